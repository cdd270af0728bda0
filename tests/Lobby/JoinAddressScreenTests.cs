/*
 * Drives the join-by-address screen with keys and taps on the devices of a LanRig and checks its
 * message, the lobby's state and the stored recent addresses. OpenScreen goes there by way of the
 * search screen, and TypeAndEnter fills the field and submits it. An address that cannot be read
 * is answered on the screen itself, as is silence from the other end. A room that answers but
 * refuses leads to a pop-up instead, and only a join that gets a seat is remembered.
 */
using Zenthrall.Lobby;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Lobby;

/// <summary>The join-by-address screen on whole devices over loopback: what the player types, what
/// the screen says, and a real room joined by its address.</summary>
[Trait("Category", "Network")]
public class JoinAddressScreenTests
{
    private static JoinAddressMenu Screen(LanRig.Device d) => d.Engine.FindComponent<JoinAddressMenu>();

    /// <summary>The player opens the found-battles screen and taps "By Address".</summary>
    private static JoinAddressMenu OpenScreen(LanRig rig, LanRig.Device d)
    {
        d.Search();
        // Looked up before the tap, while the screen is still hidden, so that the wait below can
        // watch it become active.
        var screen = Screen(d);
        var opener = d.Ui.findBattleMenu.gameObject.Find("Address Button").GetComponent<Button>();
        // The button can only be tapped once its menu is shown; naming d alone steps just this
        // device and leaves the others where they are.
        Assert.True(rig.StepUntil(() => d.Shown(d.Ui.findBattleMenu), 2, only: new[] { d }));
        d.Tap(opener);
        Assert.True(rig.StepUntil(() => screen.gameObject.ActiveSelf && !d.Shown(d.Ui.findBattleMenu), 2, only: new[] { d }));
        Assert.False(d.Discovery.isListening); // the search pauses while an address is typed
        return screen;
    }

    /// <summary>Types <paramref name="text"/> into the field and presses Enter, the last character
    /// and Enter in one frame as quick typing gives them.</summary>
    private static void TypeAndEnter(LanRig.Device d, string text)
    {
        // All but the last character go in with a frame of their own: "192.168.1" is sent as
        // "192.168." and then "1" together with Enter. Empty text sends Enter alone.
        if (text.Length > 1)
        {
            d.T.Backend.TypeText(text[..^1]);
            d.T.Frames(1);
        }
        // Both events fall in one frame, so a screen that handled Enter before the character would
        // submit the text one character short.
        d.T.Backend.During(i =>
        {
            if (text.Length > 0) i.CharTyped(text[^1]);
            i.KeyDown(KeyCode.Return);
        });
        d.T.Backend.Release(KeyCode.Return);
        d.T.Frames(2);
    }

    /// <summary>
    /// One case for each kind of refusal that needs no network: too few parts, nothing typed, a
    /// port above 65535, and an address that no single computer can have.
    /// </summary>
    [Theory]
    [InlineData("192.168.1", JoinAddressMenu.MalformedKey)]
    [InlineData("", JoinAddressMenu.EmptyKey)]
    [InlineData("10.0.0.1:70000", JoinAddressMenu.PortKey)]
    [InlineData("255.255.255.255", JoinAddressMenu.NotAHostKey)]
    public void A_malformed_address_is_told_at_once_and_nothing_connects(string typed, string key)
    {
        using var rig = new LanRig(1);
        var d = rig[0];
        var screen = OpenScreen(rig, d);
        TypeAndEnter(d, typed);
        // What was typed stays in the field, so the player can correct it rather than start again.
        Assert.Equal(typed, screen.field.text);
        Assert.Equal(key, screen.MessageKey);
        Assert.Equal(Localization.Get(key), screen.MessageText);
        Assert.False(screen.isTrying);
        Assert.False(d.Lobby.isNetworkActive);
        Assert.True(screen.gameObject.ActiveSelf);
        // editing the address takes the message away
        d.T.Backend.TypeText("1");
        d.T.Frames(1);
        Assert.Null(screen.MessageKey);
    }

    [Fact]
    public void The_field_takes_only_what_addresses_are_made_of_up_to_their_length_Backspace_takes_the_last_and_Ctrl_V_pastes()
    {
        using var rig = new LanRig(1);
        var d = rig[0];
        var screen = OpenScreen(rig, d);
        // Letters, spaces, the comma, the dash and the other signs fall out; digits, dots and the
        // colon stay, which leaves 18 characters.
        d.T.Backend.TypeText("19a2.1 68.,1.2-0:x2 1018 !;漢");
        d.T.Frames(1);
        Assert.Equal("192.168.1.20:21018", screen.field.text);
        // Three of the twelve nines fit, taking the field from 18 to 21 characters; the rest are
        // dropped.
        d.T.Backend.TypeText("999999999999");
        d.T.Frames(1);
        Assert.Equal(JoinAddress.MaxLength, screen.field.text.Length);
        for (int i = 0; i < 2; i++) { d.T.Backend.Tap(KeyCode.Backspace); d.T.Frames(2); }
        // Each press must remove a character even when no frame runs between them; a check of the
        // key's state once per frame would see only one.
        d.T.Backend.Type(KeyCode.Backspace, KeyCode.Backspace); // two presses between two frames
        d.T.Frames(1);
        Assert.Equal("192.168.1.20:2101", screen.field.text); // 21 characters, less four
        // a held Backspace repeats
        d.T.Backend.Press(KeyCode.Backspace);
        d.T.Frames(1);
        d.T.Backend.During(i => i.KeyRepeated(KeyCode.Backspace));
        // The press and its two repeats remove three characters, so "2101" is cut to "2".
        d.T.Backend.During(i => i.KeyRepeated(KeyCode.Backspace));
        d.T.Backend.Release(KeyCode.Backspace);
        d.T.Frames(3);
        Assert.Equal("192.168.1.20:2", screen.field.text);

        // Ctrl+V pastes what the clipboard holds, taken as if typed
        for (int i = 0; i < 14; i++) d.T.Backend.Type(KeyCode.Backspace);
        d.T.Frames(14);
        Assert.Equal("", screen.field.text);
        // The leading space and the line break must go, as they would if typed.
        d.T.Backend.Clipboard = " 10.0.0.7:30000\n";
        d.T.Backend.Press(KeyCode.LeftControl);
        d.T.Backend.Press(KeyCode.V);
        d.T.Backend.Release(KeyCode.V, KeyCode.LeftControl);
        d.T.Frames(3);
        Assert.Equal("10.0.0.7:30000", screen.field.text);
    }

    [Fact]
    public void An_address_where_nothing_listens_gets_nobody_answered_within_the_bound_and_Escape_ends_a_wait()
    {
        using var rig = new LanRig(1);
        var d = rig[0];
        var screen = OpenScreen(rig, d);
        int closed = LanRig.FreeUdpPort(); // handed out to nobody: nothing listens there
        string address = $"127.0.0.1:{closed}";
        TypeAndEnter(d, address);
        Assert.True(screen.isTrying);
        Assert.Equal(JoinAddressMenu.TryingKey, screen.MessageKey);
        // Read after TypeAndEnter has already run frames past Enter, so the measured wait comes
        // out slightly short; the 0.1 below AnswerSeconds allows for that.
        double asked = d.Engine.GameTime;

        // stepped with the fixed frame time: the wait is counted in game seconds
        Assert.True(rig.StepUntil(() => !screen.isTrying, 10, only: new[] { d }));
        double waited = d.Engine.GameTime - asked;
        Assert.InRange(waited, JoinAddressMenu.AnswerSeconds - 0.1, JoinAddressMenu.AnswerSeconds + 0.2);
        Assert.Equal(JoinAddressMenu.NobodyKey, screen.MessageKey);
        Assert.Equal($"Nobody answered at {address}. Check the address and that the room is open on that computer.", screen.MessageText);
        // A wait that ran out must also shut the client down, or the next try would start with a
        // connection still open.
        Assert.False(d.Lobby.isNetworkActive);
        Assert.Empty(RecentAddresses.Load(d.Engine.Store));

        // asked again, and called off with Escape: the screen stays, the wait ends
        d.T.Backend.Tap(KeyCode.Return);
        d.T.Frames(2);
        Assert.True(screen.isTrying);
        // Escape works in two steps: during a wait it ends only the wait and clears the message,
        // and with no wait it leaves the screen.
        d.T.Backend.Tap(KeyCode.Escape);
        d.T.Frames(2);
        Assert.False(screen.isTrying);
        Assert.Null(screen.MessageKey);
        Assert.True(screen.gameObject.ActiveSelf);
        // Escape again: back to the list, which searches again
        d.T.Backend.Tap(KeyCode.Escape);
        Assert.True(rig.StepUntil(() => !screen.gameObject.ActiveSelf && d.Shown(d.Ui.findBattleMenu) && d.Discovery.isListening, 2, only: new[] { d }));
    }

    [Fact]
    public void A_room_joined_by_its_typed_address_seats_the_player_and_is_remembered_first_of_five()
    {
        using var rig = new LanRig(2);
        var host = rig[0];
        var guest = rig[1];
        // five addresses joined before, the newest first
        var before = new[] { "10.0.0.5:21018", "10.0.0.4:21018", "10.0.0.3:21018", "10.0.0.2:21018", "10.0.0.1:21018" };
        // Written as the stored form, one string with spaces between the addresses, and before the
        // screen opens, so that it has them to show.
        guest.Engine.Store.SetString(RecentAddresses.Key, string.Join(' ', before));
        host.Host(2);
        // The room must be up before anyone joins by address, as there is no search here to wait
        // for it.
        Assert.True(rig.StepUntil(() => host.Lobby.serverActive, 5));

        var screen = OpenScreen(rig, guest);
        Assert.Equal(before, screen.Recent.Select(a => a.ToString()));
        Assert.Equal(before, screen.recentLabels.Select(l => l.text));
        Assert.All(screen.recentButtons, b => Assert.True(b.gameObject.ActiveSelf));

        // the host's room shows the address to type
        string address = $"{host.Address}:{host.GamePort}";
        var shown = host.Engine.FindComponent<RoomAddressHint>();
        Assert.True(rig.StepUntil(() => shown.Shown.Length > 0, 2));
        Assert.Equal($"Others can also join by address: {address}", shown.Shown);
        // The address takes the place of the room's usual hint, so the two are not shown together.
        Assert.False(host.Ui.gameRoomMenu.gameObject.Find("Hint").ActiveSelf);
        TypeAndEnter(guest, address);
        // The seat has to show on both sides: the guest's name in the guest's own slots and in the
        // host's.
        Assert.True(rig.StepUntil(() => guest.Lobby.clientActive && guest.Slots.Any(s => s.text == guest.Name)
            && host.Slots.Any(s => s.text == guest.Name), 8), "the guest did not get a seat");
        Assert.True(guest.Ui.gameRoomMenu.gameObject.ActiveSelf);
        Assert.False(screen.gameObject.ActiveSelf);
        Assert.Equal("", guest.Engine.FindComponent<RoomAddressHint>().Shown); // a guest keeps the room's hint
        // Remembering may come some frames after the seat, so it is waited for; the count is
        // checked first because the list may still be empty.
        Assert.True(rig.StepUntil(() => RecentAddresses.Load(guest.Engine.Store).Count > 0
            && RecentAddresses.Load(guest.Engine.Store)[0].ToString() == address, 3));
        // The new address goes in front and the list stays at five, so the oldest, the one ending
        // in .1, drops out.
        Assert.Equal(new[] { address }.Concat(before.Take(4)), RecentAddresses.Load(guest.Engine.Store).Select(a => a.ToString()));
    }

    [Fact]
    public void A_remembered_address_joins_in_one_click_and_a_full_room_says_so_as_from_the_list()
    {
        using var rig = new LanRig(3);
        var host = rig[0];
        host.Host(2);
        Assert.True(rig.StepUntil(() => host.Lobby.serverActive, 5));
        string address = $"{host.Address}:{host.GamePort}";
        var second = rig[1];
        second.Do(() => second.Lobby.JoinBattle(address));
        // Destroyed slots are left out of the count; two live ones fill a room opened for two.
        Assert.True(rig.StepUntil(() => host.Lobby.lobbySlots.Count(s => s != null && !s.IsDestroyed) == 2, 5));

        // the second is held still (never ready), so the full room waits for it
        var late = rig[2];
        // Leaving the second device out of the stepping keeps it from getting ready; otherwise the
        // race could start and the late guest would get a different refusal.
        var stepped = new[] { host, late };
        late.Engine.Store.SetString(RecentAddresses.Key, address + " 10.0.0.9:21018");
        var screen = OpenScreen(rig, late);
        // One tap both fills the field and starts the join; Enter is not needed.
        late.Tap(screen.recentButtons[0]);
        Assert.Equal(address, screen.field.text);
        Assert.True(rig.StepUntil(() => late.Shown(late.Ui.fullGameroom), 8, only: stepped), "no room-full pop-up");
        Assert.False(late.Ui.gameRoomMenu.gameObject.ActiveSelf);
        Assert.False(screen.gameObject.ActiveSelf);
        // refused: not moved up as a join that worked would be
        Assert.Equal(address + " 10.0.0.9:21018", late.Engine.Store.GetString(RecentAddresses.Key));
    }

    [Fact]
    public void A_room_of_another_version_that_answers_says_so_and_is_not_remembered()
    {
        using var rig = new LanRig(2);
        var host = rig[0];
        var guest = rig[1];
        // Changed before the room opens, so that the server starts with the other version.
        host.Lobby.options.ProtocolVersion += 1; // a newer build
        host.Host(2);
        Assert.True(rig.StepUntil(() => host.Lobby.serverActive, 5));
        var screen = OpenScreen(rig, guest);
        TypeAndEnter(guest, $"{host.Address}:{host.GamePort}");
        Assert.True(rig.StepUntil(() => guest.Shown(guest.Ui.disconnectedMenu), 8), "no pop-up");
        // Keys are compared instead of texts, so the check holds whatever the wording or language.
        Assert.Equal("net_version_title", guest.Ui.disconnectedTitle.key);
        Assert.Equal("net_version_text", guest.Ui.disconnectedText.key);
        Assert.False(guest.Lobby.isNetworkActive);
        Assert.Empty(RecentAddresses.Load(guest.Engine.Store));
    }

    [Fact]
    public void A_room_whose_race_has_started_says_so_as_from_the_list()
    {
        using var rig = new LanRig(3);
        var host = rig[0];
        host.Host(2);
        Assert.True(rig.StepUntil(() => host.Lobby.serverActive, 5));
        string address = $"{host.Address}:{host.GamePort}";
        rig[1].Do(() => rig[1].Lobby.JoinBattle(address));
        // Two guests' worth of seats is two here, host included, so the race starts by itself once
        // this one joins; both devices must be in the match before the third tries.
        Assert.True(rig.StepUntil(() => host.Scene == Zenthrall.Host.Scenes.Match && rig[1].Scene == Zenthrall.Host.Scenes.Match, 10), "the race did not start");

        var late = rig[2];
        var screen = OpenScreen(rig, late);
        TypeAndEnter(late, address);
        Assert.True(rig.StepUntil(() => late.Shown(late.Ui.disconnectedMenu), 8), "no pop-up");
        // The race is the reason given, even though the room is also full.
        Assert.Equal(GameNetworkControl.StartedTitleKey, late.Ui.disconnectedTitle.key);
        Assert.False(late.Lobby.isNetworkActive);
        Assert.Empty(RecentAddresses.Load(late.Engine.Store));
    }
}
