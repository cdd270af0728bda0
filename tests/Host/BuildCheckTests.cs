/*
 * Runs BuildCheck against the real assets, where nothing may be missing, and against copies that
 * each lack one file, where that file must be named in the result and in the log. An engine with
 * the main scene open is passed in each time.
 */
using Zenthrall.Host;
using Zenthrall.Menus;
using Zenthrall.Platform;
using Zenthrall.Tests.Capture;
using Zenthrall.Tests.Menus;

namespace Zenthrall.Tests.Host;

[Collection(Collections.Display)]
public class BuildCheckTests
{
    /// <summary>A copy of the game's assets in a folder of its own, less the files named.</summary>
    private static ScratchFolder AssetsWithout(params string[] left)
    {
        var folder = new ScratchFolder();
        foreach (var file in Directory.GetFiles(RepoPaths.Assets, "*", SearchOption.AllDirectories))
        {
            // Paths are made relative with forward slashes, so they match the names in the test
            // data on Windows too.
            var rel = Path.GetRelativePath(RepoPaths.Assets, file).Replace('\\', '/');
            if (left.Contains(rel)) continue;
            var to = folder[rel];
            Directory.CreateDirectory(Path.GetDirectoryName(to));
            File.Copy(file, to);
        }
        return folder;
    }

    [Fact]
    public void The_game_as_built_is_complete()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        Assert.Empty(BuildCheck.Missing(m.Engine, RepoPaths.Assets));
        // The reason given by the loader becomes the failure message.
        Assert.True(RaylibBackend.NativeLibraryLoads(out var why), why);
    }

    [Theory]
    [InlineData("fonts/NotoSansCJKtc-Bold.otf")]
    [InlineData("sounds/digit7.wav")]
    [InlineData("pi.txt")]
    [InlineData("sprites/Trophy.png")]   // drawn by the main screen
    [InlineData("sprites/Gear.png")]
    public void A_lost_asset_is_named(string file)
    {
        using var assets = AssetsWithout(file);
        using var m = new MenuScenes().Open(MainScene.Name);
        using var log = Log.StartCapture();
        Assert.False(BuildCheck.Passes(m.Engine, assets.Path));
        // The list must hold this one name, so the rest of the copied assets has to satisfy the
        // check as well.
        Assert.Equal(new[] { file }, BuildCheck.Missing(m.Engine, assets.Path));
        Assert.Contains(Log.CapturedLines, l => l.Contains($"{file} is missing"));
    }
}
