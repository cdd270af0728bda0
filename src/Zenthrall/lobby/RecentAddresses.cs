using Zenthrall.Platform;

namespace Zenthrall.Lobby;

/// <summary>
/// The last addresses joined by address, newest first, without duplicates, kept with the settings
/// (one text: the addresses as "a.b.c.d:port", separated by spaces). What is read back is parsed
/// again: a damaged or hand-edited value loses its bad entries, never the join screen.
/// </summary>
public static class RecentAddresses
{
    public const string Key = "RecentJoinAddresses";
    /// <summary>Addresses kept at most.</summary>
    public const int Kept = 5;
    // longer than this is no list of ours: not read at all
    private const int MaxStoredLength = 256;

    /// <summary>The addresses kept, newest first.</summary>
    public static IReadOnlyList<JoinAddress> Load(IKeyValueStore store)
    {
        var list = new List<JoinAddress>(Kept);
        var text = store.GetString(Key);
        if (string.IsNullOrEmpty(text) || text.Length > MaxStoredLength) return list;
        foreach (var part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (list.Count == Kept) break;
            if (JoinAddress.TryParse(part, NetworkAddressControl.DefaultGamePort, out var a) != JoinAddress.Problem.None) continue;
            if (!list.Contains(a)) list.Add(a);
        }
        return list;
    }

    /// <summary>Puts <paramref name="address"/> first (moving it up when it was there), keeps
    /// <see cref="Kept"/> and saves at once.</summary>
    public static void Remember(IKeyValueStore store, JoinAddress address)
    {
        var list = new List<JoinAddress> { address };
        foreach (var a in Load(store))
            if (!a.Equals(address) && list.Count < Kept) list.Add(a);
        store.SetString(Key, string.Join(' ', list));
        store.Flush();
    }
}
