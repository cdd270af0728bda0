using Zenthrall.Platform;

namespace Zenthrall.Device;

/// <summary>
/// A plug-in class reached through the platform bridge, for static calls and for making
/// instances. A call that fails inside the bridge is logged and answers null: the plug-in's
/// services are optional to the game.
/// </summary>
public sealed class PluginClass
{
    public readonly IAndroidBridge Bridge;
    public readonly string ClassName;

    public PluginClass(IAndroidBridge bridge, string className)
    {
        Bridge = bridge;
        ClassName = className;
    }

    public object CallStatic(string method, params object[] args)
    {
        try { return Bridge.CallStatic(ClassName, method, args); }
        catch (Exception ex)
        {
            Log.Warn($"Plug-in call {ClassName}.{method} failed: {ex.Message}");
            return null;
        }
    }

    /// <summary>A new instance, or null when the class could not be constructed.</summary>
    public IBridgeObject Create()
    {
        try { return Bridge.Create(ClassName); }
        catch (Exception ex)
        {
            Log.Warn($"Plug-in class {ClassName} could not be created: {ex.Message}");
            return null;
        }
    }

    /// <summary>Calls an instance method; null when there is no instance or the call failed.</summary>
    public static object Call(IBridgeObject target, string method, params object[] args)
    {
        if (target == null) return null;
        try { return target.Call(method, args); }
        catch (Exception ex)
        {
            Log.Warn($"Plug-in call {target.ClassName}.{method} failed: {ex.Message}");
            return null;
        }
    }

    public static bool AsBool(object answer) => answer is bool b && b;
}
