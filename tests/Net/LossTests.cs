using System.Net;
using LiteNetLib.Layers;
using Zenthrall.Platform.Net;

namespace Zenthrall.Tests.Net;

/// <summary>Drops a share of the packets in both directions (the transport's own loss simulation is
/// compiled out of the release build).</summary>
public sealed class LossLayer : PacketLayerBase
{
    private readonly Random random;
    private readonly double loss;
    public int dropped;

    public LossLayer(double loss, int seed) : base(0)
    {
        this.loss = loss;
        random = new Random(seed);
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (random.NextDouble() < loss) { length = 0; dropped++; }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (random.NextDouble() < loss) { length = 0; dropped++; }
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
        lossy.PacketLayer = () => layer = new LossLayer(0.3, 7);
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
            Assert.Equal(new[] { 0, 1, 2 }, all[2].All<TestMatchPlayer>().Select(p => p.index).OrderBy(i => i));
            Assert.True(layer.dropped > 0);
        }
        finally { all.ForEach(x => x.Dispose()); }
    }
}
