using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Host;

/// <summary>
/// Whether this build carries what a player's machine needs: the native window library and the
/// asset files the game loads (texts, fonts, sounds, and the sprites of the scene that is open).
/// A headless run draws nothing and would not notice a build that cannot open its window, so a
/// published build run headless asks here first; one that lost a file then fails at once instead
/// of on a player's screen.
/// </summary>
public static class BuildCheck
{
    /// <summary>True in a published single-file build: its assemblies have no file of their own.</summary>
#pragma warning disable IL3000 // the empty location is the point
    public static bool IsPublishedSingleFile => string.IsNullOrEmpty(typeof(BuildCheck).Assembly.Location);
#pragma warning restore IL3000

    public static readonly string[] Files =
    {
        "localization.csv", "pi.txt",
        "fonts/NotoSansCJKsc-Regular.otf", "fonts/NotoSansCJKsc-Bold.otf",
        "fonts/NotoSansCJKtc-Regular.otf", "fonts/NotoSansCJKtc-Bold.otf",
        "sounds/wrong.wav", "sprites/AppIcon.png",
    };

    /// <summary>The digit tones, the key click and every voice's digits and point.</summary>
    private static IEnumerable<string> SoundFiles()
    {
        var names = Enumerable.Range(0, 10).Select(DigitTones.ClipName).Append(DigitTones.ClickClip);
        foreach (var voice in SpokenDigits.Voices)
            names = names.Concat(Enumerable.Range(0, 10).Select(d => SpokenDigits.ClipName(voice, d))).Append(SpokenDigits.PointClip(voice));
        return names.Select(n => $"sounds/{n}.wav");
    }

    /// <summary>What is missing, one line each; empty when the build is complete.</summary>
    public static List<string> Missing(Engine engine, string assets)
    {
        var missing = new List<string>();
        if (!RaylibBackend.NativeLibraryLoads(out var why)) missing.Add($"the window library ({why})");
        foreach (var f in Files.Concat(SoundFiles()))
            if (!File.Exists(Path.Combine(assets, f))) missing.Add(f);

        var sprites = new List<Sprite>();
        foreach (var r in engine.Roots) r.GetComponentsInChildren(sprites);
        foreach (var name in sprites.Select(s => s.spriteName).Where(n => !string.IsNullOrEmpty(n)).Distinct())
            if (!File.Exists(Path.Combine(assets, "sprites", name + ".png"))) missing.Add($"sprites/{name}.png");
        return missing;
    }

    /// <summary>Logs each missing part; true when nothing is missing.</summary>
    public static bool Passes(Engine engine, string assets)
    {
        var missing = Missing(engine, assets);
        foreach (var m in missing) Log.Error($"This build is incomplete: {m} is missing (assets in {assets})");
        return missing.Count == 0;
    }
}
