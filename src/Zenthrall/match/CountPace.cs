namespace Zenthrall.Match;

/// <summary>
/// The host's limit on how fast a player's count may rise: a bucket of <see cref="Burst"/> digits
/// that refills at <see cref="Rate"/> digits a second. The fastest people type 10 to 15 digits a
/// second; a device that reports faster than the bucket allows is not typing.
/// </summary>
public sealed class CountPace
{
    public const float DefaultRate = 25f;
    public const int DefaultBurst = 20;
    /// <summary>Most right reports a player may have waiting for the pace (two seconds of it): a
    /// device further ahead is not typing.</summary>
    public const int MaxWaiting = 50;

    public readonly float Rate;
    public readonly int Burst;
    private double tokens;
    private double last = double.NaN;

    public CountPace(float rate = DefaultRate, int burst = DefaultBurst)
    {
        Rate = rate;
        Burst = Math.Max(1, burst);
        tokens = Burst;
    }

    /// <summary>One digit at <paramref name="now"/> seconds: true when the pace allows it.</summary>
    public bool Take(double now)
    {
        if (!double.IsNaN(last) && now > last) tokens = Math.Min(Burst, tokens + (now - last) * Rate);
        last = double.IsNaN(last) ? now : Math.Max(last, now);
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }
}
