using System.Diagnostics;
using Zenthrall.Device;
using Zenthrall.Host;
using Zenthrall.Lobby;
using Zenthrall.Match;
using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Bench;

/// <summary>
/// Figures of a LAN match that BenchmarkDotNet cannot take: five headless engines in this process
/// (a host and four clients) over real UDP on loopback, paced at 30 frames a second of wall clock,
/// every player typing 20 correct digits a second for 60 seconds.
/// <list type="bullet">
/// <item>latency: from the frame a device types a digit to the frame each other device's board of
///   that player shows the new count, in frames and milliseconds;</item>
/// <item>bytes per second per player on the wire (UDP payload, both directions, from the host's side);</item>
/// <item>bytes allocated on the game thread per frame, while typing and in a steady frame without input.</item>
/// </list>
/// Run: <c>dotnet run -c Release --project bench -- --match-figures [seconds]</c>
/// </summary>
public static class MatchFigures
{
    const int Players = 5, Fps = 30, DigitsPerSecond = 20;

    public static void Run(string[] args)
    {
        double matchSteady = double.NaN, matchTyping = double.NaN;
        int seconds = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 60;
        var options = new NetOptions
        {
            GamePort = LoopbackPorts.FreeUdpPort(),
            DiscoveryPort = LoopbackPorts.FreeUdpPort(),
            BindAddress = "127.0.0.1",
            BroadcastAddresses = new[] { "127.255.255.255" },
        };
        var engines = new List<Engine>();
        try
        {
            for (int i = 0; i < Players; i++)
            {
                var e = new Engine(new HeadlessBackend(720, 1280) { RecordPlayedClips = false }, new MemoryStore(), new EngineOptions
                {
                    AssetDirectory = GameBenchSetup.Assets, DeviceModel = $"Bench {i}", MousePresent = false, Network = options.Clone(),
                });
                engines.Add(e);
                using (e.MakeCurrent())
                {
                    if (i == 0) Localization.Load(Path.Combine(GameBenchSetup.Assets, "localization.csv"));
                    DeviceCallManager.share.screen = DeviceCallManager.ScreenType._16_9;
                    Scenes.RegisterAll(e);
                    e.LoadSceneNow(Scenes.Main);
                }
            }
            var pace = Stopwatch.StartNew();
            long round = 0;
            void Round()
            {
                foreach (var e in engines) e.Step();
                round++;
                // wall-clock pacing: round k starts no earlier than k/30 s
                var due = TimeSpan.FromSeconds(round / (double)Fps);
                var wait = due - pace.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }
            Round(); Round();
            using (engines[0].MakeCurrent()) GameNetworkControl.share.CreateBattle(Players);
            Round(); Round();
            for (int i = 1; i < Players; i++)
                using (engines[i].MakeCurrent()) GameNetworkControl.share.JoinBattle($"127.0.0.1:{options.GamePort}");
            NetworkGameControl Control(int i) => engines[i].ActiveSceneName == Scenes.Match ? engines[i].FindComponent<NetworkGameControl>() : null;
            for (int n = 0; n < 60 * Fps && !Enumerable.Range(0, Players).All(i => Control(i)?.isGameStart == true); n++) Round();
            if (!Enumerable.Range(0, Players).All(i => Control(i)?.isGameStart == true))
                throw new InvalidOperationException("the match did not start within a minute");
            var controls = Enumerable.Range(0, Players).Select(Control).ToArray();
            var indexOf = Enumerable.Range(0, Players).Select(i => engines[i].FindComponent<NetPlayerManager>().localPlayer.playerIndex).ToArray();

            // typed[player index][count] = (round, wall ms) of the frame the digit was typed
            var typed = new Dictionary<(int player, int count), (long round, double ms)>(Players * DigitsPerSecond * (seconds + 2));
            var frameLatency = new List<long>();
            var msLatency = new List<double>();
            var shown = new Dictionary<(int device, int player), int>();
            // The first seconds fill the pools and lists, and run the first compilations of the
            // methods, which box the arguments of generic formatting until the runtime compiles
            // them again (after some 30 calls: the clock's, once a second on five devices, by the
            // seventh second). The allocation counted is the rest's.
            int warmTyping = Math.Min(10 * Fps, seconds * Fps / 2);
            long allocTyping = 0, framesTyping = 0, allocTypingWarm = 0, framesAllocating = 0, mostTyping = 0;
            long bytesAtStart = WireBytes(engines[0]);
            var typingClock = Stopwatch.StartNew();
            int total = seconds * Fps;
            for (int f = 0; f < total; f++)
            {
                int digitsNow = (int)((long)(f + 1) * DigitsPerSecond / Fps) - (int)((long)f * DigitsPerSecond / Fps);
                for (int i = 0; i < Players; i++)
                {
                    var e = engines[i];
                    var c = controls[i];
                    long a0 = GC.GetAllocatedBytesForCurrentThread();
                    using (e.MakeCurrent())
                        for (int k = 0; k < digitsNow && !c.isGameover; k++)
                        {
                            c.OnPressed(c.digitsImage[0].index);
                            typed[(indexOf[i], c.pressedCount)] = (round, pace.Elapsed.TotalMilliseconds);
                        }
                    e.Step();
                    long spent = GC.GetAllocatedBytesForCurrentThread() - a0;
                    if (f < warmTyping) allocTypingWarm += spent;
                    else { allocTyping += spent; framesTyping++; if (spent > 0) { framesAllocating++; mostTyping = Math.Max(mostTyping, spent); } }
                    foreach (var b in c.smallBoards)
                    {
                        shown.TryGetValue((i, b.playerIndex), out int before);
                        for (int n = before + 1; n <= b.count; n++)
                            if (typed.TryGetValue((b.playerIndex, n), out var t0))
                            {
                                frameLatency.Add(round - t0.round);
                                msLatency.Add(pace.Elapsed.TotalMilliseconds - t0.ms);
                            }
                        shown[(i, b.playerIndex)] = Math.Max(before, b.count);
                    }
                }
                round++;
                var wait = TimeSpan.FromSeconds(round / (double)Fps) - pace.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }
            double typingSeconds = typingClock.Elapsed.TotalSeconds;
            long bytes = WireBytes(engines[0]) - bytesAtStart;

            // steady frames: the race goes on without a key for a few seconds
            long allocSteadyHost = 0, allocSteadyClients = 0, framesSteady = 0;
            for (int f = 0; f < 10 * Fps; f++)
            {
                for (int i = 0; i < Players; i++)
                {
                    long a0 = GC.GetAllocatedBytesForCurrentThread();
                    engines[i].Step();
                    if (f < Fps) continue;
                    long spent = GC.GetAllocatedBytesForCurrentThread() - a0;
                    if (i == 0) allocSteadyHost += spent; else allocSteadyClients += spent;
                    if (i == 0) framesSteady++;
                }
                round++;
                var wait = TimeSpan.FromSeconds(round / (double)Fps) - pace.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }

            frameLatency.Sort();
            msLatency.Sort();
            Console.WriteLine($"Match figures: {Players} players, {DigitsPerSecond} digits/s each, {seconds} s at {Fps} frames/s on loopback");
            Console.WriteLine($"  digits typed: {string.Join(", ", controls.Select(c => c.pressedCount))}; stopped: {controls.Count(c => c.isGameover)}");
            Console.WriteLine($"  board updates seen: {frameLatency.Count} (expected {(Players - 1) * controls.Sum(c => c.pressedCount)})");
            Console.WriteLine($"  digit -> opponent board, frames: median {Pct(frameLatency, 50)}, 95% {Pct(frameLatency, 95)}, 99% {Pct(frameLatency, 99)}, max {frameLatency.LastOrDefault()}");
            Console.WriteLine($"  digit -> opponent board, ms:     median {Pct(msLatency, 50):F1}, 95% {Pct(msLatency, 95):F1}, 99% {Pct(msLatency, 99):F1}, max {msLatency.LastOrDefault():F1}");
            Console.WriteLine($"  wire bytes per second per player (host side, both directions): {bytes / typingSeconds / (Players - 1):F0}");
            double typingPerFrame = allocTyping / (double)Math.Max(1, framesTyping);
            double steadyPerFrame = (allocSteadyHost + allocSteadyClients) / (double)Math.Max(1, framesSteady * Players);
            Console.WriteLine($"  game-thread allocation per frame while typing: {typingPerFrame:F1} B over {framesTyping} device frames after the first {warmTyping / Fps} s " +
                $"({framesAllocating} frames allocated, most {mostTyping} B; {allocTypingWarm / (double)Math.Max(1, warmTyping * Players):F1} B per frame in those first seconds)");
            Console.WriteLine($"  game-thread allocation per steady frame (no key): {steadyPerFrame:F1} B over {framesSteady * Players} device frames " +
                $"(host {allocSteadyHost / (double)Math.Max(1, framesSteady):F1} B, clients {allocSteadyClients / (double)Math.Max(1, framesSteady * (Players - 1)):F1} B)");
            matchSteady = steadyPerFrame;
            matchTyping = typingPerFrame;
        }
        finally
        {
            foreach (var e in engines)
                using (e.MakeCurrent())
                {
                    try { GameNetworkControl.share?.GameDisconnected(); } catch (Exception) { }
                }
            foreach (var e in engines) e.Shutdown();
        }
        var (screenSteady, screenTyping) = ScreenAlone();
        // The aim: a match loop that makes no garbage once it runs, typed or not.
        bool ok = matchSteady == 0 && matchTyping == 0 && screenSteady == 0 && screenTyping == 0;
        Console.WriteLine($"  allocation check (0 B per frame after warm-up): match steady {matchSteady:F1} B, match typing {matchTyping:F1} B, " +
            $"screen alone steady {screenSteady:F1} B, screen alone typing {screenTyping:F1} B: {(ok ? "PASS" : "FAIL")}");
        if (!ok) Environment.ExitCode = 1;
    }

    /// <summary>What the match screen allocates by itself: one headless engine, a stand-in for the
    /// competition, four opponent boards whose counts move, with and without typing.</summary>
    static (double steady, double typing) ScreenAlone()
    {
        var engine = new Engine(new HeadlessBackend(720, 1280) { RecordPlayedClips = false }, new MemoryStore(), new EngineOptions { AssetDirectory = GameBenchSetup.Assets, MousePresent = false });
        try
        {
            var c = StartScreen(engine, out var session, out var boards);
            long Measure(int frames, bool typing)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int f = 0; f < frames; f++)
                {
                    if (typing)
                    {
                        c.OnPressed(c.digitsImage[0].index);
                        for (int k = 0; k < 4; k++) boards[k].entry.SetCount(boards[k].count + 1);
                        session.HighestDigitCount = Math.Max(session.HighestDigitCount, boards[0].count);
                    }
                    engine.Step();
                }
                return GC.GetAllocatedBytesForCurrentThread() - before;
            }
            Measure(3000, typing: true);    // every spare label made, every list at its size
            long typed = Measure(3000, typing: true);
            Measure(60, typing: false);
            long steady = Measure(3000, typing: false);
            Console.WriteLine($"  the match screen alone (no network): {steady / 3000.0:F1} B per steady frame, " +
                $"{typed / 3000.0:F1} B per frame with a digit typed and four boards moving every frame");
            return (steady / 3000.0, typed / 3000.0);
        }
        finally { engine.Shutdown(); }
    }

    /// <summary>The match screen's own CPU time per frame in a real window (600x1067, 16:9) with four
    /// opponent boards, without the network (a stand-in competition): idle, then with a digit typed
    /// and the four boards moving at 20 digits a second each. Update and draw calls, without the
    /// buffer swap. Run under a display:
    /// <c>xvfb-run -a dotnet run -c Release --project bench -- --match-window</c></summary>
    public static void Window()
    {
        var backend = new RaylibBackend(new RaylibBackendOptions
        {
            Width = 600, Height = 1067, AssetDirectory = GameBenchSetup.Assets, Audio = false, TargetFps = 0, VSync = false, MousePresent = false,
        });
        var engine = new Engine(backend, new MemoryStore(), new EngineOptions { AssetDirectory = GameBenchSetup.Assets, MousePresent = false });
        try
        {
            Localization.Load(Path.Combine(GameBenchSetup.Assets, "localization.csv"));
            var c = StartScreen(engine, out _, out var boards);
            (double update, double draw) Run(int frames, bool typing)
            {
                for (int f = 0; f < 60; f++) engine.Step();
                engine.Stats.Reset();
                for (int f = 0; f < frames; f++)
                {
                    // 20 digits a second at 30 frames a second: two frames of three
                    if (typing && f % 3 != 2)
                    {
                        c.OnPressed(c.digitsImage[0].index);
                        for (int k = 0; k < 4; k++) boards[k].entry.SetCount(boards[k].count + 1);
                    }
                    engine.Step();
                }
                return (engine.Stats.MeanUpdateMicros, engine.Stats.MeanDrawMicros);
            }
            var idle = Run(600, typing: false);
            var typed = Run(600, typing: true);
            Console.WriteLine("Match screen in a 600x1067 window, four boards, 600 frames each:");
            Console.WriteLine($"  idle:          update {idle.update:F1} µs, draw {idle.draw:F1} µs per frame");
            Console.WriteLine($"  20 digits/s:   update {typed.update:F1} µs, draw {typed.draw:F1} µs per frame");
        }
        finally { engine.Shutdown(); }
    }

    /// <summary>Opens the match screen in <paramref name="engine"/> with a stand-in competition and
    /// four opponent boards, and starts the race.</summary>
    static NetworkGameControl StartScreen(Engine engine, out StandIn session, out SmallBoard[] boards)
    {
        DeviceCallManager.share.screen = DeviceCallManager.ScreenType._16_9;
        engine.RegisterScene(Scenes.Match, MatchScene.Build);
        engine.LoadSceneNow(Scenes.Match);
        var c = engine.FindComponent<NetworkGameControl>();
        session = new StandIn();
        c.session = session;
        engine.Step();
        boards = new SmallBoard[4];
        for (int k = 0; k < 4; k++) boards[k] = c.AddSmallBoard($"Player {k + 1}", k + 1);
        c.StartGame();
        return c;
    }

    /// <summary>A competition without a network: reports and verdicts go nowhere.</summary>
    sealed class StandIn : IMatchSession
    {
        public MatchRoster Roster { get; } = new();
        public bool IsServer => false;
        public int HighestDigitCount { get; set; }
        public int NumberOfPlayer => 5;
        public int LocalPlayerIndex => 0;
        public void ReportDigitCount(int count) => HighestDigitCount = Math.Max(HighestDigitCount, count);
        public void ReportStop() { }
        public void SendVerdict(int playerIndex, bool win) { }
        public void Disconnect() { }
        public void SendStandings() { }
    }

    static T Pct<T>(List<T> sorted, int p) => sorted.Count == 0 ? default : sorted[Math.Min(sorted.Count - 1, sorted.Count * p / 100)];

    /// <summary>UDP payload bytes the host's socket has sent and received so far.</summary>
    static long WireBytes(Engine host)
    {
        var session = NetSession.ForEngine(host);
        return session == null ? 0 : session.BytesSent + session.BytesReceived;
    }
}
