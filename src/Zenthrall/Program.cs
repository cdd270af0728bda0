/*
 * Turns the command line into a HostOptions and hands it to the game host, whose result becomes
 * the exit status. Main first limits the native heap and may start warming up the window, then
 * calls Run with a callback that starts the game. Run declares the options, attaches the checks
 * that work on a single value, and parses. Parse errors end the run with UsageError; otherwise the
 * action fills HostOptions, validates the competition settings, and either exports the journal or
 * calls the start callback.
 */
using System.CommandLine;
using Zenthrall.Capture;
using Zenthrall.Host;
using Zenthrall.Lobby;
using Zenthrall.Match;
using Zenthrall.Platform;

namespace Zenthrall;

public static class Program
{
    /// <summary>Exit status of a command line that is refused.</summary>
    public const int UsageError = 2;

    public static int Main(string[] args)
    {
        // before the threads of the window and the loading workers allocate
        NativeHeap.LimitArenas();
        // Opening the window takes most of the start-up: what it needs besides the window starts
        // now, while the command line is read.
        var warmup = args.Contains("--headless") || args.Any(a => a.StartsWith("--export-journal", StringComparison.Ordinal)) ? null : WindowWarmup.Start(GameHost.AssetDirectory);
        // warmup is null when the arguments hold --headless or one beginning with
        // --export-journal, a prefix test that also catches --export-journal=FILE. Those are raw
        // arguments, so the warm-up can already be running when Run refuses the command line and
        // the callback is never called.
        return Run(args, o => GameHost.Run(o, warmup), Console.Error);
    }

    /// <summary>Parses <paramref name="args"/> and hands the options to <paramref name="start"/>; a
    /// refused command line is explained on <paramref name="errors"/> and gives <see cref="UsageError"/>.</summary>
    public static int Run(string[] args, Func<HostOptions, int> start, TextWriter errors)
    {
        var dataDir = new Option<string>("--data-dir") { Description = "Folder for settings.db, zenthrall.log and screenshots (default: $ZENTHRALL_DATA_DIR, else the per-user config folder + zenthrall)" };
        var scene = new Option<string>("--scene") { Description = "Open this scene first: MainScene, GameScene, ReadScene, ListenScene, LearnScene, ReviewScene, DrillScene or ProgressScene" };
        // The numeric options are nullable so that an omitted one reaches HostOptions as null and
        // stays distinct from a typed 0.
        var startDigit = new Option<int?>("--start-digit") { Description = "GameScene: first decimal place to type (1 = the first digit after the point)" };
        var length = new Option<int?>("--length") { Description = "GameScene: number of digits to type (5000 = endless)" };
        var thinking = new Option<int?>("--thinking") { Description = "GameScene: seconds allowed per digit (5000 = no limit)" };
        var training = new Option<bool>("--training") { Description = "GameScene: training mode (the right key is shown, no lives)" };
        var ghost = new Option<bool>("--ghost") { Description = "GameScene: race the ghost of the stored best for this start and length" };
        var quitAfter = new Option<int?>("--quit-after-frames") { Description = "End the run after this many frames" };
        var touch = new Option<bool>("--touch") { Description = "Behave as a touch device: report no mouse" };
        var window = new Option<string>("--window") { Description = "Window size in logical pixels, WIDTHxHEIGHT, any shape from 450x600 (default 600x800; times the screen's scale on the screen: 1200x1600 at 200 %)" };
        var devTools = new Option<bool>("--dev-tools") { Description = "Carry the capture tools: 'c' store screenshot, 's' transparent camera capture, 'q' reset both counters" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window (fixed 1/30 s frames, no input); end it with --quit-after-frames" };
        var sweep = new Option<string>("--sweep") { Description = "Developer: save a picture of every screen in the three languages into this folder, then quit" };
        var language = new Option<string>("--language") { Description = $"Interface language, kept as the player's choice: {LanguageTable.Default.CodeList()}" };
        // Declared as text, like --series and --game-port, so that the parser accepts what was
        // typed and ValidateCompetition judges it.
        var host = new Option<string>("--host") { Description = "Open the game room hosting a LAN competition for N players (2 to 5)" };
        // The value may be left out, so a null value alone can't tell a bare --join from no
        // --join; the action therefore reads presence and address separately.
        var join = new Option<string>("--join") { Description = "Join a LAN competition: the first one heard, or the host at ADDRESS", Arity = ArgumentArity.ZeroOrOne };
        var watch = new Option<string>("--watch") { Description = "Watch a LAN competition: the first one heard that can be watched, or the host at ADDRESS", Arity = ArgumentArity.ZeroOrOne };
        var series = new Option<string>("--series") { Description = "With --host: the room plays one match (1), a best of 3 (3) or a best of 5 (5); default: the last choice" };
        var playerName = new Option<string>("--player-name") { Description = "Your name in a competition (default: this computer's name)" };
        var gamePort = new Option<string>("--game-port") { Description = $"UDP port of a hosted competition's traffic (default {NetworkAddressControl.DefaultGamePort}; joining players must use the same)" };
        // One address per occurrence: a second address needs --broadcast-address written again.
        var broadcast = new Option<string[]>("--broadcast-address") { Description = "Announce a hosted competition only to this broadcast address (repeatable; default: every network of this computer)", AllowMultipleArgumentsPerToken = false };
        var exportJournal = new Option<string>("--export-journal") { Description = "Write every journaled key to FILE as CSV (time,mode,game,position,expected,pressed,correct,ms) and exit" };
        var bind = new Option<string>("--bind-address") { Description = "Local IPv4 address for the competition's sockets (default: all)" };

        var root = new RootCommand("Zenthrall — learn the digits of pi by heart.");
        foreach (var o in new Option[] { dataDir, scene, startDigit, length, thinking, training, quitAfter, touch, window, devTools, ghost, headless, language, sweep, host, join, watch, series, playerName, gamePort, broadcast, bind, exportJournal })
            root.Options.Add(o);

        // An option written without its value takes the next option's name as the value: refuse that.
        var names = root.Options.SelectMany(o => o.Aliases.Append(o.Name)).Concat(new[] { "--help", "-h", "-?", "--version" }).ToHashSet();
        // With --scene --headless, the scene would otherwise be called "--headless" and the
        // headless switch would be lost. The names are collected after the loop above has added
        // the options, so an option added later would be missing from the check.
        foreach (var o in new Option<string>[] { dataDir, scene, window, language, sweep, exportJournal })
            HostOptions.RefuseOptionNames(o, names);
        HostOptions.RefuseEmpty(dataDir, "a folder");
        HostOptions.RefuseEmpty(sweep, "a folder");
        HostOptions.RefuseEmpty(exportJournal, "a file");
        quitAfter.Validators.Add(r =>
        {
            // a value that is not a number at all is refused by the parser itself
            if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, out int n) && n <= 0)
                r.AddError($"--quit-after-frames expects a number of frames of 1 or more (got {n}).");
        });
        window.Validators.Add(r =>
        {
            // A null value passes, and the parsed size is discarded here: the validator only
            // reports errors, and the action parses the text again to store it.
            var w = r.GetValueOrDefault<string>();
            if (w != null && !HostOptions.TryParseSize(w, out _, out _))
                r.AddError(HostOptions.WindowSizeError(w));
        });

        // Runs from Invoke at the end of Run, after the parse errors have been ruled out, so the
        // values read here have passed the validators above.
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
                Ghost = r.GetValue(ghost),
                QuitAfterFrames = r.GetValue(quitAfter),
                Touch = r.GetValue(touch),
                DevTools = r.GetValue(devTools),
                Headless = r.GetValue(headless),
                Language = r.GetValue(language),
                SweepFolder = r.GetValue(sweep),
                Join = r.GetResult(join) != null,
                JoinAddress = r.GetValue(join),
                Watch = r.GetResult(watch) != null,
                WatchAddress = r.GetValue(watch),
                PlayerName = r.GetValue(playerName),
                BroadcastAddresses = (r.GetValue(broadcast) ?? Array.Empty<string>()).ToList(),
                BindAddress = r.GetValue(bind),
                ExportJournal = r.GetValue(exportJournal),
            };
            // Host, port and series are not copied by the initializer above; this call is where
            // their raw text reaches the options. It comes after the initializer because it is
            // made on the filled object, and before the export, so a refused competition setting
            // also stops an export. Null means no problem was found.
            var problem = o.ValidateCompetition(r.GetValue(host), r.GetValue(gamePort), r.GetValue(series));
            if (problem != null)
            {
                Console.Error.WriteLine(problem);
                return 2;
            }
            // an export is all the run does: no window, no game
            if (o.ExportJournal != null)
                return GameHost.ExportJournal(HostOptions.ResolveDataDirectory(o.DataDirectory), o.ExportJournal, Console.Out, errors);
            // The validator has already accepted a non-null size, so 600x800 sets WindowAsked to
            // true, the width to 600 and the height to 800. Without --window these fields keep the
            // values HostOptions starts with.
            var w = r.GetValue(window);
            if (w != null) o.WindowAsked = HostOptions.TryParseSize(w, out o.WindowWidth, out o.WindowHeight);
            return start(o);
        });

        // Parsing runs the validators but not the action. Errors are handled here, ahead of
        // Invoke, so that they go to the caller's writer, all of them at once, and give UsageError
        // as the status.
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) errors.WriteLine(e.Message);
            errors.WriteLine("See --help for the options.");
            return UsageError;
        }
        // Returns what the action returned: the status of the game, of the export or of a refused
        // competition setting. For --help or --version the library's own action runs instead and
        // start is not called.
        return parsed.Invoke();
    }
}
