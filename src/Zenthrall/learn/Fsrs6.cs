namespace Zenthrall.Learn;

/// <summary>The four grades of a review, as the scheduler numbers them.</summary>
public enum Grade { Again = 1, Hard = 2, Good = 3, Easy = 4 }

/// <summary>What the scheduler knows of one block's memory: stability in days (the time after which
/// recall has fallen to 90 %) and difficulty (1 easiest to 10 hardest).</summary>
public readonly record struct MemoryState(double Stability, double Difficulty);

/// <summary>
/// The FSRS-6 memory model with its 21 published default parameters: the state after each review,
/// the predicted recall after some days, and the interval after which recall falls to the desired
/// retention. Reviews on the day of the one before take the short-term formula (the same-day rule).
/// Intermediate values are rounded as the reference implementation rounds them, so the two agree to
/// the last printed digit; the tests hold it to a fixture written by that implementation.
/// </summary>
public sealed class Fsrs6
{
    public static readonly IReadOnlyList<double> DefaultParameters = new[]
    {
        0.212, 1.2931, 2.3065, 8.2956, 6.4133, 0.8334, 3.0194, 0.001, 1.8722, 0.1666, 0.796,
        1.4835, 0.0614, 0.2629, 1.6483, 0.6014, 1.8729, 0.5425, 0.0912, 0.0658, 0.1542,
    };

    public const double MinRetention = 0.80, MaxRetention = 0.97, DefaultRetention = 0.90;
    public const int MaximumInterval = 36500;
    const double MinStability = 0.001, MaxStability = 36500;

    readonly double[] w;
    readonly double decay, factor;

    /// <summary>The recall the schedule aims for when a block comes due (0.80 to 0.97).</summary>
    public double DesiredRetention { get; }

    /// <summary>Days per unit of stability until recall falls to <see cref="DesiredRetention"/>.</summary>
    public double IntervalModifier { get; }

    public Fsrs6(double desiredRetention = DefaultRetention, IReadOnlyList<double> parameters = null)
    {
        w = (parameters ?? DefaultParameters).ToArray();
        if (w.Length != 21) throw new ArgumentException("FSRS-6 takes 21 parameters", nameof(parameters));
        DesiredRetention = Math.Clamp(desiredRetention, MinRetention, MaxRetention);
        decay = -w[20];
        factor = Round8(Math.Exp(Math.Log(0.9) / decay) - 1);
        IntervalModifier = Round8((Math.Pow(DesiredRetention, 1 / decay) - 1) / factor);
    }

    /// <summary>Predicted recall <paramref name="days"/> after the last review of a block of this
    /// <paramref name="stability"/>.</summary>
    public double Recall(double days, double stability) =>
        Round8(Math.Pow(1 + factor * Math.Max(0, days) / stability, decay));

    /// <summary>Whole days until recall falls to the desired retention (1 to 36,500).</summary>
    public int NextInterval(double stability) =>
        (int)Math.Min(Math.Max(1, JsRound(stability * IntervalModifier)), MaximumInterval);

    /// <summary>The state after a review graded <paramref name="grade"/>, <paramref name="days"/> whole
    /// days after the one before (0: the same day); <paramref name="state"/> null for a first review.</summary>
    public MemoryState Next(MemoryState? state, int days, Grade grade)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(days);
        int g = (int)grade;
        if (g is < 1 or > 4) throw new ArgumentOutOfRangeException(nameof(grade));
        if (state is not { } s || (s.Stability == 0 && s.Difficulty == 0))
            return new MemoryState(Math.Max(w[g - 1], 0.1), Math.Clamp(InitDifficulty(g), 1, 10));

        double d = s.Difficulty, st = s.Stability;
        double stability;
        if (days == 0)
            stability = ShortTermStability(st, g);
        else
        {
            double r = Recall(days, st);
            if (grade == Grade.Again)
            {
                double lowest = Round8(st / Math.Exp(w[17] * w[18]));
                stability = Math.Min(Math.Max(lowest, MinStability), ForgetStability(d, st, r));
            }
            else stability = RecallStability(d, st, r, g);
        }
        return new MemoryState(stability, NextDifficulty(d, g));
    }

    double InitDifficulty(int g) => Round8(w[4] - Math.Exp((g - 1) * w[5]) + 1);

    double NextDifficulty(double d, int g)
    {
        double delta = -w[6] * (g - 3);
        double next = d + Round8(delta * (10 - d) / 9);
        double reverted = Round8(w[7] * InitDifficulty(4) + (1 - w[7]) * next);
        return Math.Clamp(reverted, 1, 10);
    }

    double RecallStability(double d, double s, double r, int g)
    {
        double hard = g == 2 ? w[15] : 1, easy = g == 4 ? w[16] : 1;
        double next = s * (1 + Math.Exp(w[8]) * (11 - d) * Math.Pow(s, -w[9]) * (Math.Exp((1 - r) * w[10]) - 1) * hard * easy);
        return Round8(Math.Clamp(next, MinStability, MaxStability));
    }

    double ForgetStability(double d, double s, double r) =>
        Round8(Math.Clamp(w[11] * Math.Pow(d, -w[12]) * (Math.Pow(s + 1, w[13]) - 1) * Math.Exp((1 - r) * w[14]), MinStability, MaxStability));

    double ShortTermStability(double s, int g)
    {
        double increase = Math.Pow(s, -w[19]) * Math.Exp(w[17] * (g - 3 + w[18]));
        if (g >= 2) increase = Math.Max(increase, 1);
        return Round8(Math.Clamp(s * increase, MinStability, MaxStability));
    }

    // Rounding as JavaScript's Math.round does it (halves go up), at 8 decimals.
    static double JsRound(double x) => Math.Floor(x + 0.5);
    static double Round8(double x) => Math.Floor(x * 1e8 + 0.5) / 1e8;
}
