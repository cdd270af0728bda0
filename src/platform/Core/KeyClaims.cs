namespace Zenthrall.Platform;

/// <summary>
/// Who a key of the current frame belongs to. A behaviour that reads a key as pressed
/// (Input.GetKeyDown) claims it, and keyboard navigation then leaves it alone; a key the focus
/// ring has used to press a button is taken, and no behaviour hears it in that frame. Marks carry
/// the engine's frame number, so nothing has to be cleared between frames.
/// </summary>
public sealed class KeyClaims
{
    private readonly Engine engine;
    private readonly int[] claimedIn = new int[InputState.KeyCount];
    private readonly int[] takenIn = new int[InputState.KeyCount];

    internal KeyClaims(Engine engine) { this.engine = engine; }

    /// <summary>Claims <paramref name="key"/> for a behaviour in this frame; false when keyboard
    /// navigation took it first.</summary>
    internal bool Claim(KeyCode key)
    {
        int k = (int)key;
        if ((uint)k >= InputState.KeyCount || takenIn[k] == engine.FrameCount) return false;
        claimedIn[k] = engine.FrameCount;
        return true;
    }

    /// <summary>Whether a behaviour has read the key as pressed in this frame.</summary>
    public bool IsClaimed(KeyCode key) => (uint)key < InputState.KeyCount && claimedIn[(int)key] == engine.FrameCount;

    /// <summary>The key is used by keyboard navigation in this frame.</summary>
    internal void Take(KeyCode key)
    {
        if ((uint)key < InputState.KeyCount) takenIn[(int)key] = engine.FrameCount;
    }

    internal bool IsTaken(KeyCode key) => (uint)key < InputState.KeyCount && takenIn[(int)key] == engine.FrameCount;
}
