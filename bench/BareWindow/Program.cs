using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

// The least a program can do to show the game's first picture: open the same window (size, flags,
// frame cap), load one of the game's fonts, draw 60 glyphs and present the frame. It reports the
// moment the frame was presented on the monotonic clock, in the words the game uses, so that
// bench/scripts/cold-start.sh measures both from process spawn to the same event.
//
//   dotnet BareWindow.dll FONT.otf [WIDTHxHEIGHT]

if (args.Length < 1 || !File.Exists(args[0]))
{
    Console.Error.WriteLine("usage: BareWindow FONT.otf [WIDTHxHEIGHT]");
    return 2;
}
int width = 600, height = 800;
if (args.Length > 1)
{
    var parts = args[1].Split('x');
    width = int.Parse(parts[0]);
    height = int.Parse(parts[1]);
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(width, height, "Zenthrall");
if (!Raylib.IsWindowReady()) return 1;
Raylib.SetTargetFPS(60);

var font = Raylib.LoadFontEx(args[0], 40, null, 0); // the 95 printable ASCII glyphs
Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
const string Glyphs = "Zenthrall 3.14159265358979323846 learn the digits of pi now!";

Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(14, 19, 29, 255));
Raylib.DrawTextEx(font, Glyphs, new Vector2(20, 380), 40, 0, Color.White);
Raylib.EndDrawing();
long presented = Stopwatch.GetTimestamp();
Console.Error.WriteLine($"First frame presented (monotonic clock {(long)(presented * (1e9 / Stopwatch.Frequency))} ns)");

Raylib.UnloadFont(font);
Raylib.CloseWindow();
return 0;
