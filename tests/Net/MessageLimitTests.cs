using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Tests.Net;

/// <summary>The size limit of one message, at its edge and far past it (a message in fragments).</summary>
public class MessageLimitTests
{
    static (NetDevice host, NetDevice client, List<NetDevice> all) Joined(int clientLimit)
    {
        var options = FreePorts.Options();
        var host = new NetDevice(options);
        var co = options.Clone();
        co.MaxMessageBytes = clientLimit; // the sender's own limit does not hold it back
        var client = new NetDevice(co);
        var all = new List<NetDevice> { host, client };
        Assert.True(host.Lobby.StartHost());
        client.Join(host);
        Assert.True(NetSteps.Until(() => client.All<TestRoomPlayer>().Count == 2, all));
        return (host, client, all);
    }

    /// <summary>A command message of exactly <paramref name="size"/> bytes for an object that does not
    /// exist: the host reads its header and drops it without closing the connection.</summary>
    static byte[] Command(int size)
    {
        var w = new NetWriter();
        new CallMessage(MsgType.Command, TestRoomPlayer.Hashes.CmdEcho, 99_999).WriteHeader(w);
        var m = new byte[size];
        w.ToArray().CopyTo(m, 0);
        return m;
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_message_of_the_limit_is_handled_and_one_byte_more_closes_the_connection(int over, bool handled)
    {
        var (host, client, all) = Joined(1 << 20);
        try
        {
            using var log = Log.StartCapture();
            var session = NetSession.ForEngine(client.Engine);
            var limit = host.Lobby.options.MaxMessageBytes;
            session.Transport.Send(session.ClientConnection.peer, Command(limit + over));
            if (handled)
            {
                Assert.True(NetSteps.Until(() => Log.CapturedLines.Any(l => l.Contains("for unknown object 99999")), all));
                NetSteps.Frames(10, all);
                Assert.True(client.Lobby.isNetworkActive);
            }
            else
            {
                Assert.True(NetSteps.Until(() => client.Lobby.disconnects == 1, all));
                Assert.Contains(Log.CapturedLines, l => l.Contains($"{limit + 1} bytes, more than {limit}"));
            }
        }
        finally { all.ForEach(x => x.Dispose()); }
    }

    [Fact]
    public void A_message_in_more_fragments_than_the_limit_allows_is_never_put_together()
    {
        var (host, client, all) = Joined(64 << 20);
        try
        {
            using var log = Log.StartCapture();
            var session = NetSession.ForEngine(client.Engine);
            session.Transport.Send(session.ClientConnection.peer, Command(8 << 20));
            // the first fragment says how many follow: the sender is closed at once, nothing is put together
            // (the host's memory under such floods is measured with real processes: bench --flood-figures)
            Assert.True(NetSteps.Until(() => client.Lobby.disconnects == 1, all, maxMs: 8000));
            Assert.Contains(Log.CapturedLines, l => l.Contains("a message in more fragments than"));
            Assert.DoesNotContain(Log.CapturedLines, l => l.Contains("bytes, more than"));
        }
        finally { all.ForEach(x => x.Dispose()); }
    }
}
