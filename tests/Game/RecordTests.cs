using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Game;

/// <summary>Record keys, the keep-the-better rule, record texts and the stored flags.</summary>
public class RecordTests
{
    static MemoryStore Store(TestEngine t) => (MemoryStore)t.Store;

    [Theory]
    [InlineData(1, 100, "BestTime-1-100")]
    [InlineData(1, 200, "BestTime-1-200")]
    [InlineData(1, 5000, "BestTime-1-5000")]
    [InlineData(999900, 25, "BestTime-999900-25")]
    public void One_record_key_per_start_and_length(int start, int length, string key)
    {
        using var t = new TestEngine();
        GameState.StartDigit = start;
        GameState.gameDigits = length;
        Assert.Equal(key, GameState.filename());
    }

    [Theory]
    // fixed length: the first time is kept, then only a faster one
    [InlineData(25, 0, 83, 83, true)]
    // under a second is kept as one second: a stored 0 would read as no record
    [InlineData(25, 0, 0, 1, true)]
    [InlineData(25, 1, 0, 1, false)]
    [InlineData(25, 5, 0, 1, true)]
    [InlineData(25, 90, 83, 83, true)]
    [InlineData(25, 70, 83, 70, false)]
    [InlineData(25, 83, 83, 83, false)]
    // endless: only a larger count
    [InlineData(5000, 0, 37, 37, true)]
    [InlineData(5000, 36, 37, 37, true)]
    [InlineData(5000, 37, 37, 37, false)]
    [InlineData(5000, 50, 37, 50, false)]
    public void Only_a_better_result_is_stored_and_flushed(int length, int stored, int offered, int expected, bool written)
    {
        using var t = new TestEngine();
        GameState.StartDigit = 1;
        GameState.gameDigits = length;
        if (stored > 0) t.Store.SetInt(GameState.filename(), stored);
        int flushes = Store(t).Flushes;
        GameState.SaveRecord(offered);
        Assert.Equal(expected, t.Store.GetInt(GameState.filename()));
        Assert.Equal(written ? flushes + 1 : flushes, Store(t).Flushes);
    }

    [Fact]
    public void Records_of_different_lengths_are_independent()
    {
        using var t = new TestEngine();
        GameState.StartDigit = 1;
        GameState.gameDigits = 100;
        GameState.SaveRecord(300);
        GameState.gameDigits = 200;
        GameState.SaveRecord(500);
        GameState.gameDigits = 5000;
        GameState.SaveRecord(12);
        Assert.Equal((300, 500, 12), (t.Store.GetInt("BestTime-1-100"), t.Store.GetInt("BestTime-1-200"), t.Store.GetInt("BestTime-1-5000")));
    }

    [Theory]
    [InlineData(25, 125, 0, "Best 2m 05s")]
    [InlineData(25, 65, 1, "最快時間 1分 05秒")]
    [InlineData(25, 59, 2, "最快时间 0分 59秒")]
    [InlineData(5000, 120, 0, "Best 120 digits")]
    [InlineData(5000, 120, 1, "最多 120 個小數位")]
    [InlineData(5000, 120, 2, "最多 120 个小数位")]
    [InlineData(5000, 0, 0, "")]
    [InlineData(25, -4, 0, "")]
    public void Record_texts(int length, int stored, int language, string expected)
    {
        Localization.Load(Path.Combine(RepoPaths.Assets, "localization.csv")); // not left to another test
        using var t = new TestEngine();
        GameState.StartDigit = 3;
        GameState.gameDigits = length;
        GameState.language = language;
        t.Store.SetInt(GameState.filename(), stored);
        Assert.Equal(expected, GameState.BestRecord());
    }

    [Fact]
    public void Flags_of_a_fresh_install_and_their_stored_values()
    {
        using var t = new TestEngine();
        Assert.True(GameState.IsSoundOn);
        Assert.True(GameState.IsComputerKeyboardLayout);
        Assert.False(GameState.UseShowFullscreenAd);
        GameState.IsComputerKeyboardLayout = false;
        GameState.IsSoundOn = false;
        GameState.UseShowFullscreenAd = true;
        Assert.Equal((1, 1, 1), (t.Store.GetInt("ComputerKeyboard"), t.Store.GetInt("SoundOn"), t.Store.GetInt("UseShowFullscreenAd")));
        Assert.Equal(3, Store(t).Flushes);
        GameState.IsComputerKeyboardLayout = true;
        Assert.Equal(0, t.Store.GetInt("ComputerKeyboard"));
    }
}

/// <summary>Two copies of the game on one data folder, each with its own connection to the file.</summary>
public sealed class SharedRecordTests : IDisposable
{
    readonly Zenthrall.Tests.Platform.TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>One copy's game ends with <paramref name="result"/>, on a store it opened earlier.</summary>
    static void Finish(SettingsStore store, int length, int result)
    {
        using var t = new TestEngine(store: store);
        GameState.StartDigit = 7;
        GameState.gameDigits = length;
        GameState.SaveRecord(result);
    }

    [Theory]
    // fixed length: the shorter time stays, whichever copy finished first
    [InlineData(25, 4, 14, 4, "Best 0m 04s")]
    [InlineData(25, 14, 4, 4, "Best 0m 04s")]
    // endless: the larger count stays
    [InlineData(5000, 40, 37, 40, "Best 40 digits")]
    [InlineData(5000, 37, 40, 40, "Best 40 digits")]
    public void A_record_is_compared_with_the_stored_one_when_it_is_saved(int length, int first, int second, int kept, string shownBySecond)
    {
        // both copies start before either has a record
        using var a = SettingsStore.Open(dir.Path);
        using var b = SettingsStore.Open(dir.Path);

        Finish(a, length, first);
        Finish(b, length, second);

        using (var reopened = SettingsStore.Open(dir.Path))
            Assert.Equal(kept, reopened.GetInt("BestTime-7-" + length));
        // the second copy now shows the record that is really stored
        using var t = new TestEngine(store: b);
        GameState.StartDigit = 7;
        GameState.gameDigits = length;
        Assert.Equal(shownBySecond, GameState.BestRecord());
    }
}
