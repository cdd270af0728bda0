/*
 * Turns device services into by-name calls on one plug-in object, which the constructor makes and
 * the instance methods reach through Call. DeviceCallManager.Create sends the scene object's name
 * first and then runs InitSetup. Consent, slot range and ad pacing are decided in
 * DeviceCallManager before an ad call arrives here.
 */
using Zenthrall.Platform;

namespace Zenthrall.Device;

/// <summary>The device services of the makers' plug-in, over one instance of its device manager class.</summary>
public sealed class Device_Android : DeviceInterface
{
    private readonly PluginClass pluginClass;
    private readonly IBridgeObject plugin;
    private readonly bool debugLog = BuildSettings.PluginDebugLog;

    public Device_Android(IAndroidBridge bridge)
    {
        pluginClass = new PluginClass(bridge, BuildSettings.DeviceManagerClass);
        // A static call, made before Create so that the debug setting is already in place when the
        // instance is made.
        pluginClass.CallStatic("DebugEnable", debugLog);
        plugin = pluginClass.Create();
    }

    /// <summary>
    /// Method names travel as strings, so the compiler does not catch a misspelt or renamed one.
    /// </summary>
    private object Call(string method, params object[] args) => PluginClass.Call(plugin, method, args);

    public override void PrintLog(string data)
    {
        // With debugLog false the text is dropped before it reaches the bridge.
        if (debugLog) Call("PrintLog", data ?? "");
    }

    public override void SendGameObjectName(string objectName)
    {
        parentName = objectName;
        Call("SendGameObjectName", objectName ?? "");
    }

    public override void InitParamater(string parameter) => Call("InitParamater", parameter ?? "");

    public override void InitSetup()
    {
        // Both identifiers go through the same method without a slot number, so keep their order
        // and send them before InitSetup.
        InitParamater(BuildSettings.AdUnitId0);
        InitParamater(BuildSettings.AdUnitId1);
        Call("InitSetup");
    }

    // Store links are opened by the device manager itself.
    public override void OpenOtherGameLink(string linkAddress) { }
    public override void OpenAllOtherGameLinks() { }

    public override void OpenFacebookLink() => Call("OpenFacebookLink");
    public override void ShowBannerAd(int number) => Call("ShowBannerAd", number);
    /// <summary>
    /// The plug-in's method has a different name here, HiddenBannerAd.
    /// </summary>
    public override void RemoveBannerAd(int number) => Call("HiddenBannerAd", number);
    public override void ShowFullScreenAd(int number) => Call("ShowFullScreenAd", number);
    public override void LoadFullScreenAd(int number) => Call("LoadFullScreenAd", number);
    public override bool IsFullScreenAdAvailable(int number) => PluginClass.AsBool(Call("IsFullScreenAdAvailable", number));

    /// <summary>The package identifier the plug-in reports; the built-in one when it reports none.</summary>
    public override string GetPackageName() =>
        Call("GetPackageName") is string s && s.Length > 0 ? s : BuildSettings.PackageName;

    /// <summary>The plug-in ends the application.</summary>
    public void QuitGame() => Call("QuitGame");
}
