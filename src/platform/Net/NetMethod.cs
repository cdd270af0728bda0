namespace Zenthrall.Platform.Net;

/// <summary>A registered command or RPC: its hash, its class and how its arguments are read and run.
/// The arguments are read completely and checked before the effect runs, so a malformed message
/// changes nothing.</summary>
internal sealed class NetMethod
{
    public readonly int Hash;
    public readonly string Name;
    public readonly NetClassInfo Class;
    public readonly Type[] ArgTypes;
    // Reads the arguments and, when they are complete and valid, runs the effect. False: malformed.
    private readonly Func<NetworkBehaviour, NetReader, bool> invoke;

    private NetMethod(int hash, string name, NetClassInfo cls, Type[] args, Func<NetworkBehaviour, NetReader, bool> invoke)
    {
        Hash = hash;
        Name = name;
        Class = cls;
        ArgTypes = args;
        this.invoke = invoke;
    }

    public bool Invoke(NetworkBehaviour target, NetReader r) => invoke(target, r);

    public static NetMethod Make<T>(int hash, string name, NetClassInfo cls, Action<T> run) where T : NetworkBehaviour =>
        new(hash, name, cls, Type.EmptyTypes, (t, r) =>
        {
            if (!r.IsCompleteAndValid) return false;
            run((T)t);
            return true;
        });

    public static NetMethod Make<T, A>(int hash, string name, NetClassInfo cls, Action<T, A> run) where T : NetworkBehaviour
    {
        ArgCodec<A>.Check();
        return new(hash, name, cls, new[] { typeof(A) }, (t, r) =>
        {
            var a = ArgCodec<A>.Read(r);
            if (!r.IsCompleteAndValid) return false;
            run((T)t, a);
            return true;
        });
    }

    public static NetMethod Make<T, A, B>(int hash, string name, NetClassInfo cls, Action<T, A, B> run) where T : NetworkBehaviour
    {
        ArgCodec<A>.Check();
        ArgCodec<B>.Check();
        return new(hash, name, cls, new[] { typeof(A), typeof(B) }, (t, r) =>
        {
            var a = ArgCodec<A>.Read(r);
            var b = ArgCodec<B>.Read(r);
            if (!r.IsCompleteAndValid) return false;
            run((T)t, a, b);
            return true;
        });
    }
}

/// <summary>The wire form of one argument type of commands and RPCs.</summary>
internal static class ArgCodec<A>
{
    public static void Check()
    {
        var t = typeof(A);
        if (t != typeof(int) && t != typeof(uint) && t != typeof(string) && t != typeof(bool) && t != typeof(float))
            throw new ArgumentException($"Arguments of type {t.Name} cannot be sent; use int, uint, string, bool or float.");
    }

    public static void Write(NetWriter w, A value)
    {
        switch (value)
        {
            case int i: w.WritePackedInt32(i); break;
            case uint u: w.WritePackedUInt32(u); break;
            case bool b: w.WriteBool(b); break;
            case float f: w.WriteFloat(f); break;
            default: w.WriteString(value as string); break;
        }
    }

    public static A Read(NetReader r)
    {
        object v;
        if (typeof(A) == typeof(int)) v = r.ReadPackedInt32();
        else if (typeof(A) == typeof(uint)) v = r.ReadPackedUInt32();
        else if (typeof(A) == typeof(bool)) v = r.ReadBool();
        else if (typeof(A) == typeof(float)) v = r.ReadFloat();
        else v = r.ReadString();
        return (A)v;
    }
}
