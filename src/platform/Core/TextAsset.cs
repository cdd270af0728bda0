namespace Zenthrall.Platform;

/// <summary>A read-only text resource loaded once from the assets and shared.</summary>
public sealed class TextAsset
{
    private static readonly Dictionary<string, TextAsset> cache = new();
    private readonly string text;
    public readonly string Name;

    public TextAsset(string name, string text) { Name = name; this.text = text; }

    public int Length => text.Length;
    public char this[int i] => text[i];

    /// <summary>Copies <paramref name="count"/> characters from <paramref name="start"/>.</summary>
    public void CopyTo(int start, char[] into, int count) => text.CopyTo(start, into, 0, count);

    public ReadOnlySpan<char> Span => text.AsSpan();

    /// <summary>Loads assets/RELATIVEPATH once; later loads share the same text.</summary>
    public static TextAsset Load(string relativePath)
    {
        var dir = Engine.Current?.Options.AssetDirectory ?? Path.Combine(AppContext.BaseDirectory, "assets");
        var full = Path.Combine(dir, relativePath);
        lock (cache)
        {
            if (cache.TryGetValue(full, out var t)) return t;
            string content;
            try { content = File.ReadAllText(full); }
            catch (Exception ex)
            {
                Log.Error($"Could not read the asset {full}: {ex.Message}");
                content = "";
            }
            t = new TextAsset(relativePath, content);
            cache[full] = t;
            return t;
        }
    }
}
