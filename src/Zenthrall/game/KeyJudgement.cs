namespace Zenthrall.Game;

/// <summary>One judged key (keys ignored during a penalty or after the end are not judged).</summary>
/// <param name="Place">The 1-based decimal place the key was meant for (decimal 1 is the "1" after "3.").</param>
/// <param name="Expected">The digit at that place (−1 past the end of the data).</param>
/// <param name="Pressed">The digit of the key (0–9).</param>
/// <param name="Correct">The key was the expected digit.</param>
public readonly record struct KeyJudgement(int Place, int Expected, int Pressed, bool Correct);
