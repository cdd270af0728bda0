using System.Text;

namespace SoundGen;

// Writes the game's sound effects as 16-bit mono 44.1 kHz PCM WAV files:
//   digit0.wav … digit9.wav  soft mallet tones on the C major pentatonic scale, C4 … A5
//                            (the table is the game's own, src/Zenthrall/game/DigitTones.cs)
//   click.wav                a short muted key click, the same for every digit
//   wrong.wav                a soft low "bonk" with a falling pitch
//
//   dotnet run --project tools/SoundGen -- src/Zenthrall/assets/sounds
public static class Program
{
    public const int SampleRate = 44100;
    const double PeakDbfs = -3.0;

    public static int Main(string[] args)
    {
        string folder = args.Length > 0 ? args[0] : "sounds";
        Directory.CreateDirectory(folder);

        for (int digit = 0; digit <= 9; digit++)
        {
            double freq = Zenthrall.Game.DigitTones.Frequency(digit);
            Write(Path.Combine(folder, Zenthrall.Game.DigitTones.ClipName(digit) + ".wav"), Mallet(freq, 0.35));
            Console.WriteLine($"digit{digit}.wav  {freq:F2} Hz");
        }
        Write(Path.Combine(folder, Zenthrall.Game.DigitTones.ClickClip + ".wav"), Click(0.045));
        Console.WriteLine("click.wav");
        Write(Path.Combine(folder, "wrong.wav"), Bonk(0.30));
        Console.WriteLine("wrong.wav");
        return 0;
    }

    // A struck bar, softly: fundamental plus faint 2nd and 3rd partials that die away faster
    // than the fundamental, a 12 ms raised-cosine attack (no hard onset) and exponential decay.
    static double[] Mallet(double freq, double seconds)
    {
        int n = (int)(seconds * SampleRate);
        var s = new double[n];
        double attack = 0.012;
        double tau = 0.085 * Math.Sqrt(440.0 / freq) + 0.02; // low notes ring a little longer
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            double w = 2 * Math.PI * freq * t;
            double v = Math.Sin(w)
                     + 0.15 * Math.Exp(-t / (tau * 0.45)) * Math.Sin(2 * w + 0.3)
                     + 0.04 * Math.Exp(-t / (tau * 0.25)) * Math.Sin(3 * w + 0.7);
            s[i] = v * Envelope(t, seconds, attack, tau);
        }
        return Normalise(s);
    }

    // A muted tick: a burst of noise through a band-pass round 2.5 kHz with a 1 ms attack and a
    // very fast decay, plus a faint low thump so it does not sound thin. Seeded: the same every run.
    static double[] Click(double seconds)
    {
        int n = (int)(seconds * SampleRate);
        var s = new double[n];
        var random = new Random(7);
        double low = 0, band = 0;
        double f = 2 * Math.Sin(Math.PI * 2500.0 / SampleRate), q = 0.35;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            double noise = random.NextDouble() * 2 - 1;
            // state-variable filter: the band-pass output
            double high = noise - low - q * band;
            band += f * high;
            low += f * band;
            double thump = 0.6 * Math.Sin(2 * Math.PI * 180 * t) * Math.Exp(-t / 0.008);
            s[i] = (band + thump) * Envelope(t, seconds, 0.001, 0.006);
        }
        return Normalise(s);
    }

    // Two slightly detuned low tones sliding down, rounded by a gentle saturation and
    // smoothed by a one-pole low-pass so nothing sharp is left.
    static double[] Bonk(double seconds)
    {
        int n = (int)(seconds * SampleRate);
        var s = new double[n];
        double phaseA = 0, phaseB = 0;
        double tau = 0.09;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            double glide = Math.Exp(-t / 0.12);              // 1 → ~0.08
            double fA = 95 + 75 * glide;                     // ~170 Hz falling to ~100 Hz
            double fB = fA * 1.035;                          // detuned: slow beating
            phaseA += 2 * Math.PI * fA / SampleRate;
            phaseB += 2 * Math.PI * fB / SampleRate;
            double v = Math.Tanh(1.6 * Math.Sin(phaseA)) + 0.8 * Math.Tanh(1.6 * Math.Sin(phaseB));
            s[i] = v * Envelope(t, seconds, 0.006, tau);
        }
        double y = 0, a = 1 - Math.Exp(-2 * Math.PI * 900.0 / SampleRate);
        for (int i = 0; i < n; i++) { y += a * (s[i] - y); s[i] = y; }
        return Normalise(s);
    }

    // attack ramp, exponential decay and a short fade to exact silence at the end
    static double Envelope(double t, double length, double attack, double tau)
    {
        double e = t < attack ? 0.5 - 0.5 * Math.Cos(Math.PI * t / attack) : 1.0;
        e *= Math.Exp(-Math.Max(0, t - attack) / tau);
        double fade = 0.03;
        if (t > length - fade) e *= Math.Max(0, (length - t) / fade);
        return e;
    }

    static double[] Normalise(double[] s)
    {
        double peak = s.Max(Math.Abs);
        double gain = Math.Pow(10, PeakDbfs / 20) / peak;
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
        return s;
    }

    static void Write(string path, double[] samples)
    {
        using var w = new BinaryWriter(File.Create(path));
        int dataBytes = samples.Length * 2;
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + dataBytes);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write((short)1);              // PCM
        w.Write((short)1);              // mono
        w.Write(SampleRate);
        w.Write(SampleRate * 2);        // byte rate
        w.Write((short)2);              // block align
        w.Write((short)16);             // bits per sample
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataBytes);
        foreach (double v in samples)
            w.Write((short)Math.Round(Math.Clamp(v, -1, 1) * 32767));
    }
}
