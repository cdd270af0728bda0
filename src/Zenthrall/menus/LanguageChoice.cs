using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Menus;

/// <summary>Marks the language in use on the language screen each time it opens.</summary>
public sealed class LanguageChoice : Behaviour
{
    /// <summary>The buttons of the languages, in the order of the language table.</summary>
    public Button[] buttons;

    protected override void OnEnable()
    {
        if (buttons == null) return;
        int current = GameState.language;
        for (int i = 0; i < buttons.Length; i++)
            if (buttons[i] != null) MenuStyle.Tint(buttons[i], i == current ? MenuStyle.Accent : MenuStyle.SurfaceRaised);
    }
}
