using Zenthrall.Host;
using Zenthrall.Match;
using Zenthrall.Menus;
using Zenthrall.Platform;
using static Zenthrall.Menus.MenuStyle;

namespace Zenthrall.Lobby;

/// <summary>
/// The series a new room plays, on the room-creation screen: one match, best of 3 or best of 5.
/// The choice is kept for the next rooms and handed to the lobby manager, which gives it to the
/// room's series when the room opens.
/// </summary>
public sealed class SeriesChooser : Behaviour
{
    public const string StoreKey = "SeriesLength";
    public Button[] buttons = Array.Empty<Button>();
    public GameObject[] rings = Array.Empty<GameObject>();

    /// <summary>The stored choice: 1, 3 or 5 (1 when none was made).</summary>
    public static int Stored => MatchSeries.ValidLength(Engine.Current.Store.GetInt(StoreKey));

    public int chosen { get; private set; } = 1;

    /// <summary>A row of the three lengths at <paramref name="y"/> of <paramref name="screen"/>.</summary>
    public static SeriesChooser Build(GameObject screen, float y)
    {
        var chooser = screen.AddComponent<SeriesChooser>();
        var lengths = MatchSeries.Lengths;
        chooser.buttons = new Button[lengths.Length];
        chooser.rings = new GameObject[lengths.Length];
        const float width = 196, gap = 12;
        for (int i = 0; i < lengths.Length; i++)
        {
            int length = lengths[i];
            float x = (i - (lengths.Length - 1) / 2f) * (width + gap);
            var key = length switch { 5 => "series_bo5", 3 => "series_bo3", _ => "series_one" };
            chooser.buttons[i] = TextButton(screen, $"Series {length} Button", x, y, width, 76, SurfaceRaised, key, null, () => chooser.Choose(length), SmallSize);
            // the choice is marked by a ring too, not by its colour alone
            chooser.rings[i] = Image(chooser.buttons[i].gameObject, "Chosen", Sprites.ButtonOutline, 0, 0, width + 8, 84, Gold).gameObject;
        }
        return chooser;
    }

    protected override void Start() => Show(Stored, keep: false);

    /// <summary>The player's choice: kept, and the next room plays it.</summary>
    public void Choose(int length) => Show(length, keep: true);

    private void Show(int length, bool keep)
    {
        chosen = MatchSeries.ValidLength(length);
        if (keep)
        {
            Engine.Current.Store.SetInt(StoreKey, chosen);
            Log.Info($"Series chosen: {chosen}");
        }
        var lobby = GameNetworkControl.share;
        if (lobby != null && !lobby.isNetworkActive) lobby.seriesLength = chosen;
        for (int i = 0; i < buttons.Length; i++)
        {
            bool on = MatchSeries.Lengths[i] == chosen;
            var colour = on ? Accent : SurfaceRaised;
            Tint(buttons[i], colour);
            var face = buttons[i].gameObject.GetComponent<Sprite>();
            if (face != null) face.color = colour;
            if (i < rings.Length) rings[i].SetActive(on);
        }
    }
}
