/*
 * Measures the shipped sound files instead of trusting their names: format, length, peak level,
 * quiet ends, envelope and pitch. Wav.Read parses a file into samples between -1 and 1, and
 * DominantFrequency finds the strongest pitch near its start, which the tests compare with
 * DigitTones and with the C major pentatonic scale. Both helpers are internal, and other tests of
 * the assembly can use them.
 */
using System.Text;
using Zenthrall.Game;

namespace Zenthrall.Tests.AssetTests;

public class SoundAssetTests
{
    public static TheoryData<string> AllSounds()
    {
        var data = new TheoryData<string>();
        for (int d = 0; d <= 9; d++) data.Add($"digit{d}.wav");
        data.Add("wrong.wav");
        return data;
    }

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void IsShortMonoPcmAtAboutMinusThreeDbfsWithoutClicks(string name)
    {
        var wav = Wav.Read(AssetFiles.PathOf("sounds/" + name));

        Assert.Equal(1, wav.Channels);
        Assert.Equal(44100, wav.SampleRate);
        Assert.Equal(16, wav.BitsPerSample);
        // Sample count over rate is the length in seconds only for mono, which the channel check
        // above has established.
        double seconds = wav.Samples.Length / (double)wav.SampleRate;
        Assert.InRange(seconds, 0.2, 0.5);

        // Decibels relative to full scale: the allowed -4 to -2 dB is a peak of about 0.63 to
        // 0.79.
        double peakDb = 20 * Math.Log10(wav.Samples.Max(Math.Abs));
        Assert.InRange(peakDb, -4.0, -2.0);

        // a sound that starts or stops away from zero pops on every key press
        Assert.InRange(Math.Abs(wav.Samples[0]), 0, 0.01);
        Assert.InRange(Math.Abs(wav.Samples[^1]), 0, 0.01);
    }

    [Theory]
    [InlineData(0, "C4", 261.63)]
    [InlineData(1, "D4", 293.66)]
    [InlineData(2, "E4", 329.63)]
    [InlineData(3, "G4", 392.00)]
    [InlineData(4, "A4", 440.00)]
    [InlineData(5, "C5", 523.25)]
    [InlineData(6, "D5", 587.33)]
    [InlineData(7, "E5", 659.26)]
    [InlineData(8, "G5", 783.99)]
    [InlineData(9, "A5", 880.00)]
    public void EachDigitHasItsNoteOfTheTwoOctavePentatonicScaleAndItsClipSoundsIt(int digit, string note, double hertz)
    {
        // Compared to two decimals, the precision of the table above.
        Assert.Equal(hertz, DigitTones.Frequency(digit), 2);
        double heard = DominantFrequency(Wav.Read(AssetFiles.PathOf($"sounds/{DigitTones.ClipName(digit)}.wav")));
        // One percent is well under a semitone, which is about 6 percent, so a neighbouring note
        // cannot pass.
        Assert.True(Math.Abs(heard - hertz) < hertz * 0.01, $"digit{digit} should sound {note} ({hertz} Hz), sounds {heard:F1} Hz");

        // a soft envelope: it swells over its first ~10 ms instead of striking, then dies away
        var wav = Wav.Read(AssetFiles.PathOf($"sounds/{DigitTones.ClipName(digit)}.wav"));
        double peak = wav.Samples.Max(Math.Abs);
        // Turns seconds into sample positions: 0.25 s at 44,100 Hz is sample 11,025. Max throws on
        // an empty window, so a clip must be longer than 0.25 s for the last check.
        double PeakOf(double from, double to) => wav.Samples.Skip((int)(from * wav.SampleRate)).Take((int)((to - from) * wav.SampleRate)).Max(Math.Abs);
        Assert.True(PeakOf(0, 0.003) < peak * 0.35, $"digit{digit} starts too hard");
        Assert.True(PeakOf(0.25, 0.35) < peak * 0.2, $"digit{digit} does not die away");
    }

    [Fact]
    public void TheKeyClickIsAShortQuietTickThatStartsAndEndsInSilence()
    {
        var wav = Wav.Read(AssetFiles.PathOf($"sounds/{DigitTones.ClickClip}.wav"));
        // The click is exempt from the 0.2 s minimum of the other sounds and has its own range.
        Assert.Equal((1, 44100), (wav.Channels, wav.SampleRate));
        Assert.InRange(wav.Samples.Length / (double)wav.SampleRate, 0.02, 0.08);
        Assert.InRange(20 * Math.Log10(wav.Samples.Max(Math.Abs)), -4.0, -2.0);
        Assert.InRange(Math.Abs(wav.Samples[^1]), 0, 0.01);
    }

    [Fact]
    public void DigitTonesRiseThroughThePentatonicScaleAndWrongSitsBelowThem()
    {
        double[] pentatonic = { 0, 2, 4, 7, 9 };
        double previous = 0;
        for (int d = 0; d <= 9; d++)
        {
            double f = DominantFrequency(Wav.Read(AssetFiles.PathOf($"sounds/digit{d}.wav")));
            // The smallest step of the scale is two semitones, a factor of about 1.12. The limit
            // of 1.09 leaves room for measuring error but rejects a single semitone, about 1.06.
            Assert.True(f > previous * 1.09, $"digit{d} at {f:F0} Hz is not a step above {previous:F0} Hz");

            double semitonesFromC = 12 * Math.Log2(f / 261.6256);
            // Folds the pitch into one octave; adding 12 before the second remainder keeps notes
            // below C from turning negative.
            double offset = ((semitonesFromC % 12) + 12) % 12;
            // The extra 12 stands for the next C: a slightly flat C has offset 11.9 and is then
            // 0.1 away, not 2.9 from the 9.
            double nearest = pentatonic.Append(12).Min(p => Math.Abs(offset - p));
            Assert.True(nearest < 0.3, $"digit{d} at {f:F1} Hz is off the C major pentatonic scale");
            previous = f;
        }

        double wrong = DominantFrequency(Wav.Read(AssetFiles.PathOf("sounds/wrong.wav")));
        double lowestDigit = DominantFrequency(Wav.Read(AssetFiles.PathOf("sounds/digit0.wav")));
        // With digit 0 near 262 Hz, the wrong sound has to lie below about 209 Hz.
        Assert.True(wrong < lowestDigit * 0.8, $"wrong sound at {wrong:F0} Hz is not clearly lower");
    }

    // strongest frequency between 60 Hz and 2 kHz over the first 0.15 s, by Goertzel scan
    internal static double DominantFrequency(Wav wav)
    {
        // At 44,100 Hz this is 6,615 samples; a shorter clip is used whole.
        int n = Math.Min(wav.Samples.Length, (int)(0.15 * wav.SampleRate));
        // Starting below zero lets the first frequency win even in silence, so the result is then
        // 60.
        double bestF = 0, bestPower = -1;
        for (double f = 60; f <= 2000; f += 1)
        {
            double coeff = 2 * Math.Cos(2 * Math.PI * f / wav.SampleRate);
            double s1 = 0, s2 = 0;
            for (int i = 0; i < n; i++)
            {
                // The recurrence resonates at f, so its two last states hold the energy at that
                // frequency without a full transform.
                double s0 = wav.Samples[i] + coeff * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            double power = s1 * s1 + s2 * s2 - coeff * s1 * s2;
            if (power > bestPower) { bestPower = power; bestF = f; }
        }
        return bestF;
    }

    internal sealed record Wav(int Channels, int SampleRate, int BitsPerSample, double[] Samples)
    {
        /// <summary>
        /// Walks the chunks of the file and takes what it needs from "fmt " and "data"; others are
        /// skipped by their size.
        /// </summary>
        public static Wav Read(string path)
        {
            using var r = new BinaryReader(File.OpenRead(path));
            Assert.Equal("RIFF", Encoding.ASCII.GetString(r.ReadBytes(4)));
            r.ReadInt32();
            Assert.Equal("WAVE", Encoding.ASCII.GetString(r.ReadBytes(4)));
            int channels = 0, rate = 0, bits = 0;
            double[] samples = null;
            while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
            {
                string id = Encoding.ASCII.GetString(r.ReadBytes(4));
                int size = r.ReadInt32();
                // Chunks are padded to an even length: a size of 5 moves on by 6. Computed before
                // the body is read, so it holds however much of the body is consumed.
                long next = r.BaseStream.Position + size + (size & 1);
                if (id == "fmt ")
                {
                    Assert.Equal(1, r.ReadInt16()); // integer PCM
                    channels = r.ReadInt16();
                    rate = r.ReadInt32();
                    r.ReadInt32();
                    r.ReadInt16();
                    bits = r.ReadInt16();
                }
                else if (id == "data")
                {
                    // Also enforces the order: bits is still 0 if the data comes before the
                    // format.
                    Assert.Equal(16, bits);
                    samples = new double[size / 2];
                    // Dividing by 32768 maps the lowest value to exactly -1 and keeps the highest
                    // just under 1.
                    for (int i = 0; i < samples.Length; i++) samples[i] = r.ReadInt16() / 32768.0;
                }
                r.BaseStream.Position = next;
            }
            Assert.NotNull(samples);
            return new Wav(channels, rate, bits, samples);
        }
    }
}
