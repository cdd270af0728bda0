namespace Zenthrall.Game;

/// <summary>
/// The tone of each digit: the C major pentatonic scale (C D E G A) over two octaves from middle C,
/// digit 0 lowest. Any run of digits then sounds like a tune, never a clash. The sound generator in
/// tools/SoundGen writes the clips from this table; the game plays them by <see cref="ClipName"/>.
/// </summary>
public static class DigitTones
{
    /// <summary>Middle C (C4) in hertz, equal temperament with A4 = 440 Hz.</summary>
    public const double MiddleC = 261.6255653005986;

    /// <summary>Semitones above middle C of digits 0 to 9.</summary>
    public static readonly int[] Semitones = { 0, 2, 4, 7, 9, 12, 14, 16, 19, 21 };

    /// <summary>The tone's fundamental in hertz; digit 0 to 9.</summary>
    public static double Frequency(int digit) => MiddleC * Math.Pow(2, Semitones[digit] / 12.0);

    /// <summary>The sound asset of a digit's tone (sounds/digitN.wav).</summary>
    public static string ClipName(int digit) => "digit" + digit;

    /// <summary>The one key click played for every digit when the player prefers clicks.</summary>
    public const string ClickClip = "click";
}
