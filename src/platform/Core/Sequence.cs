using System.Collections;

namespace Zenthrall.Platform;

/// <summary>Waits a number of seconds of game time inside a sequence.</summary>
public sealed class WaitForSeconds
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Waits until the frame has been drawn, before it is presented.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>Shared instance: yielding it allocates nothing.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A running resumable routine owned by a behaviour.</summary>
public sealed class Sequence
{
    internal Behaviour owner;
    internal IEnumerator routine;
    internal WakeKind wake;
    internal double wakeTime;
    internal bool done;
    /// <summary>Finished and held by no list of the engine: may carry a new routine.</summary>
    internal bool idle;
    public bool IsDone => done;

    internal enum WakeKind { NextFrame, Time, EndOfFrame }
}
