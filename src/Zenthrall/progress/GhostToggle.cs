/*
 * Keeps the ghost race's on/off choice in the store and draws the button from it. A click writes
 * the choice, flushes it, and Refresh reads it back; enabling the button reads it too. GhostRace
 * reads the same key as a run starts, so a change waits for the next run.
 */
using Zenthrall.Platform;
using static Zenthrall.Menus.MenuStyle;

namespace Zenthrall.Progress;

/// <summary>"Race your best" on the challenge setup screen: on or off, kept in the settings.</summary>
public sealed class GhostToggle : Behaviour
{
    public Label caption;
    public Sprite face;

    protected override void OnEnable() => Refresh();

    public void OnClick()
    {
        var store = Engine.Current.Store;
        store.SetInt(GhostRun.SettingKey, GhostRun.Chosen(store) ? 0 : 1);
        store.Flush();
        Refresh();
    }

    void Refresh()
    {
        bool on = GhostRun.Chosen(Engine.Current.Store);
        caption.text = Localization.Get(on ? "ghost_on" : "ghost_off");
        var b = gameObject.GetComponent<Button>();
        var colour = on ? AccentSoft : Surface;
        Tint(b, colour);
        face.color = colour;
    }

    public static GhostToggle Build(GameObject screen, float x, float y)
    {
        // Declared before the button so that the click handler can capture it; it is filled in
        // below, and read only when a click comes.
        GhostToggle toggle = null;
        var button = TextButton(screen, "Ghost Toggle", x, y, 420, 44, Surface, null, "Person", () => toggle.OnClick(), SmallSize - 4);
        button.gameObject.GetComponent<Sprite>().border = 20;
        toggle = button.gameObject.AddComponent<GhostToggle>();
        toggle.caption = button.gameObject.FindChild("Caption").GetComponent<Label>();
        toggle.face = button.gameObject.GetComponent<Sprite>();
        return toggle;
    }
}
