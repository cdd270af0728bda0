/*
 * Tests a three-player room in which one client loses packets both ways. LossLayer sits in that
 * client's transport as a datagram filter and decides by a seeded random draw whether a datagram
 * passes. The test steps the devices until all see three room players, has each send a name and a
 * ready report, then waits for the play scene and checks the match players.
 */
using System.Net;
using Zenthrall.Platform.Net;

namespace Zenthrall.Tests.Net;

/// <summary>Drops a share of the packets in both directions (the transport's own loss simulation is
/// compiled out of the release build).</summary>
public sealed class LossLayer : IDatagramFilter
{
    private readonly Random random;
    private readonly double loss;
    public int dropped;

    public LossLayer(double loss, int seed)
    {
        this.loss = loss;
        random = new Random(seed);
    }

    public bool Inbound(IPEndPoint from, ReadOnlySpan<byte> datagram) => Keep();

    public bool Outbound(IPEndPoint to, ReadOnlySpan<byte> datagram) => Keep();

    private bool Keep()
    {
        // NextDouble lies in [0, 1), so a loss of 0 keeps everything and 1 drops everything; at
        // 0.3 a draw of 0.29 is dropped and 0.30 passes.
        if (random.NextDouble() >= loss) return true;
        dropped++;
        return false;
    }
}

public class LossTests
{
    [Fact]
    public void A_room_fills_and_moves_to_the_play_scene_with_30_percent_loss_on_one_client()
    {
        var options = FreePorts.Options();
        options.DisconnectTimeoutMs = 5000;
        var lossy = options.Clone();
        LossLayer layer = null;
        // The factory runs inside the device, so the captured variable is how the test gets at the
        // filter to read its count at the end.
        lossy.DatagramFilter = () => layer = new LossLayer(0.3, 7);
        var all = new List<NetDevice> { new(options), new(options), new(lossy) };
        try
        {
            var host = all[0];
            Assert.True(host.Lobby.StartHost());
            foreach (var c in all.Skip(1))
            {
                c.Join(host);
            }
            Assert.True(NetSteps.Until(() => all.All(d => d.All<TestRoomPlayer>().Count == 3), all, maxFrames: 20000, maxMs: 15000));
            foreach (var d in all)
            {
                var me = d.All<TestRoomPlayer>().Single(p => p.isLocalPlayer);
                me.CallCmdSetName("P" + d.Lobby.GetHashCode());
                me.SendReadyToBeginMessage();
            }
            Assert.True(NetSteps.Until(() => all.All(d => d.Engine.ActiveSceneName == NetDevice.PlayScene && d.All<TestMatchPlayer>().Count == 3),
                all, maxFrames: 20000, maxMs: 15000));
            // Sorted, because indexes follow the order of hand-over on the host, which need not
            // match the order of the objects here.
            Assert.Equal(new[] { 0, 1, 2 }, all[2].All<TestMatchPlayer>().Select(p => p.index).OrderBy(i => i));
            Assert.True(layer.dropped > 0);
        }
        finally { all.ForEach(x => x.Dispose()); }
    }
}
