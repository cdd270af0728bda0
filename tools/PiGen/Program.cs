using System.Diagnostics;
using System.Numerics;
using System.Text;

namespace PiGen;

// Writes the decimals of pi after "3." to a text file.
// Chudnovsky series summed by binary splitting, one big division and an integer
// square root by Newton iteration, all on System.Numerics.BigInteger.
//
//   dotnet run -c Release --project tools/PiGen -- src/Zenthrall/assets/pi.txt [decimals]
public static class Program
{
    const int DefaultDecimals = 1_000_001;
    const int GuardDigits = 24;

    public static int Main(string[] args)
    {
        string path = args.Length > 0 ? args[0] : "pi.txt";
        int decimals = args.Length > 1 ? int.Parse(args[1]) : DefaultDecimals;
        var total = Stopwatch.StartNew();

        string digits = PiDigits.Compute(decimals, GuardDigits, Console.Out);

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllText(path, digits, new UTF8Encoding(false));
        Console.WriteLine($"wrote {digits.Length:N0} decimals to {path} in {total.Elapsed.TotalSeconds:F1} s");
        return 0;
    }
}

public static class PiDigits
{
    // 640320^3 / 24
    static readonly BigInteger C3Over24 = BigInteger.Parse("10939058860032000");
    const double DigitsPerTerm = 14.181647462725477;

    /// <summary>The first <paramref name="decimals"/> decimals of pi after "3.".</summary>
    public static string Compute(int decimals, int guardDigits = 24, TextWriter log = null)
    {
        int work = decimals + guardDigits;
        int terms = (int)(work / DigitsPerTerm) + 2;
        var sw = Stopwatch.StartNew();

        var (_, q, t) = Split(1, terms, 0);
        log?.WriteLine($"  binary splitting ({terms:N0} terms): {sw.Elapsed.TotalSeconds:F1} s");
        sw.Restart();

        // pi = 426880 * sqrt(10005) * Q / (13591409 * Q + T)
        BigInteger ten = BigInteger.Pow(10, work);
        var sqrtTask = Task.Run(() => IntSqrt(10005 * ten * ten));
        BigInteger den = 13591409 * q + t;
        BigInteger sqrt = sqrtTask.Result;
        log?.WriteLine($"  square root: {sw.Elapsed.TotalSeconds:F1} s");
        sw.Restart();

        BigInteger pi = BigInteger.Divide(426880 * sqrt * q, den);
        log?.WriteLine($"  division: {sw.Elapsed.TotalSeconds:F1} s");
        sw.Restart();

        string text = Decimal.ToDigits(pi, work + 1);
        log?.WriteLine($"  radix conversion: {sw.Elapsed.TotalSeconds:F1} s");

        if (text[0] != '3')
            throw new InvalidOperationException("integer part is not 3");
        // The guard digits absorb the truncation errors of the square root and the
        // division; they must not be a run that a carry could ripple through.
        string guard = text.Substring(1 + decimals);
        if (guard.Trim('9').Length == 0 || guard.Trim('0').Length == 0)
            throw new InvalidOperationException("guard digits are all 9 or all 0; raise the guard");
        return text.Substring(1, decimals);
    }

    // P, Q, T over terms [a, b)
    static (BigInteger p, BigInteger q, BigInteger t) Split(int a, int b, int depth)
    {
        if (b - a == 1)
        {
            BigInteger p = -(BigInteger)(6L * a - 5) * (2L * a - 1) * (6L * a - 1);
            BigInteger q = C3Over24 * a * a * a;
            BigInteger t = p * (13591409L + 545140134L * a);
            return (p, q, t);
        }
        int m = (a + b) / 2;
        (BigInteger p, BigInteger q, BigInteger t) left, right;
        if (depth < 5 && b - a > 256)
        {
            var rt = Task.Run(() => Split(m, b, depth + 1));
            left = Split(a, m, depth + 1);
            right = rt.Result;
        }
        else
        {
            left = Split(a, m, depth + 1);
            right = Split(m, b, depth + 1);
        }
        return (left.p * right.p, left.q * right.q, right.q * left.t + left.p * right.t);
    }

    /// <summary>floor(sqrt(n)) for n ≥ 0.</summary>
    public static BigInteger IntSqrt(BigInteger n)
    {
        if (n.Sign < 0) throw new ArgumentOutOfRangeException(nameof(n));
        if (n < 1L << 52)
        {
            var r = (BigInteger)(long)Math.Sqrt((double)n);
            while (r * r > n) r--;
            while ((r + 1) * (r + 1) <= n) r++;
            return r;
        }
        // Root of the top half of the bits, scaled up, is within a few units of the
        // answer after one Newton step; then fix up.
        long bits = (long)n.GetBitLength();
        int shift = (int)(bits / 4);
        BigInteger x = IntSqrt(n >> (2 * shift)) << shift;
        x = (x + n / x) >> 1;
        while (x * x > n) x--;
        while ((x + 1) * (x + 1) <= n) x++;
        return x;
    }
}

public static class Decimal
{
    /// <summary>Decimal text of a non-negative integer, zero-padded to at least <paramref name="width"/> digits.</summary>
    public static string ToDigits(BigInteger value, int width)
    {
        var powers = new List<BigInteger> { 10 };  // powers[k] = 10^(2^k)
        while (true)
        {
            int len = 1 << powers.Count;
            if (len > width) break;
            powers.Add(powers[^1] * powers[^1]);
        }
        var sb = new char[width];
        Fill(value, sb, 0, width, powers);
        return new string(sb);
    }

    // writes value as exactly `len` digits into buf[start..start+len)
    static void Fill(BigInteger value, char[] buf, int start, int len, List<BigInteger> powers)
    {
        if (len <= 2000)
        {
            string s = value.ToString();
            if (s.Length > len) throw new InvalidOperationException("value wider than its slot");
            int pad = len - s.Length;
            for (int i = 0; i < pad; i++) buf[start + i] = '0';
            s.CopyTo(0, buf, start + pad, s.Length);
            return;
        }
        int k = 0;
        while ((2 << k) < len) k++;           // low part gets 2^k digits, 2^k < len <= 2^(k+1)
        int low = 1 << k;
        BigInteger hi = BigInteger.DivRem(value, powers[k], out BigInteger lo);
        if (len > 200_000)
        {
            var t = Task.Run(() => Fill(lo, buf, start + len - low, low, powers));
            Fill(hi, buf, start, len - low, powers);
            t.Wait();
        }
        else
        {
            Fill(hi, buf, start, len - low, powers);
            Fill(lo, buf, start + len - low, low, powers);
        }
    }
}
