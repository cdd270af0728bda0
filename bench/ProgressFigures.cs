using System.Diagnostics;
using Zenthrall.Device;
using Zenthrall.Game;
using Zenthrall.Learn;
using Zenthrall.Platform;
using Zenthrall.Progress;

namespace Zenthrall.Bench;

/// <summary>
/// The progress screen over a journal of a million keys: the journal is written as a year of play
/// (games of 20 to 2,000 keys, 3 % wrong, half from decimal 1), summed up by its digest after every
/// batch as the game does, and then the screen is opened in a fresh engine (journal and digest
/// opened from the file as at a start): the time from asking for the scene to its first frame,
/// the median of 11 openings, and the bytes allocated per frame over 600 steady frames after it.
/// Headless, or with --window in a real window (needs a display), drawing every frame.
/// <code>dotnet run -c Release --project bench -- --progress-figures [keys] [--window]</code>
/// </summary>
static class ProgressFigures
{
    public static void Report(int keys, bool inWindow)
    {
        string dir = Path.Combine(Path.GetTempPath(), "zenthrall-progress-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try { Run(dir, keys, inWindow); }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }

    static void Run(string dir, int keys, bool inWindow)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var random = new Random(1);
        var pi = File.ReadAllText(Path.Combine(GameBenchSetup.Assets, "pi.txt")).Trim();

        var write = Stopwatch.StartNew();
        var journal = JournalStore.Open(dir, Console.Error.WriteLine, writerThread: false);
        var digest = JournalDigest.Open(dir, Console.Error.WriteLine);
        var schedule = new LearnSchedule(journal);
        var catchUp = new Stopwatch();
        int games = YearOfPlay.Type(journal, schedule, pi, keys, now, random, r => r.Next(4) == 0 ? "training" : "challenge",
                                    batchKeys: 1000, batch: () =>
                                    {
                                        journal.Flush();
                                        catchUp.Start(); digest.CatchUp(); catchUp.Stop();
                                    });
        journal.Flush();
        digest.CatchUp();
        journal.Dispose();
        digest.Dispose();
        write.Stop();

        // the first summing up of a journal of an earlier version, which never had a digest
        string fresh = dir + "-fresh";
        Directory.CreateDirectory(fresh);
        File.Copy(Path.Combine(dir, SettingsStore.FileName), Path.Combine(fresh, SettingsStore.FileName));
        using (var conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(fresh, SettingsStore.FileName)};Pooling=False"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "DROP TABLE digest_state; DROP TABLE digest_game; DROP TABLE digest_confusion; DROP TABLE digest_place;";
            cmd.ExecuteNonQuery();
        }
        var first = Stopwatch.StartNew();
        using (var d = JournalDigest.Open(fresh)) d.CatchUp();
        first.Stop();
        try { Directory.Delete(fresh, true); } catch { }

        IBackend window = inWindow
            ? new RaylibBackend(new RaylibBackendOptions { Width = 600, Height = 800, Title = "Zenthrall progress", AssetDirectory = GameBenchSetup.Assets, TargetFps = 0, VSync = false })
            : null;
        var opens = new double[11];
        Engine engine = null;
        JournalStore j = null;
        JournalDigest dg = null;
        for (int i = 0; i < opens.Length; i++)
        {
            engine?.Shutdown();
            j?.Dispose();
            dg?.Dispose();
            DeviceCallManager.ResetForTests();
            GameState.ResetStatics();
            var sw = Stopwatch.StartNew();
            j = JournalStore.Open(dir, Console.Error.WriteLine, writerThread: false);
            dg = JournalDigest.Open(dir, Console.Error.WriteLine);
            engine = new Engine(window ?? new HeadlessBackend(600, 800), new MemoryStore(), new EngineOptions { AssetDirectory = GameBenchSetup.Assets, DeviceModel = "Bench" });
            Localization.Load(Path.Combine(GameBenchSetup.Assets, "localization.csv"));
            new Learning(j) { Digest = dg }.Attach(engine);
            engine.RegisterScene(ProgressScene.Name, ProgressScene.Build);
            var open = Stopwatch.StartNew();
            engine.LoadSceneNow(ProgressScene.Name);
            engine.Step();
            opens[i] = open.Elapsed.TotalMilliseconds;
            if (i == 0) Console.WriteLine($"  (first opening, with the journal, the digest and the engine opened: {sw.Elapsed.TotalMilliseconds:F0} ms)");
            if (window != null) break; // one window: opened once
        }
        int measured = window != null ? 1 : opens.Length;
        Array.Sort(opens, 0, measured);

        for (int i = 0; i < 60; i++) engine.Step();
        long total = 0, most = 0;
        const int frames = 600;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            most = Math.Max(most, bytes);
        }
        var screen = engine.FindComponent<ProgressScreen>();
        Console.WriteLine($"journal: {keys:N0} keys in {games:N0} games, written in {write.Elapsed.TotalSeconds:F1} s; the digest caught up after every " +
                          $"1,000 keys in {catchUp.Elapsed.TotalMilliseconds / Math.Max(1, keys / 1000):F2} ms each; a first summing up of the whole journal {first.Elapsed.TotalMilliseconds:F0} ms");
        Console.WriteLine($"progress screen {(window != null ? "in a window" : "headless")}: opened in {opens[measured / 2]:F1} ms (median of {measured}; " +
                          $"{screen.Data.TotalGames:N0} games, {screen.Data.RecallStrip.Count:N0} learned blocks, {screen.Data.Records.Count} records); " +
                          $"{total / (double)frames:F1} B per steady frame over {frames} frames (most {most} B)");
        engine.Shutdown();
        j.Dispose();
        dg.Dispose();
    }
}
