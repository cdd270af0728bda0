using System.Diagnostics;

namespace SpriteGen;

// Writes the game's sprites as PNG files: white interface shapes on transparent ground
// (tinted by the game) and the coloured application, promotion and game icons.
//
//   dotnet run --project tools/SpriteGen -- src/Zenthrall/assets/sprites [name ...]
public static class Program
{
    public static int Main(string[] args)
    {
        string folder = args.Length > 0 ? args[0] : "sprites";
        var only = args.Skip(1).ToHashSet(StringComparer.OrdinalIgnoreCase);
        Directory.CreateDirectory(folder);
        var sw = Stopwatch.StartNew();
        int count = 0;

        foreach (var (name, size, design, shape) in Icons.All())
            if (only.Count == 0 || only.Contains(name))
            {
                Save(folder, name, size, design, new List<Layer> { new(shape, Rgba.White) });
                count++;
            }

        foreach (var (name, size, design, layers) in Art.All())
            if (only.Count == 0 || only.Contains(name))
            {
                Save(folder, name, size, design, layers);
                count++;
            }

        Console.WriteLine($"{count} sprites in {sw.Elapsed.TotalSeconds:F1} s");
        return 0;
    }

    static void Save(string folder, string name, int size, double design, List<Layer> layers)
    {
        byte[] rgba = Renderer.Render(size, design, layers);
        Renderer.WritePng(Path.Combine(folder, name + ".png"), size, rgba);
    }
}
