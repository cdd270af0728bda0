using System.Globalization;

namespace Zenthrall.Match;

/// <summary>
/// The head starts of a race: in the room the host gives a seat 0 to 100 digits in steps of 10;
/// that player's count starts there and they type from the next decimal. What a head start may be,
/// how it reads ("+20"), and how much further behind the leader it lets a player fall.
/// </summary>
public static class HeadStarts
{
    /// <summary>The largest head start, digits.</summary>
    public const int Max = 100;
    /// <summary>Head starts go up and down in steps of this many digits.</summary>
    public const int Step = 10;

    /// <summary>A head start the host may give (what arrives from the wire is checked with this).</summary>
    public static bool IsValid(int digits) => digits >= 0 && digits <= Max && digits % Step == 0;

    /// <summary>The head start one step up (<paramref name="direction"/> &gt; 0) or down from
    /// <paramref name="digits"/>, kept within 0 and <see cref="Max"/>.</summary>
    public static int Stepped(int digits, int direction) =>
        Math.Clamp(digits + Math.Sign(direction) * Step, 0, Max);

    /// <summary>How a head start reads beside a name or a count: "+20"; nothing for none.</summary>
    public static string Text(int digits) => digits > 0 ? "+" + digits.ToString(CultureInfo.InvariantCulture) : "";

    /// <summary>The digits a player may be behind the leader beyond the lag limit: the gap the head
    /// starts made at the start (the most any player was given, less the player's own). A player
    /// given less starts that far behind and has not fallen behind by it; the limit counts from there.</summary>
    public static int LagAllowance(int own, int most) => Math.Max(0, most - own);
}
