using Zenthrall.Platform;

namespace Zenthrall;

/// <summary>Marks the language in use on the language screen each time it opens.</summary>
public sealed class LanguageChoice : Behaviour
{
    /// <summary>The buttons of English, traditional Chinese and simplified Chinese, in index order.</summary>
    public Button[] buttons;

    protected override void OnEnable()
    {
        if (buttons == null) return;
        int current = GameState.language is 1 or 2 ? GameState.language : 0;
        for (int i = 0; i < buttons.Length; i++)
            if (buttons[i] != null) MenuStyle.Tint(buttons[i], i == current ? MenuStyle.Accent : MenuStyle.SurfaceRaised);
    }
}
