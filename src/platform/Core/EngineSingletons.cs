namespace Zenthrall.Platform;

/// <summary>
/// The singletons of one engine, one per type. A static <c>share</c> reads
/// <c>Engine.Current.Singletons</c>, so that two engines in one process (a host and a client in a
/// test) each see their own instance. A destroyed behaviour reads as absent.
/// </summary>
public sealed class EngineSingletons
{
    private readonly Dictionary<Type, object> items = new();

    /// <summary>The instance registered for <typeparamref name="T"/>, or null (none, or a destroyed behaviour).</summary>
    public T Get<T>() where T : class
    {
        if (!items.TryGetValue(typeof(T), out var o)) return null;
        if (o is Behaviour b && b.IsDestroyed)
        {
            items.Remove(typeof(T));
            return null;
        }
        return (T)o;
    }

    /// <summary>Registers <paramref name="value"/> as the instance of <typeparamref name="T"/> (null removes it).</summary>
    public void Set<T>(T value) where T : class
    {
        if (value == null) items.Remove(typeof(T));
        else items[typeof(T)] = value;
    }

    /// <summary>Removes the instance of <typeparamref name="T"/> only when it is <paramref name="expected"/>
    /// (an object that is being destroyed leaves its successor alone).</summary>
    public void Remove<T>(T expected) where T : class
    {
        if (items.TryGetValue(typeof(T), out var o) && ReferenceEquals(o, expected)) items.Remove(typeof(T));
    }

    /// <summary>The instance of <typeparamref name="T"/>, made by <paramref name="create"/> when there is none.</summary>
    public T GetOrCreate<T>(Func<T> create) where T : class
    {
        var v = Get<T>();
        if (v != null) return v;
        v = create();
        Set(v);
        return v;
    }

    internal void Clear() => items.Clear();
}
