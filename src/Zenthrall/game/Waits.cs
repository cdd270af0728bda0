using Zenthrall.Platform;

namespace Zenthrall.Game;

/// <summary>The waits of the game's timed sequences, made once: a wait is only read, so every
/// sequence of every engine may yield the same one.</summary>
public static class Waits
{
    public static readonly WaitForSeconds Tenth = new(0.1f);
    public static readonly WaitForSeconds HalfSecond = new(0.5f);
    public static readonly WaitForSeconds OneSecond = new(1f);
    public static readonly WaitForSeconds OneAndHalfSeconds = new(1.5f);
    public static readonly WaitForSeconds TwoSeconds = new(2f);
}
