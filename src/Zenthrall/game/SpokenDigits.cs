namespace Zenthrall.Game;

/// <summary>
/// The recorded voice of each interface language and the names of its clips: English for English,
/// Cantonese for traditional Chinese, Mandarin for simplified Chinese. Each voice has the ten digits
/// and the point (sounds/voice-CODE-N.wav, made by tools/VoiceClips).
/// </summary>
public static class SpokenDigits
{
    /// <summary>Voice codes by interface language index (0 English, 1 traditional, 2 simplified).</summary>
    public static readonly string[] Voices = { "en", "yue", "cmn" };

    /// <summary>The word of the point in a list of spoken words (0–9 are the digits).</summary>
    public const int Point = 10;

    /// <summary>The longest clip, in seconds: at the fastest pace (a digit every 0.5 s) two never overlap.</summary>
    public const float LongestClip = 0.45f;

    /// <summary>The voice of an interface language; any other index speaks English.</summary>
    public static string VoiceOf(int language) => language is 1 or 2 ? Voices[language] : Voices[0];

    /// <summary>The clip that says a digit (0–9) in a voice.</summary>
    public static string ClipName(string voice, int digit) => $"voice-{voice}-{digit}";

    /// <summary>The clip of a word: a digit 0–9 or <see cref="Point"/>.</summary>
    public static string WordClip(string voice, int word) => word == Point ? PointClip(voice) : ClipName(voice, word);

    /// <summary>The clip that says the point after the 3.</summary>
    public static string PointClip(string voice) => $"voice-{voice}-point";
}
