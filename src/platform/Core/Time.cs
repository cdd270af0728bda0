namespace Zenthrall.Platform;

/// <summary>Frame timing of the running engine.</summary>
public static class Time
{
    /// <summary>Seconds the current frame stands for.</summary>
    public static float deltaTime => Engine.Current.DeltaTime;
    /// <summary>Game time in seconds since the engine started.</summary>
    public static float time => (float)Engine.Current.GameTime;
    public static double timeAsDouble => Engine.Current.GameTime;
    public static int frameCount => Engine.Current.FrameCount;
}

/// <summary>Frame-rate and vertical-sync settings.</summary>
public static class QualitySettings
{
    /// <summary>0 = vertical sync off, 1 = on.</summary>
    public static int vSyncCount
    {
        get => Engine.Current.VSync ? 1 : 0;
        set => Engine.Current.SetVSync(value != 0);
    }
}

/// <summary>Uniform random integers (seeded by the engine; tests may reseed).</summary>
public static class Rng
{
    /// <summary>A uniform integer in [min, maxExclusive).</summary>
    public static int Range(int min, int maxExclusive) => Engine.Current.Random.Next(min, maxExclusive);
    public static void Seed(int seed) => Engine.Current.Random = new Random(seed);
}
