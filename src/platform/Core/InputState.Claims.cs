namespace Zenthrall.Platform;

/// <summary>
/// Who a key of this frame belongs to. A behaviour that reads a key as pressed (Input.GetKeyDown)
/// claims it, and keyboard navigation then leaves it alone; a key the focus ring has used to press
/// a button is taken, and no behaviour hears it in that frame. Marks carry the frame number, so
/// nothing has to be cleared between frames.
/// </summary>
public sealed partial class InputState
{
    private readonly int[] claimedIn = new int[KeyCount];
    private readonly int[] takenIn = new int[KeyCount];

    /// <summary>Claims <paramref name="key"/> for a behaviour in <paramref name="frame"/>; false when
    /// keyboard navigation took it first.</summary>
    internal bool Claim(KeyCode key, int frame)
    {
        int k = (int)key;
        if ((uint)k >= KeyCount || takenIn[k] == frame) return false;
        claimedIn[k] = frame;
        return true;
    }

    /// <summary>Whether a behaviour has read the key as pressed in <paramref name="frame"/>.</summary>
    public bool IsClaimed(KeyCode key, int frame) => (uint)key < KeyCount && claimedIn[(int)key] == frame;

    /// <summary>The key is used by keyboard navigation in <paramref name="frame"/>.</summary>
    internal void Take(KeyCode key, int frame)
    {
        if ((uint)key < KeyCount) takenIn[(int)key] = frame;
    }

    internal bool IsTaken(KeyCode key, int frame) => (uint)key < KeyCount && takenIn[(int)key] == frame;
}
