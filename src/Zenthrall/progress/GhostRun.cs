using System.Buffers.Binary;
using Zenthrall.Platform;

namespace Zenthrall.Progress;

/// <summary>
/// The key times of a challenge's best run: for each right digit, the milliseconds from the moment
/// the first digit became current. Stored beside the record ("Ghost-START-LENGTH", base64 of
/// little-endian 32-bit times) when the record is stored; a race replays it as the ghost.
/// </summary>
public sealed class GhostRun
{
    public const string SettingKey = "RaceYourBest";
    /// <summary>Right keys kept at most (the rest of a very long endless run is not replayed).</summary>
    public const int MaxKeys = 100_000;

    readonly int[] times;
    public int Count { get; }

    public GhostRun(int[] times, int count)
    {
        this.times = times;
        Count = Math.Min(count, times.Length);
    }

    public static string KeyOf(int start, int length) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "Ghost-{0}-{1}", start, length);

    /// <summary>Right digits the ghost had typed <paramref name="ms"/> after the start (a binary search:
    /// no allocation).</summary>
    public int CountAt(double ms)
    {
        int lo = 0, hi = Count; // first index whose time is after ms
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= ms) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    public int TimeOf(int index) => times[index];

    public string Encode()
    {
        var bytes = new byte[Count * 4];
        for (int i = 0; i < Count; i++) BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i * 4), times[i]);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>The ghost stored in <paramref name="text"/>, or null when there is none or it is damaged
    /// (times must not go back).</summary>
    public static GhostRun Decode(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            var bytes = Convert.FromBase64String(text);
            if (bytes.Length % 4 != 0 || bytes.Length == 0) return null;
            var t = new int[Math.Min(MaxKeys, bytes.Length / 4)];
            for (int i = 0; i < t.Length; i++)
            {
                t[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(i * 4));
                if (t[i] < 0 || (i > 0 && t[i] < t[i - 1])) return null;
            }
            return new GhostRun(t, t.Length);
        }
        catch (FormatException) { return null; }
    }

    public static GhostRun Load(IKeyValueStore store, int start, int length) => Decode(store?.GetString(KeyOf(start, length)));

    /// <summary>Keeps the ghost with the settings' next write (the record's own write has just gone; the
    /// menus and the quit path write the settings again).</summary>
    public void Save(IKeyValueStore store, int start, int length) => store.SetString(KeyOf(start, length), Encode());

    /// <summary>Whether the ghost race is chosen on the setup screen.</summary>
    public static bool Chosen(IKeyValueStore store) => store?.GetInt(SettingKey) == 1;
}
