using System.CommandLine;
using Zenthrall.Platform;

namespace Zenthrall;

public static class Program
{
    public static int Main(string[] args)
    {
        // Opening the window takes most of the start-up: what it needs besides the window starts
        // now, while the command line is read.
        var warmup = args.Contains("--headless") ? null : WindowWarmup.Start(GameHost.AssetDirectory);
        var dataDir = new Option<string>("--data-dir") { Description = "Folder for settings.db, zenthrall.log and screenshots (default: $ZENTHRALL_DATA_DIR, else the per-user config folder + zenthrall)" };
        var scene = new Option<string>("--scene") { Description = "Open this scene first: MainScene, GameScene or ReadScene" };
        var startDigit = new Option<int?>("--start-digit") { Description = "GameScene: first decimal place to type (1 = the first digit after the point)" };
        var length = new Option<int?>("--length") { Description = "GameScene: number of digits to type (5000 = endless)" };
        var thinking = new Option<int?>("--thinking") { Description = "GameScene: seconds allowed per digit (5000 = no limit)" };
        var training = new Option<bool>("--training") { Description = "GameScene: training mode (the right key is shown, no lives)" };
        var quitAfter = new Option<int?>("--quit-after-frames") { Description = "End the run after this many frames" };
        var touch = new Option<bool>("--touch") { Description = "Behave as a touch device: report no mouse, leave the window shape alone" };
        var window = new Option<string>("--window") { Description = "Window size in pixels, WIDTHxHEIGHT (default 600x800)" };
        var devTools = new Option<bool>("--dev-tools") { Description = "Carry the capture tools: 'c' store screenshot, 'q' reset its counter, 's' transparent camera capture" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window (fixed 1/30 s frames, no input); end it with --quit-after-frames" };
        var sweep = new Option<string>("--sweep") { Description = "Developer: save a picture of every screen in the three languages into this folder, then quit" };
        var language = new Option<string>("--language") { Description = "Interface language, kept as the player's choice: en, zh-Hant or zh-Hans" };

        var root = new RootCommand("Zenthrall — learn the digits of pi by heart.");
        foreach (var o in new Option[] { dataDir, scene, startDigit, length, thinking, training, quitAfter, touch, window, devTools, headless, language, sweep })
            root.Options.Add(o);

        root.SetAction(r =>
        {
            var o = new HostOptions
            {
                DataDirectory = r.GetValue(dataDir),
                Scene = r.GetValue(scene),
                StartDigit = r.GetValue(startDigit),
                Length = r.GetValue(length),
                Thinking = r.GetValue(thinking),
                Training = r.GetValue(training),
                QuitAfterFrames = r.GetValue(quitAfter),
                Touch = r.GetValue(touch),
                DevTools = r.GetValue(devTools),
                Headless = r.GetValue(headless),
                Language = r.GetValue(language),
                SweepFolder = r.GetValue(sweep),
            };
            var w = r.GetValue(window);
            if (w != null)
            {
                if (!HostOptions.TryParseSize(w, out o.WindowWidth, out o.WindowHeight))
                {
                    Console.Error.WriteLine($"--window expects WIDTHxHEIGHT, for example 600x800 (got '{w}').");
                    return 2;
                }
            }
            return GameHost.Run(o, warmup);
        });
        return root.Parse(args).Invoke();
    }
}
