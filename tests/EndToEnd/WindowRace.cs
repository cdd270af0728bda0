using System.Net;
using System.Net.Sockets;

namespace Zenthrall.Tests.EndToEnd;

/// <summary>A race of two real game windows over loopback on a display of the test's own: the host
/// ("Host", a room of 2) and "Ada", who joins it; both have logged the start of the match when
/// <see cref="Start"/> returns. Dispose ends both.</summary>
public sealed class WindowRace : IDisposable
{
    public readonly AppProcess Host, Ada;
    private readonly WindowManagerDisplay display;

    private WindowRace(WindowManagerDisplay display, AppProcess host, AppProcess ada)
    {
        this.display = display;
        Host = host;
        Ada = ada;
    }

    public static WindowRace Start(WindowManagerDisplay display, string windowSize)
    {
        var port = FreeUdpPort().ToString();
        string[] common = { "--game-port", port, "--bind-address", "127.0.0.1", "--broadcast-address", "127.255.255.255", "--window", windowSize };
        string[] onDisplay = { "env", "DISPLAY=" + display.Display };
        var host = new AppProcess(onDisplay, new[] { "--player-name", "Host", "--host", "2" }.Concat(common).ToArray());
        AppProcess ada = null;
        try
        {
            host.WaitForLog("Hosting", TimeSpan.FromSeconds(60));
            ada = new AppProcess(onDisplay, new[] { "--player-name", "Ada", "--join", "127.0.0.1" }.Concat(common).ToArray());
            ada.WaitForLog("Match started", TimeSpan.FromSeconds(60));
            host.WaitForLog("Match started", TimeSpan.FromSeconds(10));
            return new WindowRace(display, host, ada);
        }
        catch
        {
            ada?.Dispose();
            host.Dispose();
            throw;
        }
    }

    /// <summary>The visible window of <paramref name="app"/> (waits up to 5 s for it).</summary>
    public string WindowOf(AppProcess app)
    {
        string w = "";
        for (int i = 0; i < 50 && w.Length == 0; i++, Thread.Sleep(100))
            w = display.Tool("xdotool", "search", "--onlyvisible", "--pid", app.Process.Id.ToString()).Split('\n')[0].Trim();
        Assert.False(w.Length == 0, "no window of " + app.Process.Id);
        return w;
    }

    static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        Ada.Dispose();
        Host.Dispose();
    }
}
