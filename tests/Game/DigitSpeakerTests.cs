/*
 * Drives a DigitSpeaker frame by frame and checks what it says and when. Rig builds the scene and
 * steps it; a test calls Speak with a list of words and a pace in seconds, then compares the
 * backend's played clips, or the Spoken and Finished events, with the expected names and times.
 * Times are game time, so they are only as fine as the frame time the test sets.
 */
using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Game;

public class DigitSpeakerTests
{
    /// <summary>A speaker alone in a scene, stepped at a fixed frame time.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestEngine T = new();
        public DigitSpeaker Speaker;

        public Rig(float frameTime, string voice = "en", float volume = 1f)
        {
            T.Backend.FrameTime = frameTime;
            T.Open("Speaker", () =>
            {
                var go = new GameObject("Speaker");
                go.AddComponent<AudioSource>();
                Speaker = go.AddComponent<DigitSpeaker>();
                Speaker.voice = voice;
                Speaker.volume = volume;
            });
            T.Frames(1);
        }

        /// <summary>Runs until the list is said (or the limit) and returns, for every clip played,
        /// its name and the game time of the frame that played it.</summary>
        public List<(string clip, double at)> Run(int limit = 10_000)
        {
            var played = new List<(string, double)>();
            int seen = 0;
            void Collect()
            {
                // seen carries over between calls, so a clip is stamped once, with the time of the
                // frame after which it first appeared in the list.
                for (; seen < T.Backend.PlayedClips.Count; seen++) played.Add((T.Backend.PlayedClips[seen].clip, T.Engine.GameTime));
            }
            // Clips played before the loop are collected here; left to the first pass, they would
            // be stamped one frame late.
            Collect();
            // The limit turns a speaker that never ends into a failed test instead of a hang. It
            // leaves ample room: 40 words at 2 s need about 4,700 frames at 60 a second.
            for (int i = 0; i < limit && Speaker.IsSpeaking; i++)
            {
                T.Frames(1);
                Collect();
            }
            return played;
        }

        public void Dispose() => T.Dispose();
    }

    [Theory]
    [InlineData(0.5f, 1f / 60)]
    [InlineData(1.0f, 1f / 60)]
    [InlineData(2.0f, 1f / 60)]
    [InlineData(0.7f, 1f / 144)]
    [InlineData(1.3f, 1f / 75)]
    public void Each_digit_is_said_within_20_ms_of_its_time_and_the_pace_does_not_drift(float pace, float frameTime)
    {
        using var rig = new Rig(frameTime);
        int[] digits = PiDigits(40);
        double start = rig.T.Engine.GameTime;
        rig.Speaker.Speak(digits, pace);
        var played = rig.Run();

        Assert.Equal(digits.Select(d => SpokenDigits.ClipName("en", d)), played.Select(p => p.clip));
        for (int i = 0; i < digits.Length; i++)
        {
            // Lateness is measured from the start of the list, not from the previous word, so
            // small errors that add up would show: at a pace of 0.5 the 40th digit is due at 19.5
            // s. The 20 ms bound admits one frame of 1/60 s (16.7 ms) but not two.
            double late = played[i].at - (start + i * (double)pace);
            Assert.True(late >= -1e-6 && late < 0.020, $"digit {i + 1} was said {late * 1000:F1} ms after its time");
        }
    }

    [Fact]
    public void The_pace_is_kept_between_half_a_second_and_two_seconds()
    {
        using var rig = new Rig(1f / 60);
        rig.Speaker.Speak(new[] { 1, 4 }, 0.1f);
        // Pace is the time between words, so the fastest pace is the lower bound: 0.1 is raised to
        // it, and 9 is lowered to the slowest.
        Assert.Equal(DigitSpeaker.FastestPace, rig.Speaker.Pace);
        rig.Speaker.Speak(new[] { 1, 4 }, 9f);
        Assert.Equal(DigitSpeaker.SlowestPace, rig.Speaker.Pace);
    }

    [Fact]
    public void A_stalled_frame_skips_no_digit_and_the_pace_starts_again_from_the_word_it_missed()
    {
        using var rig = new Rig(1f / 60);
        double start = rig.T.Engine.GameTime;
        var times = new List<double>();
        rig.Speaker.Spoken += (i, w) => times.Add(rig.T.Engine.GameTime);
        rig.Speaker.Speak(new[] { 3, SpokenDigits.Point, 1, 4, 1, 5 }, 0.5f);
        rig.T.Frames(1);
        rig.T.Backend.FrameTime = 1.2f;   // one frame stalls past two words
        rig.T.Frames(1);
        rig.T.Backend.FrameTime = 1f / 60;
        rig.Run();
        Assert.Equal(new[] { "voice-en-3", "voice-en-point", "voice-en-1", "voice-en-4", "voice-en-1", "voice-en-5" },
            rig.T.Backend.PlayedClips.Select(c => c.clip));
        // the point was due at 0.5 s and said at the end of the stall; every word after it a pace apart
        double resumed = start + 1f / 60 + 1.2f;
        Assert.Equal(resumed, times[1], 3);
        // The gap before the point holds the stall and is left out. The next word, first due at
        // 1.0 s, was also overdue when the stall ended at about 1.217 s, yet it has to wait a full
        // pace, until about 1.717 s.
        for (int i = 2; i < times.Count; i++)
            Assert.InRange(times[i] - times[i - 1], 0.5 - 1e-6, 0.5 + 0.020);
    }

    [Fact]
    public void The_voice_volume_is_the_clips_volume_and_silence_plays_nothing_but_still_keeps_time()
    {
        using (var rig = new Rig(1f / 60, voice: "yue", volume: 0.4f))
        {
            rig.Speaker.Speak(new[] { 2, 7 }, 0.5f);
            rig.Run();
            Assert.Equal(new[] { ("voice-yue-2", 0.4f), ("voice-yue-7", 0.4f) }, rig.T.Backend.PlayedClips);
        }
        using (var rig = new Rig(1f / 60, voice: "cmn", volume: 0f))
        {
            var said = new List<int>();
            bool finished = false;
            // At volume 0 no clip is recorded, so the events are the only sign that the words
            // still went by.
            rig.Speaker.Spoken += (i, w) => said.Add(w);
            rig.Speaker.Finished += () => finished = true;
            rig.Speaker.Speak(new[] { 2, 7 }, 0.5f);
            rig.Run();
            Assert.Empty(rig.T.Backend.PlayedClips);
            Assert.Equal(new[] { 2, 7 }, said);
            Assert.True(finished);
        }
    }

    [Fact]
    public void Stop_drops_the_words_not_yet_said()
    {
        using var rig = new Rig(1f / 60);
        bool finished = false;
        rig.Speaker.Finished += () => finished = true;
        rig.Speaker.Speak(new[] { 1, 2, 3 }, 0.5f);
        rig.T.Seconds(0.6);
        rig.Speaker.Stop();
        rig.T.Seconds(2);
        // Words fall at 0 and 0.5 s, before the stop at 0.6 s. The third, due at 1.0 s, lies
        // within the two seconds run afterwards and must stay unsaid.
        Assert.Equal(2, rig.T.Backend.PlayedClips.Count);
        Assert.False(finished);
    }

    private static int[] PiDigits(int n) => GameFixture.Pi.Take(n).Select(c => c - '0').ToArray();
}
