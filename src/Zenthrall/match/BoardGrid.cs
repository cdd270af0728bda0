using System.Numerics;
using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Match;

/// <summary>
/// The opponents' boards grown to fill the screen, for a device that watches (a spectator, or a
/// player whose game has stopped): a grid of equal boards, as large as the free part of the screen
/// lets them be, centred in it. Where the keypad was on a player's screen (beside the strip on a
/// landscape screen); under the message line on a spectator's.
/// </summary>
public static class BoardGrid
{
    /// <summary>Room between two boards of the grid, UI units (before scaling).</summary>
    public const float Gap = 14;
    /// <summary>The grid's boards never grow past this (one board on a tall screen).</summary>
    public const float MaxScale = 3f;
    /// <summary>The free part of the screen starts this far under the top, below the message line.</summary>
    public const float TopClearance = 420;

    /// <summary>The free part of the screen as centre and half size, UI units.</summary>
    public static (Vector2 Centre, Vector2 Half) FreeArea(NetworkGameControl c, bool spectator)
    {
        float h = c.root.activeHeight / 2f;
        bool side = ScreenLayout.SideBySide(c.root);
        float margin = MatchLayout.BoardEdge + 10;
        if (side && !spectator)
        {
            // the keypad's column, top to bottom, clear of the strip's band that reaches into it
            float left = ScreenLayout.BandWidthBeside(c.root) - c.root.activeWidth / 2f + margin, right = c.root.activeWidth / 2f - margin;
            return (new Vector2((left + right) / 2, 0), new Vector2((right - left) / 2, h - margin));
        }
        float w = side ? c.root.activeWidth / 2f : c.root.manualWidth / 2f;
        float top = h - TopClearance, bottom = margin - h;
        return (new Vector2(0, (top + bottom) / 2), new Vector2(w - margin, (top - bottom) / 2));
    }

    /// <summary>Columns and rows of <paramref name="n"/> boards in an area of half size
    /// <paramref name="half"/>, and their scale: the arrangement whose boards are largest.</summary>
    public static (int Columns, int Rows, float Scale) Arrange(int n, Vector2 half)
    {
        if (n <= 0) return (0, 0, 1);
        (int, int, float) best = (n, 1, 0);
        // from one row down: of arrangements as large (grown to the limit), the widest
        for (int cols = n; cols >= 1; cols--)
        {
            int rows = (n + cols - 1) / cols;
            float sx = 2 * half.X / (cols * MatchLayout.BoardWidth + (cols - 1) * Gap);
            float sy = 2 * half.Y / (rows * MatchLayout.BoardHeight + (rows - 1) * Gap);
            float s = Math.Min(Math.Min(sx, sy), MaxScale);
            if (s > best.Item3 + 1e-4f) best = (cols, rows, s);
        }
        return best;
    }

    /// <summary>Lays the boards out as the grid; the last row, when shorter, is centred.</summary>
    public static void Apply(NetworkGameControl c, bool spectator)
    {
        var boards = c.smallBoards;
        var area = c.SmallBoardArea;
        var (centre, half) = FreeArea(c, spectator);
        var (cols, rows, s) = Arrange(boards.Count, half);
        area.LocalScale = Vector3.One;
        ScreenLayout.Place(area, centre.X, centre.Y);
        float cellW = (MatchLayout.BoardWidth + Gap) * s, cellH = (MatchLayout.BoardHeight + Gap) * s;
        for (int i = 0; i < boards.Count; i++)
        {
            int row = i / cols, col = i % cols;
            int inRow = Math.Min(cols, boards.Count - row * cols);
            float x = (col - (inRow - 1) / 2f) * cellW;
            float y = ((rows - 1) / 2f - row) * cellH;
            var go = boards[i].gameObject;
            go.LocalScale = new Vector3(s, s, 1);
            ScreenLayout.Place(go, x, y);
        }
    }

    /// <summary>Puts the boards back in their row (as <see cref="NetworkGameControl.AddSmallBoard(RosterEntry)"/> made it).</summary>
    public static void Unwind(NetworkGameControl c)
    {
        var area = c.SmallBoardArea;
        ScreenLayout.Place(area, area.LocalPosition.X, MatchLayout.RowY(c));
        var boards = c.smallBoards;
        for (int i = 0; i < boards.Count; i++)
        {
            var go = boards[i].gameObject;
            go.LocalScale = Vector3.One;
            ScreenLayout.Place(go, MatchLayout.BoardSpacing * i, 0);
        }
    }
}
