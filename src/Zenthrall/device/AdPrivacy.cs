using Zenthrall.Platform;

namespace Zenthrall.Device;

/// <summary>
/// Advertising consent through the makers' consent plug-in. Every read asks the plug-in afresh.
/// Without a plug-in (the desktop) consent handling counts as ready and no region needs consent.
/// </summary>
public static class AdPrivacy
{
    private static PluginClass _plugin;

    /// <summary>The consent plug-in class, made on first use (again when the bridge was replaced);
    /// null where there is no bridge.</summary>
    private static PluginClass plugin
    {
        get
        {
            var bridge = AndroidBridge.Current;
            if (bridge == null) return null;
            // read once: another thread may replace it meanwhile (tests side by side)
            var p = _plugin;
            if (p == null || p.Bridge != bridge)
                _plugin = p = new PluginClass(bridge, BuildSettings.ConsentPluginClass);
            return p;
        }
    }

    /// <summary>Forgets the plug-in handle (tests).</summary>
    internal static void ResetForTests() => _plugin = null;

    public static void ConsentDebugIsEU(bool state) => _ConsentDebugIsEU(state);
    public static void StartRequestAdNetworkConsent() => _StartRequestAdNetworkConsent();
    public static void ChangePrivacy() => _ChangePrivacy();
    public static bool IsInitialized => _IsInitialized();
    public static bool IsEU => _IsUserEU();

    private static void _ConsentDebugIsEU(bool state) => plugin?.CallStatic("ConsentDebugIsEU", state);
    private static void _StartRequestAdNetworkConsent() => plugin?.CallStatic("StartRequestAdNetworkConsent");
    private static void _ChangePrivacy() => plugin?.CallStatic("ChangePrivacy");

    private static bool _IsInitialized()
    {
        var p = plugin;
        return p == null || PluginClass.AsBool(p.CallStatic("IsInitialized"));
    }

    private static bool _IsUserEU()
    {
        var p = plugin;
        return p != null && PluginClass.AsBool(p.CallStatic("IsUserEU"));
    }
}
