namespace Zenthrall.Platform.Net;

/// <summary>
/// The networked classes of one session: each class's name and channel (compared with the other
/// side's when a device connects) and its commands and RPCs by fixed 32-bit method hash. Filled by
/// <see cref="NetworkLobbyManager.RegisterClasses"/> before a host or client starts. Main thread only.
/// </summary>
public sealed class NetRegistry
{
    internal readonly List<NetClassInfo> classes = new();
    internal readonly Dictionary<int, NetMethod> commands = new();
    internal readonly Dictionary<int, NetMethod> rpcs = new();

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="className"/> on
    /// <paramref name="channel"/> (0: reliable, ordered; the only channel). Registering a class twice
    /// returns its first entry. Throws <see cref="ArgumentException"/> for another name or channel.</summary>
    public NetClass<T> Register<T>(string className, int channel = 0) where T : NetworkBehaviour
    {
        foreach (var c in classes)
        {
            if (c.Type != typeof(T)) continue;
            if (c.Name != className || c.Channel != channel)
                throw new ArgumentException($"{typeof(T).Name} is already registered as {c.Name} on channel {c.Channel}.");
            return (NetClass<T>)c.Builder;
        }
        if (channel != 0) throw new ArgumentException("Only channel 0 (reliable, ordered) exists.", nameof(channel));
        var info = new NetClassInfo(typeof(T), className, channel);
        var builder = new NetClass<T>(this, info);
        info.Builder = builder;
        classes.Add(info);
        return builder;
    }

    /// <summary>The registered class names and channels, in registration order.</summary>
    public IReadOnlyList<(string Name, int Channel)> Classes => classes.Select(c => (c.Name, c.Channel)).ToList();

    internal NetClassInfo Find(Type t)
    {
        foreach (var c in classes) if (c.Type == t) return c;
        return null;
    }

    internal void Add(Dictionary<int, NetMethod> table, NetMethod m, string kind)
    {
        if (table.TryGetValue(m.Hash, out var old))
            throw new ArgumentException($"{kind} hash {m.Hash} of {m.Name} is already used by {old.Name}.");
        table[m.Hash] = m;
    }
}

/// <summary>The commands and RPCs of one networked class, registered by their fixed method hashes.
/// Arguments may be int and uint (packed integers), string, bool and float.</summary>
public sealed class NetClass<T> where T : NetworkBehaviour
{
    private readonly NetRegistry registry;
    internal readonly NetClassInfo info;

    internal NetClass(NetRegistry registry, NetClassInfo info)
    {
        this.registry = registry;
        this.info = info;
    }

    /// <summary>A command without arguments: <paramref name="run"/> is its effect on the server.</summary>
    public NetClass<T> Command(int hash, string name, Action<T> run) =>
        AddCommand(NetMethod.Make<T>(hash, name, info, run));

    /// <summary>A command with one argument.</summary>
    public NetClass<T> Command<A>(int hash, string name, Action<T, A> run) =>
        AddCommand(NetMethod.Make(hash, name, info, run));

    /// <summary>A command with two arguments, written in this order.</summary>
    public NetClass<T> Command<A, B>(int hash, string name, Action<T, A, B> run) =>
        AddCommand(NetMethod.Make(hash, name, info, run));

    /// <summary>An RPC without arguments: <paramref name="run"/> is its effect on every client.</summary>
    public NetClass<T> Rpc(int hash, string name, Action<T> run) =>
        AddRpc(NetMethod.Make<T>(hash, name, info, run));

    public NetClass<T> Rpc<A>(int hash, string name, Action<T, A> run) =>
        AddRpc(NetMethod.Make(hash, name, info, run));

    public NetClass<T> Rpc<A, B>(int hash, string name, Action<T, A, B> run) =>
        AddRpc(NetMethod.Make(hash, name, info, run));

    private NetClass<T> AddCommand(NetMethod m) { registry.Add(registry.commands, m, "Command"); return this; }
    private NetClass<T> AddRpc(NetMethod m) { registry.Add(registry.rpcs, m, "RPC"); return this; }
}

internal sealed class NetClassInfo
{
    public readonly Type Type;
    public readonly string Name;
    public readonly int Channel;
    public object Builder;
    public NetClassInfo(Type type, string name, int channel) { Type = type; Name = name; Channel = channel; }
}
