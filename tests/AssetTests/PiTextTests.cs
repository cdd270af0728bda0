/*
 * Checks the shipped digit file three ways: its length and characters, its first 10,000 places
 * against pi computed here with big integers, and known runs at given places up to the millionth.
 * MachinDecimals supplies the computed digits from two ArctanInverse series.
 */
using System.Numerics;

namespace Zenthrall.Tests.AssetTests;

public class PiTextTests
{
    const int DecimalCount = 1_000_001;

    static readonly Lazy<string> Digits = new(() => File.ReadAllText(AssetFiles.PathOf("pi.txt")));

    [Fact]
    public void HoldsExactlyTheDecimalsAfterThePointAndNothingElse()
    {
        string text = Digits.Value;
        Assert.Equal(DecimalCount, text.Length);
        int bad = text.AsSpan().IndexOfAnyExcept("0123456789");
        Assert.True(bad < 0, $"non-digit {(bad < 0 ? ' ' : text[bad])} at position {bad}");
    }

    [Fact]
    public void FirstTenThousandDecimalsMatchMachinsFormula()
    {
        const int n = 10_000;
        string expected = MachinDecimals(n);
        string actual = Digits.Value.Substring(0, n);
        // The default of -1 means no difference; an index of 0 is a real one, at decimal place 1.
        int firstDiff = Enumerable.Range(0, n).FirstOrDefault(i => expected[i] != actual[i], -1);
        Assert.True(firstDiff < 0, $"first difference at decimal place {firstDiff + 1}");
    }

    // Decimal places are 1-based: place 1 is the '1' of 3.14159.
    [Theory]
    [InlineData(1, "14159265358979")]
    [InlineData(762, "999999")]              // the Feynman point
    [InlineData(999_991, "5779458151")]      // places 999,991 .. 1,000,000
    public void KnownRunsSitAtTheirDecimalPlaces(int place, string run)
    {
        Assert.Equal(run, Digits.Value.Substring(place - 1, run.Length));
    }

    // pi = 16 atan(1/5) - 4 atan(1/239), in fixed point with guard digits.
    static string MachinDecimals(int n)
    {
        // Every integer division drops less than one unit. The series for 1/5 runs to some 7,200
        // terms, so the summed error stays far below the 10^12 that the guard digits absorb.
        const int guard = 12;
        BigInteger one = BigInteger.Pow(10, n + guard);
        BigInteger pi = 16 * ArctanInverse(5, one) - 4 * ArctanInverse(239, one);
        string s = (pi / BigInteger.Pow(10, guard)).ToString();
        Assert.Equal('3', s[0]);
        return s.Substring(1, n);
    }

    static BigInteger ArctanInverse(int x, BigInteger one)
    {
        BigInteger xSquared = x * x;
        BigInteger power = one / x;   // one / x^(2k+1)
        BigInteger sum = power;
        // Alternating series x - x^3/3 + x^5/5 and so on, ended when the scaled power has shrunk
        // to zero.
        for (int k = 1; !power.IsZero; k++)
        {
            power /= xSquared;
            BigInteger term = power / (2 * k + 1);
            sum += (k & 1) == 1 ? -term : term;
        }
        return sum;
    }
}
