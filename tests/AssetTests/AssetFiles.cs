namespace Zenthrall.Tests.AssetTests;

/// <summary>Finds files of the game's asset folder from a test run.</summary>
internal static class AssetFiles
{
    /// <summary>
    /// Path of an asset given relative to the asset folder, e.g. "pi.txt" or "sounds/wrong.wav".
    /// Prefers the copy in the test output; falls back to the source tree.
    /// </summary>
    public static string PathOf(string relative)
    {
        string copied = Path.Combine(AppContext.BaseDirectory, "assets", relative);
        if (File.Exists(copied)) return copied;
        return Path.Combine(SourceAssetFolder(), relative);
    }

    /// <summary>src/Zenthrall/assets in the repository that holds this test run.</summary>
    public static string SourceAssetFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zenthrall.slnx")))
                return Path.Combine(dir.FullName, "src", "Zenthrall", "assets");
        }
        throw new DirectoryNotFoundException("Zenthrall.slnx not found above " + AppContext.BaseDirectory);
    }
}
