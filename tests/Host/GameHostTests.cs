/*
 * Runs GameHost.Run in the test process and judges it by its exit status and by what it leaves in
 * a temporary data folder: the log and the settings store. Because a run changes static game,
 * device and language state, that state is reset before and after each case. One test follows a
 * headless run that succeeds, the other the starts that must fail with a logged reason.
 */
using Zenthrall.Device;
using Zenthrall.Game;
using Zenthrall.Host;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Host;

/// <summary>The application's start in this process: log, store and text table come up on a worker
/// while the window opens, and the run uses them once all are ready.</summary>
[Collection(Collections.ProcessWide)]
public sealed class GameHostTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so each one gets its own empty folder, and a log
    /// line found there comes from that case's run.
    /// </summary>
    private readonly DirectoryInfo data = Directory.CreateTempSubdirectory("zenthrall-host-");

    public GameHostTests()
    {
        GameState.ResetStatics();
        DeviceCallManager.ResetForTests();
    }

    public void Dispose()
    {
        GameState.ResetStatics();
        DeviceCallManager.ResetForTests();
        Localization.Language = Localization.DefaultLanguage;
        data.Delete(true);
    }

    [Fact]
    public void A_headless_run_logs_to_its_folder_and_keeps_the_language_in_its_store()
    {
        int status = GameHost.Run(new HostOptions { DataDirectory = data.FullName, Headless = true, QuitAfterFrames = 3, Language = "zh-Hant" });

        Assert.Equal(0, status);
        // The store is closed again before Dispose deletes the folder. Language index 1 is what
        // "zh-Hant" is stored as.
        using (var store = SettingsStore.Open(data.FullName))
        {
            Assert.Equal(1, store.GetInt(DeviceCallManager.GameInitializedKey));
            Assert.Equal(1, store.GetInt(DeviceCallManager.GameLanguageKey));
        }
        var log = File.ReadAllText(Path.Combine(data.FullName, Log.FileName));
        Assert.Contains("Zenthrall starting", log);
        Assert.Contains("First frame presented", log);
        Assert.True(Localization.Count > 0, "the text table was loaded");
    }

    /// <summary>
    /// Status 2 is for a refused option value and 1 for a window that cannot open. The two display
    /// rows expect the same message, so a failure during warm-up must surface just as one in the
    /// normal start does.
    /// </summary>
    public static TheoryData<string, string, bool, bool, int, string> Failures() => new()
    {
        // case, language, display, window warmed up while the command line is read, exit status, logged
        { "unknown language", "xx", true, false, 2, "Unknown language 'xx'" },
        { "no display", null, false, false, 1, "Cannot open a window: The window could not be opened: DISPLAY is not set" },
        { "no display, warmed up", null, false, true, 1, "Cannot open a window: The window could not be opened: DISPLAY is not set" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_start_that_cannot_go_on_says_why_in_the_log_and_exits_with_a_status(string name, string language, bool display, bool warm, int status, string logged)
    {
        var before = Environment.GetEnvironmentVariable("DISPLAY");
        // The variable belongs to the whole process, so it is put back in the finally block. It is
        // cleared before the warm-up starts, because that must meet the missing display too.
        if (!display) Environment.SetEnvironmentVariable("DISPLAY", null);
        try
        {
            var warmup = warm ? WindowWarmup.Start(GameHost.AssetDirectory) : null;
            // Passing the name as the message tells which row failed.
            Assert.True(status == GameHost.Run(new HostOptions { DataDirectory = data.FullName, Language = language, QuitAfterFrames = 1 }, warmup), name);
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", before); }
        Assert.Contains(logged, File.ReadAllText(Path.Combine(data.FullName, Log.FileName)));
    }
}
