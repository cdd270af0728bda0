/*
 * Drives the network menu of the main scene through its popups and labels, then checks how player
 * names are cleaned. The scene tests open the main scene in a fresh MenuScenes, reach the
 * NetworkUIModule through Ui, and move time on by frames or seconds, because popups grow, shrink
 * and reset over time and not inside the call. Room slots and found rooms belong to one visit of
 * their screen, so a test opens the screen and runs a frame before it fills it. The name tests
 * need no scene: they pass strings to PlayerName and compare what comes back.
 */
using System.Numerics;
using Zenthrall.Lobby;
using Zenthrall.Match;
using Zenthrall.Menus;
using Zenthrall.Platform;
using Zenthrall.Tests.Menus;

namespace Zenthrall.Tests.Lobby;

/// <summary>The network screens on their own: effects, the room's slots and the found list.
/// Nothing here goes on the network.</summary>
public class NetworkScreenTests
{
    /// <summary>
    /// Goes through the scene's MenuControl on each call, so it needs the main scene to be open
    /// already.
    /// </summary>
    private static NetworkUIModule Ui(MenuScenes m) => m.Find<MenuControl>().control;

    [Fact]
    public void A_popup_grows_from_nothing_after_a_tenth_of_a_second_and_a_go_down_hides_when_shrunk()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        var popup = Ui(m).networkErrorMenu;
        var go = popup.gameObject;
        popup.Popup();
        Assert.True(go.ActiveSelf);
        Assert.Equal(Vector3.Zero, go.LocalScale);
        m.T.Seconds(0.09);
        Assert.Equal(Vector3.Zero, go.LocalScale);
        // Now 0.19 s after the popup: past the 0.1 s wait and part of the way through the growth.
        // The next step reaches 0.39 s, where the scale has to be exactly one and not merely close
        // to it.
        m.T.Seconds(0.1);
        Assert.InRange(go.LocalScale.X, 0.01f, 0.99f);
        m.T.Seconds(0.2);
        Assert.Equal(Vector3.One, go.LocalScale);

        popup.GoDown();
        // Shrinking shows no wait like the one before growing: it is under way at 0.1 s and over
        // by 0.2 s. The object stays active until then, or the effect would not be seen.
        m.T.Seconds(0.1);
        Assert.True(go.ActiveSelf);
        Assert.InRange(go.LocalScale.X, 0.01f, 0.99f);
        m.T.Seconds(0.1);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void A_popup_during_a_go_down_stays_open()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        var popup = Ui(m).disconnectedMenu;
        popup.Popup();
        m.T.Seconds(0.3);
        popup.GoDown();
        // Two frames put the second popup in the middle of the shrink. The half second after it
        // outlasts both effects, so a shrink left running would have hidden the menu by the time
        // of the asserts.
        m.Frames(2);
        popup.Popup();
        m.T.Seconds(0.5);
        Assert.True(popup.gameObject.ActiveSelf);
        Assert.Equal(Vector3.One, popup.gameObject.LocalScale);
    }

    [Fact]
    public void The_room_makes_its_slots_once_and_hands_a_freed_slot_out_after_the_free_ones()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        var ui = Ui(m);
        ui.gameRoomMenu.Popup();
        m.Frames(1);
        ui.CreateGameroomSpace(3);
        ui.CreateGameroomSpace(3); // a second lobby player finds the slots made
        var slots = ui.gameRoomMenu.playersName.Children.ToList();
        // Slots stand 120 apart from 240 downwards. Had the second call made its own three, six
        // positions would be listed here.
        Assert.Equal(new[] { 240f, 120f, 0f }, slots.Select(s => s.LocalPosition.Y));

        var a = ui.RequestGameroomPlayerLabel();
        var b = ui.RequestGameroomPlayerLabel();
        a.text = "alpha";
        b.text = "beta";
        ui.RemoveGameroomPlayerLabel(a);
        Assert.Equal(GameRoomMenu.FreedSlotText, a.text);
        // Free slots are handed out in the order they became free. Slots 0 and 1 were taken and
        // slot 0 given back, so the queue is 2, 0: this request gets slot 2, the next gets slot 0
        // again, and the third gets null because beta still holds slot 1.
        var c = ui.RequestGameroomPlayerLabel();
        Assert.Same(slots[2].GetComponentInChildren<Label>(), c);
        Assert.Same(a, ui.RequestGameroomPlayerLabel());
        Assert.Null(ui.RequestGameroomPlayerLabel());
    }

    [Theory]
    [InlineData(1_000_000, 5)] // a room size from another machine never makes more slots than a room has
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    public void The_room_makes_at_most_five_slots(int asked, int made)
    {
        // The asked size is held between 0 and 5: a million gives five slots, and -3 gives none
        // instead of failing.
        using var m = new MenuScenes().Open(MainScene.Name);
        var ui = Ui(m);
        ui.gameRoomMenu.Popup();
        m.Frames(1);
        ui.CreateGameroomSpace(asked);
        Assert.Equal(made, ui.gameRoomMenu.playersName.ChildCount);
    }

    [Fact]
    public void Each_visit_of_the_room_starts_without_slots_and_a_closed_room_keeps_its_labels()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        var ui = Ui(m);
        var room = ui.gameRoomMenu;
        room.Popup();
        m.Frames(1);
        ui.CreateGameroomSpace(2);
        var a = ui.RequestGameroomPlayerLabel();
        a.text = "alpha";
        room.GoDown();
        // Longer than the 0.2 s shrink, so the room is hidden when the label is given back. Its
        // text then has to stay as it was and not turn into the freed slot text.
        m.T.Seconds(0.3);
        ui.RemoveGameroomPlayerLabel(a); // the room is closed: nothing changes
        Assert.Equal("alpha", a.text);

        room.Popup();
        m.Frames(2);
        Assert.Empty(room.playersName.Children);
        Assert.Empty(room.empty);
        Assert.Empty(room.full);
        // Four slots show that the earlier visit's "already made" state is gone too. If it had
        // lasted, this call would count as a second player's and make nothing.
        ui.CreateGameroomSpace(4);
        Assert.Equal(4, room.empty.Count);
    }

    [Fact]
    public void Found_rooms_are_listed_top_down_and_a_new_visit_starts_empty_at_the_top()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        var ui = Ui(m);
        var list = ui.findBattleMenu.GetComponent<FindBattleMenu>();
        ui.findBattleMenu.Popup();
        m.Frames(1);
        // The message and the title take turns: the message stands while the list is empty, and
        // the first room found swaps them.
        Assert.True(list.message.ActiveSelf);
        Assert.False(list.title.ActiveSelf);

        list.AddBattleDetail("10.0.0.2", "one");
        // The same name at another address is another room, so two entries are expected and not
        // one merged entry.
        list.AddBattleDetail("10.0.0.3", "one");
        Assert.False(list.message.ActiveSelf);
        Assert.True(list.title.ActiveSelf);
        var entries = list.GameRooms.Children.Select(c => c.GetComponent<GameBattleDetail>()).ToList();
        Assert.Equal(new[] { 240f, 120f }, entries.Select(e => e.gameObject.LocalPosition.Y));
        Assert.Equal(new[] { "10.0.0.2", "10.0.0.3" }, entries.Select(e => e.ipAddress));
        Assert.All(entries, e => Assert.Equal("one", e.nameLabel.text));
        Assert.All(entries, e => Assert.Same(ui, e.control));

        ui.findBattleMenu.GoDown();
        m.T.Seconds(0.3);
        ui.findBattleMenu.Popup();
        m.Frames(2);
        Assert.Empty(list.GameRooms.Children);
        Assert.True(list.message.ActiveSelf);
        Assert.False(list.title.ActiveSelf);
        // The row position has to start again along with the list. If the count of the last visit
        // were carried over, this entry would be the third row, at 0 and not at 240.
        list.AddBattleDetail("10.0.0.9", "two");
        Assert.Equal(240f, list.GameRooms.Children.Single().LocalPosition.Y);
    }

    [Fact]
    public void A_name_from_another_machine_is_shown_cleaned()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        var list = Ui(m).findBattleMenu.GetComponent<FindBattleMenu>();
        Ui(m).findBattleMenu.Popup();
        m.Frames(1);
        // 513 characters with an escape and a line break among them. The printable "[2J" may stay,
        // since without the escape character it is plain text.
        list.AddBattleDetail("10.0.0.2", "evil\u001b[2J\nname" + new string('x', 500));
        var shown = list.GameRooms.Children.Single().GetComponent<GameBattleDetail>().nameLabel.text;
        Assert.DoesNotContain('\u001b', shown);
        Assert.DoesNotContain('\n', shown);
        Assert.True(shown.Length <= PlayerName.MaxLength);
    }
}

/// <summary>
/// Three limits work together here: combining marks per character, MaxLength counted in text
/// elements and not in chars, and MaxBytes counted in UTF-8. Whichever is reached first shortens
/// the name.
/// </summary>
public class PlayerNameTests
{
    /// <summary>
    /// Runs of white space become one space and the ends are trimmed. A line break counts as white
    /// space, so "and\r\nbreak" keeps its words apart. The alphabet case shows the limit of 24, and
    /// null gives an empty string, not an exception.
    /// </summary>
    [Theory]
    [InlineData("study-pc", "study-pc")]
    [InlineData("  two   words \t here ", "two words here")]
    [InlineData("bell\a and\r\nbreak", "bell and break")]
    [InlineData("\u202Eevil", "evil")] // a direction override would turn the names after it around
    [InlineData("李小明的電腦", "李小明的電腦")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123", "abcdefghijklmnopqrstuvwx")]
    [InlineData("\u0000\u0001", "")]
    [InlineData(null, "")]
    public void Names_lose_control_characters_and_are_cut_to_a_sane_length(string given, string expected) =>
        Assert.Equal(expected, PlayerName.Clean(given));

    [Fact]
    public void A_cut_never_splits_a_character()
    {
        // Each "e" with its accent is one element of two chars, so 24 of them make 48 chars, and
        // the emoji at the end is cut off. The last assert does the same with surrogate pairs: 40
        // emoji come down to 24, again 48 chars.
        var name = string.Concat(Enumerable.Repeat("e\u0301", 30)) + "😀";
        var clean = PlayerName.Clean(name);
        Assert.Equal(PlayerName.MaxLength * 2, clean.Length);
        Assert.EndsWith("e\u0301", clean);
        Assert.Equal(PlayerName.MaxLength, PlayerName.Clean(string.Concat(Enumerable.Repeat("😀", 40))).Length / 2);
    }

    [Theory]
    [InlineData("one letter and 200 combining marks", 1, 200)]
    [InlineData("24 letters with 10 marks each", 24, 10)]
    public void Runs_of_combining_marks_are_shortened_and_every_cleaned_name_fits_every_reader(string _, int letters, int marks)
    {
        // This accent takes two bytes in UTF-8, so the uncut names would be 401 and 504 bytes
        // long.
        var name = string.Concat(Enumerable.Repeat("a" + new string('\u0301', marks), letters));
        var clean = PlayerName.Clean(name);
        Assert.StartsWith("a" + new string('\u0301', PlayerName.MaxMarks), clean);
        Assert.DoesNotContain(new string('\u0301', PlayerName.MaxMarks + 1), clean);
        int bytes = System.Text.Encoding.UTF8.GetByteCount(clean);
        Assert.InRange(bytes, 1, PlayerName.MaxBytes);
        // The three constants have to change together: a name cut to PlayerName's limit must also
        // fit the limits of GameRoomData and NetPlayerData.
        Assert.Equal(PlayerName.MaxBytes, GameRoomData.MaxNameBytes);
        Assert.Equal(PlayerName.MaxBytes, NetPlayerData.MaxNameBytes);
    }

    [Fact]
    public void A_name_of_long_characters_is_cut_at_the_byte_limit_between_characters()
    {
        var family = "\U0001F469\u200D\U0001F469\u200D\U0001F467"; // one text element; its joiners are format characters
        var clean = PlayerName.Clean(string.Concat(Enumerable.Repeat("長" + family, 20)));
        // Ending this close to MaxBytes shows that the byte limit made the cut. A name may stop a
        // little short of it, because a character that does not fit is left out whole.
        Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(clean), PlayerName.MaxBytes - 16, PlayerName.MaxBytes);
        Assert.Equal(24, PlayerName.Clean(new string('長', 40)).Length); // 72 bytes: the element limit cuts first
        Assert.False(char.IsHighSurrogate(clean[^1]));
    }

    /// <summary>
    /// Each candidate is judged after cleaning: a chosen name made of a control character alone
    /// counts as no choice and gives way to the host name. An empty host name gives the fallback,
    /// so the result is not blank.
    /// </summary>
    [Theory]
    [InlineData("chosen", "host", "chosen")]
    [InlineData(null, "desk-7", "desk-7")]
    [InlineData("\u0007", "desk-7", "desk-7")]
    [InlineData(null, "", PlayerName.Fallback)]
    public void The_chosen_name_wins_then_the_host_name(string chosen, string host, string expected) =>
        Assert.Equal(expected, PlayerName.Resolve(chosen, () => host));
}
