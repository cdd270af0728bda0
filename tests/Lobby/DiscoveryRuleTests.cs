/*
 * Runs several devices in one LanRig, some opening rooms and one searching, and checks which rooms
 * the searcher's Entries hold. Time moves only when the rig is stepped, so each test steps until a
 * change shows and then asserts. Announcement builds packets by hand for rooms that do not exist.
 */
using System.Net.Sockets;
using System.Net;
using Zenthrall.Lobby;
using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Tests.Lobby;

/// <summary>What a search lists: each real room once, only rooms that answer on their game port,
/// and not a room that has gone quiet.</summary>
public class DiscoveryRuleTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_search_lists_each_of_1_to_4_hosts_once(int hosts)
    {
        // One device more than there are hosts; the last one, at index hosts, searches.
        using var rig = new LanRig(hosts + 1);
        for (int i = 0; i < hosts; i++) rig[i].Host(2);
        var searcher = rig[hosts];
        searcher.Search();
        // At least, not exactly: a room listed twice also ends the wait, and the exact count below
        // then catches it.
        Assert.True(rig.StepUntil(() => searcher.Entries.Count >= hosts, 8), $"heard {searcher.Entries.Count}");
        rig.StepFor(1.5); // every host announced several times more
        Assert.Equal(hosts, searcher.Entries.Count);
        // Both sides are sorted because the order in which rooms are heard is not fixed.
        Assert.Equal(Enumerable.Range(0, hosts).Select(i => $"{rig[i].Address}:{rig[i].GamePort}").OrderBy(a => a),
            searcher.Entries.Select(e => e.ipAddress).OrderBy(a => a));
    }

    /// <summary>
    /// Uses the game's own key and version numbers, so the packet cannot be turned down for its
    /// format; only the missing answer on its port tells it from a real one.
    /// </summary>
    static byte[] Announcement(int gamePort, string name)
    {
        var w = new NetWriter();
        new DiscoveryMessage(NetworkAddressControl.BroadcastKey, NetworkAddressControl.BroadcastVersion,
            NetworkAddressControl.BroadcastSubVersion, gamePort, name).Write(w);
        return w.ToArray();
    }

    [Fact]
    public void Forged_announcements_are_never_listed_and_do_not_hide_a_real_room()
    {
        using var rig = new LanRig(2);
        var host = rig[0];
        var searcher = rig[1];
        searcher.Search();
        // a forger floods announcements from one address, each naming another port where no room answers
        using var forger = new UdpClient(new IPEndPoint(IPAddress.Parse("127.0.0.77"), 0));
        var target = new IPEndPoint(IPAddress.Parse("127.255.255.255"), rig.DiscoveryPort);
        forger.EnableBroadcast = true;
        int sent = 0;
        // Ten packets per call; the counter runs on between calls, so the ports go from 20000 to
        // 24999 before repeating and each name is new.
        void Flood() { for (int k = 0; k < 10; k++, sent++) forger.Send(Announcement(20000 + sent % 5000, $"Fake {sent}"), target); }
        for (int r = 0; r < 30; r++) { Flood(); rig.StepFor(0.02); }
        Assert.Empty(searcher.Entries);
        host.Host(2);
        // The flood goes on inside the condition, so the real room has to be found among the false
        // ones and not in a quiet moment.
        Assert.True(rig.StepUntil(() => { Flood(); return searcher.Entries.Count > 0; }, 8), "the real room was not listed");
        for (int r = 0; r < 20; r++) { Flood(); rig.StepFor(0.02); }
        Assert.Equal(new[] { $"{host.Address}:{host.GamePort}" }, searcher.Entries.Select(e => e.ipAddress));
        Assert.DoesNotContain(Log.Captured, l => l.Contains("Competition heard") && l.Contains("127.0.0.77"));
    }

    [Fact]
    public void A_room_that_stops_announcing_leaves_the_list_after_three_seconds()
    {
        using var rig = new LanRig(3);
        rig[0].Host(2);
        rig[1].Host(2);
        var searcher = rig[2];
        searcher.Search();
        Assert.True(rig.StepUntil(() => searcher.Entries.Count == 2, 8));
        rig[0].Do(() => rig[0].Ui.OnClickCloseGameRoomButton());
        double before = searcher.Engine.GameTime;
        Assert.True(rig.StepUntil(() => searcher.Entries.Count == 1, 10));
        double took = searcher.Engine.GameTime - before;
        // The time is taken from the closing, but the entry ages from the last announcement heard,
        // which came a little earlier; hence the wait may fall short by up to 0.6 seconds.
        Assert.InRange(took, GameNetworkControl.ForgetBattleSeconds - 0.6, GameNetworkControl.ForgetBattleSeconds + 1);
        Assert.Equal($"{rig[1].Address}:{rig[1].GamePort}", searcher.Entries.Single().ipAddress);
        // The remaining room must move up to the first row, whichever row it had before.
        Assert.Equal(FindBattleMenu.EntryPosition(0).Y, searcher.Entries.Single().gameObject.LocalPosition.Y);
    }
}
