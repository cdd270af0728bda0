using System.Runtime.CompilerServices;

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

/// <summary>The wire form of one argument type of commands and RPCs. The type tests are constants
/// of each instantiation, so the JIT keeps one branch and no value is boxed.</summary>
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
        if (typeof(A) == typeof(int)) w.WritePackedInt32(Unsafe.As<A, int>(ref value));
        else if (typeof(A) == typeof(uint)) w.WritePackedUInt32(Unsafe.As<A, uint>(ref value));
        else if (typeof(A) == typeof(bool)) w.WriteBool(Unsafe.As<A, bool>(ref value));
        else if (typeof(A) == typeof(float)) w.WriteFloat(Unsafe.As<A, float>(ref value));
        else w.WriteString((string)(object)value);
    }

    public static A Read(NetReader r)
    {
        if (typeof(A) == typeof(int)) { int v = r.ReadPackedInt32(); return Unsafe.As<int, A>(ref v); }
        if (typeof(A) == typeof(uint)) { uint v = r.ReadPackedUInt32(); return Unsafe.As<uint, A>(ref v); }
        if (typeof(A) == typeof(bool)) { bool v = r.ReadBool(); return Unsafe.As<bool, A>(ref v); }
        if (typeof(A) == typeof(float)) { float v = r.ReadFloat(); return Unsafe.As<float, A>(ref v); }
        return (A)(object)r.ReadString();
    }
}

/// <summary>The arguments of one command or RPC call, written after its header. A struct, passed
/// to the session's generic send: no closure and no boxing per call.</summary>
internal interface ICallArgs
{
    void Write(NetWriter w);
}

internal readonly struct NoArgs : ICallArgs
{
    public void Write(NetWriter w) { }
}

internal readonly struct CallArgs<A> : ICallArgs
{
    private readonly A a;
    public CallArgs(A a) => this.a = a;
    public void Write(NetWriter w) => ArgCodec<A>.Write(w, a);
}

internal readonly struct CallArgs<A, B> : ICallArgs
{
    private readonly A a;
    private readonly B b;
    public CallArgs(A a, B b) { this.a = a; this.b = b; }
    public void Write(NetWriter w)
    {
        ArgCodec<A>.Write(w, a);
        ArgCodec<B>.Write(w, b);
    }
}
