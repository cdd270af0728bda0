using System.Numerics;
using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Match;

/// <summary>
/// Where the parts of the match screen sit, from half the UI width and height: the keypad at the
/// bottom with the opponents' boards under it, the digit strip, lives and count at the top. The
/// row of boards is centred and shrinks when it would not fit the width.
/// </summary>
public static class MatchLayout
{
    /// <summary>Distance between the centres of neighbouring boards, UI units.</summary>
    public const float BoardSpacing = 180;
    /// <summary>Size of one board, UI units.</summary>
    public const float BoardWidth = 168, BoardHeight = 150;
    /// <summary>Room kept between the row and the screen's side edges.</summary>
    public const float BoardEdge = 6;

    /// <summary>Places the parts; sets the controller's <c>width</c> and <c>height</c>.</summary>
    public static void Apply(NetworkGameControl c)
    {
        c.width = c.root.manualWidth / 2;
        c.height = c.root.activeHeight / 2;
        float width = c.width, height = c.height;

        if (c.stripColumn != null) ScreenLayout.PlaceColumns(c.root, c.stripColumn, c.keypad.gameObject, height);
        else ScreenLayout.PlaceKeypad(c.keypad.gameObject, height);
        bool side = ScreenLayout.SideBySide(c.root);
        if (c.stripBand != null) c.stripBand.width = side ? ScreenLayout.BandWidthBeside(c.root) : 4000;
        var area = c.SmallBoardArea;
        // under the keypad; beside it, under the strip's message line
        Place(area, area.LocalPosition.X, RowY(c));
        PlaceStandings(c, side);
        PlaceVerdict(c, side);
        ScreenLayout.PlaceTopRow(width, height, c.step, c.numberList, c.GameMessageLabel, c.CurrentCountLabel, c.lifeDisplay, c.SwitchButton);
        // a long count with its head start ("點數 1000（+100）") shrinks before it reaches the clock
        c.CurrentCountLabel.maxWidth = width - ScreenLayout.EdgeMargin - ClockHalfWidth;
        c.CurrentCountLabel.shrinkToFit = true;
        // the way out at the end takes the keypad's place beside the strip
        if (c.GameExitButton != null) Place(c.GameExitButton, ScreenLayout.ColumnOffset(c.root), c.GameExitButton.LocalPosition.Y);
        FitBoardRow(c);
    }

    /// <summary>Height of the row of boards: under the keypad; beside it, under the strip's message line.</summary>
    public static float RowY(NetworkGameControl c)
    {
        float height = c.root.activeHeight / 2;
        return ScreenLayout.SideBySide(c.root) ? ScreenLayout.ColumnDrop(height) + height - 350 - 220 : NetworkGameControl.bottomSpace - height - 40;
    }
    /// <summary>Half the width the clock in the middle of the count's row takes, with room around it, UI units.</summary>
    public const float ClockHalfWidth = 100;

    /// <summary>Width of the standings table, UI units.</summary>
    public const float StandingsWidth = 660;

    /// <summary>The standings: under the way out, on a landscape screen in the keypad's column (the
    /// keypad is gone by the end), shrunk to that column's width.</summary>
    private static void PlaceStandings(NetworkGameControl c, bool side)
    {
        var go = c.standings?.gameObject;
        if (go == null) return;
        if (!side)
        {
            go.LocalScale = Vector3.One;
            Place(go, 0, -300);
            return;
        }
        float x = ScreenLayout.ColumnOffset(c.root);
        float s = Math.Min(1f, (2 * x - 2 * BoardEdge) / StandingsWidth);
        go.LocalScale = new Vector3(s, s, 1);
        // its top under the way out (at −80, 112 units tall)
        Place(go, x, -80 - 56 - 24 - 132 * s);
    }

    /// <summary>Where the own verdict ("You Win") stands, UI units: under the message line in the
    /// strip's column, or on a landscape screen over the way out in the keypad's column (the keypad
    /// is gone by the end), clear of the boards under the strip.</summary>
    public const float VerdictY = 120, VerdictBesideY = 100;

    private static void PlaceVerdict(NetworkGameControl c, bool side)
    {
        var go = c.winStateLabel?.gameObject;
        if (go == null) return;
        if (!side || c.stripColumn == null)
        {
            Place(go, 0, VerdictY);
            return;
        }
        // the label is the strip column's, which stands at (−x, ColumnDrop)
        float x = ScreenLayout.ColumnOffset(c.root);
        Place(go, 2 * x, VerdictBesideY - ScreenLayout.ColumnDrop(c.height));
    }

    /// <summary>The scale of a row of <paramref name="boards"/> boards in a screen of half width
    /// <paramref name="halfWidth"/>: 1 when it fits, else what makes it fit.</summary>
    public static float RowScale(int boards, float halfWidth)
    {
        if (boards <= 0) return 1;
        float extent = BoardSpacing * (boards - 1) + BoardWidth;
        float room = 2 * halfWidth - 2 * BoardEdge;
        return extent <= room ? 1 : room / extent;
    }

    /// <summary>Centres the row: the area moves by −90 units per board after the first (scaled
    /// with the row when it has to shrink).</summary>
    public static void FitBoardRow(NetworkGameControl c)
    {
        int k = c.smallBoards.Count - 1;
        if (k < 0) return;
        // a spectator has no strip: its message line heads the whole screen
        if (c.watch != null && c.watch.IsSpectator && c.stripColumn != null) Place(c.stripColumn, 0, 0);
        // a device that watches: the boards fill the screen instead
        if (c.watch != null && c.watch.Grown) { BoardGrid.Apply(c, c.watch.IsSpectator); return; }
        if (c.watch != null) BoardGrid.Unwind(c);
        float s = RowScale(k + 1, c.width > 0 ? c.width : c.root.manualWidth / 2);
        var area = c.SmallBoardArea;
        // a spectator's row holds every player: at the end, where it would have to shrink (its texts
        // below a legible size in a narrow window), it gives way to the standings, which list them all
        bool standingsUp = c.standings != null && c.standings.panel.ActiveSelf;
        area.SetActive(!(s < 1 && standingsUp && c.watch != null && c.watch.IsSpectator));
        area.LocalScale = new Vector3(s, s, 1);
        Place(area, -ScreenLayout.ColumnOffset(c.root) - BoardSpacing / 2 * k * s, area.LocalPosition.Y);
    }

    private static void Place(GameObject go, float x, float y) => ScreenLayout.Place(go, x, y);
}
