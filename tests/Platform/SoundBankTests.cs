using Zenthrall.Platform;

namespace Zenthrall.Tests;

/// <summary>The desktop sound bank, on whatever audio the machine has (none on a build server).</summary>
public class SoundBankTests
{
    [Fact]
    public void Sounds_play_overlapping_or_the_game_runs_silently_with_one_log_line()
    {
        using var _ = Log.StartCapture();
        using var bank = new SoundBank(RepoPaths.Assets, enabled: true, voicesPerClip: 3);
        var clip = bank.Load("digit3");
        Assert.Equal("digit3", clip.Name);
        for (int i = 0; i < 7; i++) bank.Play(clip, 0f); // more starts than voices: the oldest is reused
        bank.Play(new AudioClip("digit4"), 0f);            // a clip made elsewhere is looked up by name
        bank.Play(null, 1f);
        if (bank.Ready)
        {
            Assert.NotNull(clip.Handle);
            Assert.Null(bank.Load("../sounds/digit3").Handle); // names never leave the sound folder
            Assert.Null(bank.Load("no-such-sound").Handle);
            bank.Load("no-such-sound");
            Assert.Single(Log.CapturedLines, l => l.Contains("no-such-sound"));
        }
        else
        {
            Assert.Null(clip.Handle);
            bank.Load("wrong");
            Assert.Single(Log.CapturedLines, l => l.Contains("No audio device"));
        }
    }

    [Fact]
    public void A_disabled_bank_stays_silent_without_touching_the_device()
    {
        using var _ = Log.StartCapture();
        using var bank = new SoundBank(RepoPaths.Assets, enabled: false);
        Assert.False(bank.Ready);
        bank.Play(bank.Load("digit1"), 1f);
        Assert.Empty(Log.CapturedLines);
    }
}
