namespace Zenthrall.Platform;

/// <summary>
/// Calls into platform classes by class name and method name, with boolean, integer and
/// text arguments. The desktop has no such classes; tests use <see cref="RecordingBridge"/>.
/// </summary>
public interface IAndroidBridge
{
    /// <summary>Calls a static method; returns its result (bool, int, string) or null.</summary>
    object CallStatic(string className, string method, params object[] args);

    /// <summary>Constructs an instance of the class with no arguments.</summary>
    IBridgeObject Create(string className);
}

/// <summary>An instance made through the bridge.</summary>
public interface IBridgeObject
{
    string ClassName { get; }
    object Call(string method, params object[] args);
}

/// <summary>A bridge that records every call and answers from a table (tests).</summary>
public sealed class RecordingBridge : IAndroidBridge
{
    public sealed record Call(string ClassName, string Method, object[] Args, bool IsStatic)
    {
        public override string ToString() =>
            $"{(IsStatic ? "static " : "")}{ClassName}.{Method}({string.Join(", ", Args.Select(a => a is string s ? $"\"{s}\"" : a?.ToString()))})";
    }

    public readonly List<Call> Calls = new();
    /// <summary>Answers by method name (for any class).</summary>
    public readonly Dictionary<string, object> Answers = new();

    public object CallStatic(string className, string method, params object[] args)
    {
        Calls.Add(new Call(className, method, args ?? Array.Empty<object>(), true));
        return Answers.TryGetValue(method, out var a) ? a : null;
    }

    public IBridgeObject Create(string className)
    {
        Calls.Add(new Call(className, "<init>", Array.Empty<object>(), false));
        return new Obj(this, className);
    }

    public IEnumerable<string> Methods => Calls.Select(c => c.Method);

    private sealed class Obj : IBridgeObject
    {
        private readonly RecordingBridge owner;
        public string ClassName { get; }
        public Obj(RecordingBridge owner, string className) { this.owner = owner; ClassName = className; }

        public object Call(string method, params object[] args)
        {
            owner.Calls.Add(new Call(ClassName, method, args ?? Array.Empty<object>(), false));
            return owner.Answers.TryGetValue(method, out var a) ? a : null;
        }
    }
}

/// <summary>Where the running application gets its bridge from: none on the desktop.</summary>
public static class AndroidBridge
{
    /// <summary>The bridge of this platform, or null where there is none. Tests install a fake: it
    /// is kept per flow of control (an async-local value), so that tests running side by side each
    /// see their own.</summary>
    public static IAndroidBridge Current
    {
        get => current.Value;
        set => current.Value = value;
    }
    private static readonly AsyncLocal<IAndroidBridge> current = new();
}
