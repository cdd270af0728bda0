using Zenthrall.Platform;

namespace Zenthrall.Game;

/// <summary>
/// Base of the game controllers. The keypad reports its keys and the end of the thinking
/// time through these three operations only; each does nothing here.
/// </summary>
public class GameControlCommon : Behaviour
{
    /// <summary>Digit key <paramref name="index"/> (0–9) went down.</summary>
    public virtual void OnPressed(int index) { }

    /// <summary>Digit key <paramref name="index"/> (0–9) went up.</summary>
    public virtual void OnReleased(int index) { }

    /// <summary>The keypad's thinking time ran out.</summary>
    public virtual void Timeup() { }
}
