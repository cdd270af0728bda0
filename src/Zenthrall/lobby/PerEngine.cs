using System.Runtime.CompilerServices;
using Zenthrall.Platform;

namespace Zenthrall;

/// <summary>
/// One instance of a singleton behaviour per engine. Tests run a host engine and client engines in
/// one process; each must reach its own lobby manager, discovery and screens through `share`.
/// </summary>
public sealed class PerEngine<T> where T : Behaviour
{
    private readonly ConditionalWeakTable<Engine, T> table = new();

    /// <summary>The current engine's instance, or null (none made, or destroyed).</summary>
    public T Get()
    {
        var e = Engine.Current;
        if (e == null || !table.TryGetValue(e, out var t)) return null;
        return t.IsDestroyed ? null : t;
    }

    public void Set(T value)
    {
        var e = Engine.Current;
        if (e != null) table.AddOrUpdate(e, value);
    }

    /// <summary>Forgets <paramref name="value"/> if it is the current engine's instance.</summary>
    public void Clear(T value)
    {
        var e = Engine.Current;
        if (e != null && table.TryGetValue(e, out var t) && ReferenceEquals(t, value)) table.Remove(e);
    }
}
