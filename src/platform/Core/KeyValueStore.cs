namespace Zenthrall.Platform;

/// <summary>The persistent settings map: text keys to integers or texts.</summary>
public interface IKeyValueStore
{
    /// <summary>The integer under the key; 0 when absent.</summary>
    int GetInt(string key);
    void SetInt(string key, int value);
    /// <summary>The text under the key; null when absent.</summary>
    string GetString(string key);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    /// <summary>Makes every write so far durable.</summary>
    void Flush();

    /// <summary>False when writes cannot be made durable (a read-only data folder): they last for
    /// this run only.</summary>
    bool CanSave => true;

    /// <summary>The keys that start with <paramref name="prefix"/> (the records table).</summary>
    IReadOnlyList<string> KeysStartingWith(string prefix) => Array.Empty<string>();

    /// <summary>
    /// Stores <paramref name="value"/> under the key only if <paramref name="replaces"/> holds for the
    /// integer stored at the moment of writing (0 when absent). A store that other programs share
    /// decides at the next flush, inside its write, so that a value another program stored since this
    /// one read it is compared too.
    /// </summary>
    void SetIntWhen(string key, int value, Func<int, bool> replaces)
    {
        if (replaces(GetInt(key))) SetInt(key, value);
    }
}

/// <summary>A store that lives only in memory (tests, or when no file can be used).</summary>
public sealed class MemoryStore : IKeyValueStore
{
    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, string> texts = new();
    public int Flushes { get; private set; }

    public int GetInt(string key) => ints.TryGetValue(key, out var v) ? v : (texts.TryGetValue(key, out var t) && int.TryParse(t, out var p) ? p : 0);
    public void SetInt(string key, int value) { texts.Remove(key); ints[key] = value; }
    public string GetString(string key) => texts.TryGetValue(key, out var t) ? t : (ints.TryGetValue(key, out var v) ? v.ToString() : null);
    public void SetString(string key, string value) { ints.Remove(key); texts[key] = value; }
    public bool HasKey(string key) => ints.ContainsKey(key) || texts.ContainsKey(key);
    public void DeleteKey(string key) { ints.Remove(key); texts.Remove(key); }
    public void Flush() => Flushes++;
    public IReadOnlyList<string> KeysStartingWith(string prefix) =>
        ints.Keys.Concat(texts.Keys).Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList();
}

/// <summary>The settings store of the running engine.</summary>
public static class Store
{
    private static IKeyValueStore S => Engine.Current.Store;
    public static int GetInt(string key) => S.GetInt(key);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static string GetString(string key) => S.GetString(key);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void SetIntWhen(string key, int value, Func<int, bool> replaces) => S.SetIntWhen(key, value, replaces);
    public static void Flush() => S.Flush();
    public static IReadOnlyList<string> KeysStartingWith(string prefix) => S.KeysStartingWith(prefix);
    /// <summary>False when settings and records last for this run only.</summary>
    public static bool CanSave => S.CanSave;
}
