using System.Diagnostics;
using Zenthrall.Host;
using Zenthrall.Lobby;
using Zenthrall.Menus;
using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Bench;

/// <summary>
/// Time from a host's first announcement to its entry on the found-battles screen of a device that
/// is searching: two whole devices (main scene, screens, lobby manager) in this process, each
/// stepping at 60 frames a second of wall-clock time, over UDP on loopback (announcements to
/// 127.255.255.255 on ports of their own). Two cases: the listener searches before the host opens
/// its room (the first announcement is the one heard), and the listener starts searching at a
/// random moment while the host is already announcing (it waits for the next announcement).
///
///   dotnet run -c Release --project bench -- --lan-discovery [trials]
/// </summary>
public static class LanDiscoveryFigure
{
    private const float Frame = 1f / 60f;

    public static void Report(int trials)
    {
        Log.Init(null, toStdErr: false);
        Localization.Load(Path.Combine(AppContext.BaseDirectory, "assets", "localization.csv"));
        var rng = new Random(7);
        var searching = new List<double>();
        var late = new List<double>();
        for (int i = 0; i < trials; i++)
        {
            searching.Add(Trial(listenerFirst: true, rng));
            late.Add(Trial(listenerFirst: false, rng));
        }
        Console.WriteLine($"LAN discovery, {trials} trials each, 60 frames/s, loopback:");
        Print("listener searching before the room opens", searching);
        Print("listener starts searching at a random moment", late);
    }

    private static void Print(string what, List<double> ms)
    {
        ms.Sort();
        double P(double q) => ms[Math.Min(ms.Count - 1, (int)Math.Floor(q * ms.Count))];
        Console.WriteLine($"  {what}: median {P(0.5):F1} ms, p95 {P(0.95):F1} ms, max {ms[^1]:F1} ms");
    }

    private static double Trial(bool listenerFirst, Random rng)
    {
        int discovery = LoopbackPorts.FreeUdpPort();
        var host = Device("host", discovery);
        var listener = Device("listener", discovery);
        try
        {
            var clock = Stopwatch.StartNew();
            double opened = -1, shown = -1;
            double searchAt = listenerFirst ? 0 : 0.3 + rng.NextDouble() * 0.5;
            double hostAt = listenerFirst ? 0.2 : 0;
            bool searched = false, hosting = false;
            for (int f = 0; f < 600 && shown < 0; f++)
            {
                double now = clock.Elapsed.TotalSeconds;
                if (!hosting && now >= hostAt)
                {
                    hosting = true;
                    using (host.MakeCurrent()) host.FindComponent<MenuControl>().control.CreateBattle(2);
                    opened = clock.Elapsed.TotalMilliseconds;
                }
                if (!searched && now >= searchAt)
                {
                    searched = true;
                    using (listener.MakeCurrent()) listener.FindComponent<MenuControl>().control.FindBattle();
                    if (!listenerFirst) opened = clock.Elapsed.TotalMilliseconds;
                }
                host.Step();
                listener.Step();
                var list = listener.FindComponent<FindBattleMenu>();
                if (searched && list.GameRooms.ChildCount > 0) shown = clock.Elapsed.TotalMilliseconds;
                double next = (f + 1) * Frame;
                var wait = next - clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            if (shown < 0) throw new InvalidOperationException("the listener never showed the host");
            return shown - opened;
        }
        finally
        {
            host.Shutdown();
            listener.Shutdown();
        }
    }

    private static Engine Device(string name, int discoveryPort)
    {
        var e = new Engine(new HeadlessBackend(720, 960) { FrameTime = Frame }, new MemoryStore(), new EngineOptions
        {
            DeviceModel = name,
            AssetDirectory = Path.Combine(AppContext.BaseDirectory, "assets"),
            Platform = RuntimePlatform.Headless,
            SystemLanguage = SystemLanguage.English,
            Network = new NetOptions
            {
                GamePort = LoopbackPorts.FreeUdpPort(),
                DiscoveryPort = discoveryPort,
                BindAddress = "127.0.0.1",
                BroadcastAddresses = new[] { "127.255.255.255" },
            },
        });
        Scenes.RegisterAll(e);
        using (e.MakeCurrent()) e.LoadSceneNow(Scenes.Main);
        e.Step();
        return e;
    }
}
