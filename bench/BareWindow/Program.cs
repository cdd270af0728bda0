using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

// The least a program can do to show the game's first picture: open the same window (size, flags,
// frame cap), load one of the game's fonts, draw 60 glyphs and present the frame. It reports the
// moment the frame was presented on the monotonic clock, in the words the game uses, so that
// bench/scripts/cold-start.sh measures both from process spawn to the same event.
//
// With --loop SECONDS it goes on drawing that frame at 30 frames a second for so long, as a game
// loop that draws every frame does (the yardstick of bench/scripts/screen-cpu.sh); --no-msaa
// opens the window without multisampling.
//
//   dotnet BareWindow.dll FONT.otf [WIDTHxHEIGHT] [--loop SECONDS] [--no-msaa]

var rest = args.ToList();
double loopSeconds = 0;
int loopAt = rest.IndexOf("--loop");
if (loopAt >= 0 && loopAt + 1 < rest.Count)
{
    loopSeconds = double.Parse(rest[loopAt + 1], System.Globalization.CultureInfo.InvariantCulture);
    rest.RemoveRange(loopAt, 2);
}
bool msaa = !rest.Remove("--no-msaa");
if (rest.Count < 1 || !File.Exists(rest[0]))
{
    Console.Error.WriteLine("usage: BareWindow FONT.otf [WIDTHxHEIGHT] [--loop SECONDS] [--no-msaa]");
    return 2;
}
int width = 600, height = 800;
if (rest.Count > 1)
{
    var parts = rest[1].Split('x');
    width = int.Parse(parts[0]);
    height = int.Parse(parts[1]);
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (msaa ? ConfigFlags.Msaa4xHint : 0) | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(width, height, "Zenthrall");
if (!Raylib.IsWindowReady()) return 1;
Raylib.SetTargetFPS(loopSeconds > 0 ? 30 : 60);

var font = Raylib.LoadFontEx(rest[0], 40, null, 0); // the 95 printable ASCII glyphs
Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
const string Glyphs = "Zenthrall 3.14159265358979323846 learn the digits of pi now!";

Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(14, 19, 29, 255));
Raylib.DrawTextEx(font, Glyphs, new Vector2(20, 380), 40, 0, Color.White);
Raylib.EndDrawing();
long presented = Stopwatch.GetTimestamp();
Console.Error.WriteLine($"First frame presented (monotonic clock {(long)(presented * (1e9 / Stopwatch.Frequency))} ns)");

if (loopSeconds > 0)
{
    long frames = 0;
    var clock = Stopwatch.StartNew();
    while (clock.Elapsed.TotalSeconds < loopSeconds && !Raylib.WindowShouldClose())
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(14, 19, 29, 255));
        Raylib.DrawTextEx(font, Glyphs, new Vector2(20, 380), 40, 0, Color.White);
        Raylib.EndDrawing();
        frames++;
    }
    Console.Error.WriteLine($"Drew {frames} frames in {clock.Elapsed.TotalSeconds:F1} s");
}

Raylib.UnloadFont(font);
Raylib.CloseWindow();
return 0;
