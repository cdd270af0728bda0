/*
 * Measures turning one page in a digit list inside a headless engine. Setup loads the scene and
 * stops the run if the page size is not the expected one. Each measured call then turns the page
 * the opposite way from the last, so the list stays between the same two pages however often it is
 * called.
 */
using BenchmarkDotNet.Attributes;
using Zenthrall;
using Zenthrall.Device;
using Zenthrall.Menus;
using Zenthrall.Platform;

namespace Zenthrall.Bench;

/// <summary>One page change of the digit browser: group length 3 on a 4:3 screen, 24 lines of
/// 13 groups (936 digits), including the page store write.</summary>
[MemoryDiagnoser]
public class DigitBrowserBench
{
    private Engine engine;
    private ListMenu list;
    private bool forward = true;

    [GlobalSetup]
    public void Setup()
    {
        var store = new MemoryStore();
        // Stored before the scene is loaded, and checked below through the page size: 24 lines x
        // 13 groups x 3 digits = 936.
        store.SetInt("GroupLength", 3);
        engine = new Engine(new HeadlessBackend(768, 1024), store, new EngineOptions { AssetDirectory = FindAssets() });
        DeviceCallManager.share.screen = DeviceCallManager.ScreenType._4_3;
        engine.RegisterScene(ReadScene.Name, ReadScene.Build);
        engine.LoadSceneNow(ReadScene.Name);
        engine.Step();
        list = engine.Roots.Select(r => r.GetComponentInChildren<ListMenu>()).First(l => l != null);
        if (list.amountOfNumberPerPage != 936) throw new InvalidOperationException("unexpected page size " + list.amountOfNumberPerPage);
        // Leaves the opening page, so the measured calls move between the next two pages.
        list.OnClickIncreasePage();
    }

    [Benchmark]
    public string PageChange()
    {
        if (forward) list.OnClickIncreasePage(); else list.OnClickDecreasePage();
        forward = !forward;
        return list.labels[0].text;
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Shutdown();

    private static string FindAssets()
    {
        // Climbs from the output directory to the folder holding the solution file; with none
        // found, the assets beside the program are used.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Zenthrall", "assets");
            if (File.Exists(Path.Combine(dir.FullName, "Zenthrall.slnx")) && Directory.Exists(candidate)) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
