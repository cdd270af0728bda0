/*
 * Checks where the match screen's parts sit, in UI units measured from the middle of the screen,
 * so that half the width and half the height are its edges. The tests open a headless MatchFixture
 * and read the positions from its live control, except the row scale test, which calls MatchLayout
 * directly. Opponents' boards keep fixed places inside SmallBoardArea, while the area itself moves
 * and shrinks to keep the row centred. Box and Overlap turn world positions into rectangles for
 * the collision checks.
 */
using System.Numerics;
using Zenthrall.Device;
using Zenthrall.Game;
using Zenthrall.Match;
using Zenthrall.Platform;

namespace Zenthrall.Tests.NetMatch;

/// <summary>Where the match screen puts its parts on every screen class.</summary>
public class MatchLayoutTests
{
    public static TheoryData<DeviceCallManager.ScreenType, int, int> Classes => new()
    {
        // screen class, UI width, strip step
        { DeviceCallManager.ScreenType._4_3, 1080, 83 },
        { DeviceCallManager.ScreenType._15_10, 800, 80 },
        { DeviceCallManager.ScreenType._16_10, 800, 80 },
        { DeviceCallManager.ScreenType._16_9, 720, 80 },
    };

    public static TheoryData<DeviceCallManager.ScreenType> ScreenClasses => new()
    {
        DeviceCallManager.ScreenType._4_3, DeviceCallManager.ScreenType._15_10, DeviceCallManager.ScreenType._16_10, DeviceCallManager.ScreenType._16_9,
    };

    static Vector2 At(GameObject go) => new(go.LocalPosition.X, go.LocalPosition.Y);

    [Theory]
    [MemberData(nameof(Classes))]
    public void Parts_sit_at_their_places_from_half_the_width_and_height(DeviceCallManager.ScreenType screen, int uiWidth, int step)
    {
        using var m = new MatchFixture(screen: screen, start: false);
        var c = m.Control;
        // The width is halved as an integer, which loses nothing for the even widths in Classes:
        // 1080 gives 540 and 720 gives 360.
        float w = uiWidth / 2, h = c.root.activeHeight / 2;
        Assert.Equal((uiWidth, step, w, h), (c.root.manualWidth, c.step, c.width, c.height));
        Assert.Equal(new Vector2(0, 140 - h), At(c.keypad.gameObject));
        Assert.Equal(new Vector2(0, 140 - h - 40), At(c.SmallBoardArea));
        // The strip begins two steps outside the left edge: at width 720 and step 80 that is -360
        // - 160 = -520.
        Assert.Equal(new Vector2(-w - 2 * step, h - 200), At(c.numberList));
        Assert.Equal(new Vector2(0, h - 350), At(c.GameMessageLabel.gameObject));
        Assert.Equal(new Vector2(w - ScreenLayout.EdgeMargin, h - 280), At(c.CurrentCountLabel.gameObject));
        Assert.Equal(new Vector2(ScreenLayout.EdgeMargin - w, h - 280), At(c.lifeDisplay.gameObject));
        Assert.Equal(new Vector2(w - 64, h - 340), At(c.SwitchButton));
        Assert.Equal(3, c.lifeCount);
    }

    [Theory]
    [MemberData(nameof(ScreenClasses))]
    public void Four_opponents_sit_in_a_centred_row_clear_of_the_keypad_and_the_edges(DeviceCallManager.ScreenType screen)
    {
        using var m = new MatchFixture(screen: screen, players: 5);
        var c = m.Control;
        // Each further board moves the area left by 90, half the 180 between neighbours. With four
        // boards the area is at -270, which puts their centres at -270, -90, 90 and 270.
        var expectedArea = new[] { 0f, -90, -180, -270 };
        for (int k = 0; k < 4; k++)
        {
            c.AddSmallBoard($"Player {k + 1}", k + 1);
            Assert.Equal(expectedArea[k], c.SmallBoardArea.LocalPosition.X);
        }
        Assert.Equal(new[] { 0f, 180, 360, 540 }, c.smallBoards.Select(b => b.gameObject.LocalPosition.X));
        Assert.Equal(1f, c.SmallBoardArea.LocalScale.X);

        // each board's rectangle in UI units, and the keys'
        var boards = c.smallBoards.Select(b => Box(b.gameObject.WorldPosition, MatchLayout.BoardWidth, MatchLayout.BoardHeight)).ToList();
        // Key sizes are multiplied by the keypad's own scale; the boards need no such factor
        // because the area's scale was just asserted to be 1.
        var keys = c.keypad.keys.Select(k => Box(k.gameObject.WorldPosition, Keypad.KeySize * c.keypad.gameObject.LocalScale.X, Keypad.KeySize * c.keypad.gameObject.LocalScale.Y)).ToList();
        for (int i = 0; i < boards.Count; i++)
        {
            Assert.True(boards[i].left >= -c.width && boards[i].right <= c.width, $"board {i} leaves the screen: {boards[i]}");
            Assert.True(boards[i].bottom >= -c.height, $"board {i} leaves the bottom: {boards[i]}");
            for (int j = i + 1; j < boards.Count; j++) Assert.False(Overlap(boards[i], boards[j]), $"boards {i} and {j} overlap");
            foreach (var key in keys) Assert.False(Overlap(boards[i], key), $"board {i} covers a key");
        }
    }

    /// <summary>
    /// A half width of 300 offers 600 units, and the expected 588 leaves 12 of them free. At 360
    /// the row of 708 just fits into 720 - 12, and a single board is not enlarged.
    /// </summary>
    [Theory]
    [InlineData(4, 360f, 1f)]
    [InlineData(4, 300f, 588f / 708f)]
    [InlineData(1, 100f, 1f)]
    public void A_row_that_does_not_fit_shrinks_to_the_width(int boards, float halfWidth, float scale)
    {
        Assert.Equal(scale, MatchLayout.RowScale(boards, halfWidth), 4);
    }

    [Fact]
    public void A_narrower_row_is_still_centred()
    {
        using var m = new MatchFixture();
        var c = m.Control;
        c.root.manualWidth = 600;
        // The control takes up the new width during a frame, so the boards are added only after
        // it; otherwise the row would be laid out for the old width.
        m.T.Frames(1);
        Assert.Equal(300, c.width);
        for (int k = 0; k < 4; k++) c.AddSmallBoard($"P{k}", k + 1);
        float s = c.SmallBoardArea.LocalScale.X;
        Assert.True(s < 1);
        float left = c.smallBoards[0].gameObject.WorldPosition.X, right = c.smallBoards[3].gameObject.WorldPosition.X;
        Assert.Equal(0, (left + right) / 2, 3);
        Assert.True(right + MatchLayout.BoardWidth / 2 * s <= 300 + 0.01f);
    }

    record struct Rect2(float left, float right, float bottom, float top);

    static Rect2 Box(Vector3 centre, float w, float h) => new(centre.X - w / 2, centre.X + w / 2, centre.Y - h / 2, centre.Y + h / 2);

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap.
    /// </summary>
    static bool Overlap(Rect2 a, Rect2 b) => a.left < b.right && b.left < a.right && a.bottom < b.top && b.bottom < a.top;
}
