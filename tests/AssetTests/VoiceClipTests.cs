/*
 * Checks the spoken digit clips of each voice: that all eleven exist, are mono and 16-bit, fit the
 * allowed length, are loud enough and differ from one another. SpokenDigits supplies the names and
 * the length limit, and the WAV reader comes from SoundAssetTests.
 */
using System.Security.Cryptography;
using Zenthrall.Game;
using static Zenthrall.Tests.AssetTests.SoundAssetTests;

namespace Zenthrall.Tests.AssetTests;

public class VoiceClipTests
{
    public static TheoryData<int, string> Languages() => new() { { 0, "en" }, { 1, "yue" }, { 2, "cmn" } };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Each_language_has_ten_digits_and_the_point_short_enough_for_the_fastest_pace(int language, string voice)
    {
        Assert.Equal(voice, SpokenDigits.VoiceOf(language));
        var names = Enumerable.Range(0, 10).Select(d => SpokenDigits.ClipName(voice, d)).Append(SpokenDigits.PointClip(voice)).ToList();
        // Filled anew for each language, so it finds copies within one voice.
        var hashes = new HashSet<string>();
        foreach (var name in names)
        {
            string path = AssetFiles.PathOf($"sounds/{name}.wav");
            Assert.True(File.Exists(path), $"{name}.wav is missing");
            var wav = Wav.Read(path);
            Assert.Equal((1, 16), (wav.Channels, wav.BitsPerSample));
            double seconds = wav.Samples.Length / (double)wav.SampleRate;
            // The upper limit comes from the game's own constant, so changing that changes what
            // the clips must meet.
            Assert.InRange(seconds, 0.12, SpokenDigits.LongestClip);

            // said at the level of the other sounds, and with a word in it rather than a breath
            double peakDb = 20 * Math.Log10(wav.Samples.Max(Math.Abs));
            Assert.InRange(peakDb, -4.0, -2.0);
            // Ten times the logarithm, as the mean of squares is already a power; -24 dB is an RMS
            // of about 0.063.
            double rmsDb = 10 * Math.Log10(wav.Samples.Average(s => s * s));
            Assert.True(rmsDb > -24, $"{name} is {rmsDb:F1} dB RMS: too quiet to be a word");
            Assert.InRange(Math.Abs(wav.Samples[^1]), 0, 0.01);

            // a clip copied over another would pass every check above
            Assert.True(hashes.Add(Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)))), $"{name} is a copy of another clip");
        }
    }

    [Fact]
    public void Any_other_language_index_speaks_English()
    {
        // 3 and -1 lie just outside the known indexes at either end.
        Assert.Equal("en", SpokenDigits.VoiceOf(3));
        Assert.Equal("en", SpokenDigits.VoiceOf(-1));
    }
}
