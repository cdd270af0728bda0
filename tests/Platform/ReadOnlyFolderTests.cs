/*
 * Runs the settings store and the log on a folder made read-only for this process. Each test first
 * writes what it needs, then calls Lock, then opens the store or the log. Dispose ends the lock
 * before it disposes the folder.
 */
using Zenthrall.Platform;

namespace Zenthrall.Tests.Platform;

/// <summary>A data folder the game cannot write: the store says it cannot save, and the log says
/// once that it has no file.</summary>
[Collection(Collections.ProcessWide)]
public sealed class ReadOnlyFolderTests : IDisposable
{
    readonly TempDir dir = new();
    readonly List<string> logged = new();
    ReadOnlyFolder locked;

    public void Dispose()
    {
        locked?.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// Make gives null where the system cannot lock the folder. Skip.If then ends the test by an
    /// exception that only the Skippable attributes report as skipped, so call this from such tests
    /// only.
    /// </summary>
    void Lock()
    {
        locked = ReadOnlyFolder.Make(dir.Path);
        Skip.If(locked == null, "this system cannot make a folder read-only for this process");
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_store_in_a_read_only_folder_cannot_save_and_never_throws(bool hadSettings)
    {
        // The first store must be closed before the lock, so that its values are already on disk.
        if (hadSettings)
            using (var before = SettingsStore.Open(dir.Path))
            {
                before.SetInt("SoundOn", 1);
                before.SetInt("BestTime-1-25", 40);
            }
        Lock();

        using var s = SettingsStore.Open(dir.Path, logged.Add);
        Assert.False(s.CanSave);
        Assert.False(((IKeyValueStore)s).CanSave);
        // what was saved before is still what the player sees
        Assert.Equal(hadSettings ? (1, 40) : (0, 0), (s.GetInt("SoundOn"), s.GetInt("BestTime-1-25")));
        s.SetInt("BestTime-1-25", 30);
        s.SetIntWhen("BestTime-1-100", 50, v => v == 0);
        s.Flush();
        // The new time replaces 40, or the default 0, in memory although nothing can be saved.
        Assert.Equal(30, s.GetInt("BestTime-1-25"));
        Assert.NotEmpty(logged);
        Assert.All(logged, l => Assert.Contains(dir.Path, l));
    }

    [Fact]
    public void A_store_that_can_write_says_so()
    {
        using var s = SettingsStore.Open(dir.Path, logged.Add);
        Assert.True(s.CanSave);
        Assert.True(new MemoryStore() is IKeyValueStore m && m.CanSave);
    }

    [SkippableFact]
    public void An_unwritable_log_file_is_reported_once_and_logging_goes_on_without_it()
    {
        Lock();
        // Capture starts before Init, because Init itself writes the message that is looked for.
        using var capture = Log.StartCapture();
        try
        {
            Log.Init(dir.Path);
            Assert.Null(Log.FilePath);
            Log.Info("after");
            var lines = Log.CapturedLines;
            Assert.Single(lines, l => l.StartsWith("Log: cannot write") && l.Contains(Path.Combine(dir.Path, Log.FileName)));
            Assert.Contains("after", lines);
        }
        finally { Log.Close(); }
    }
}
