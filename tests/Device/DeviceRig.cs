using Zenthrall.Device;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Device;

/// <summary>
/// A headless engine with a scene holding the main camera, an optional recording bridge and a
/// settable clock for the device manager. Undoes every global it touches.
/// </summary>
public sealed class DeviceRig : IDisposable
{
    public static readonly DateTime T0 = new(2030, 5, 17, 12, 0, 0, DateTimeKind.Utc);

    public readonly TestEngine Test;
    public readonly RecordingBridge Bridge;
    public DateTime Now = T0;

    public HeadlessBackend Backend => Test.Backend;
    public Engine Engine => Test.Engine;
    public IKeyValueStore Store => Test.Store;

    public DeviceRig(bool bridge = false, int width = 720, int height = 960, float dpi = 96f,
        SystemLanguage language = SystemLanguage.English, IKeyValueStore store = null, bool consentReady = true)
    {
        Bridge = bridge ? new RecordingBridge() : null;
        if (Bridge != null) Bridge.Answers["IsInitialized"] = consentReady;
        AndroidBridge.Current = Bridge;
        Test = new TestEngine(width, height, store, o => o.SystemLanguage = language);
        Backend.ScreenState.Dpi = dpi;
        DeviceCallManager.Clock = () => Now;
        Test.Open("MainScene", () => new GameObject("UI Camera").AddComponent<Camera>());
    }

    /// <summary>The manager, made on this first read.</summary>
    public DeviceCallManager Manager => DeviceCallManager.share;

    /// <summary>Calls the bridge received on the plug-in's instance (or statically) after <paramref name="from"/>.</summary>
    public string[] MethodsSince(int from) => Bridge.Calls.Skip(from).Select(c => c.Method).ToArray();

    public void Dispose()
    {
        // Hidden objects drop their subscriptions to global events (language changes).
        foreach (var root in Engine.Roots.ToArray()) root.SetActive(false);
        Test.Dispose();
        AndroidBridge.Current = null;
        DeviceCallManager.ResetForTests();
        Localization.Language = "English";
    }
}
