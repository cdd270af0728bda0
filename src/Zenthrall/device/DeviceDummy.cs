/*
 * Keeps DeviceCallManager working where AndroidBridge.Current is null: GetDevice then returns this
 * class, log text goes to Log.Info, and the ad, link and set-up calls return without effect.
 */
using Zenthrall.Platform;

namespace Zenthrall.Device;

/// <summary>Device services where there is no plug-in: the log works, ads and plug-in links do nothing.</summary>
public sealed class DeviceDummy : DeviceInterface
{
    public override void PrintLog(string data) => Log.Info(data ?? "");

    public override void SendGameObjectName(string objectName)
    {
        parentName = objectName;
        Log.Info($"Device messages go to \"{objectName}\"");
    }

    public override void InitParamater(string parameter) { }
    public override void InitSetup() { }
    public override void OpenOtherGameLink(string linkAddress) { }
    public override void OpenAllOtherGameLinks() { }
    public override void OpenFacebookLink() { }
    public override void ShowBannerAd(int number) { }
    public override void RemoveBannerAd(int number) { }
    public override void ShowFullScreenAd(int number) { }
    public override void LoadFullScreenAd(int number) { }
    /// <summary>
    /// True lets DeviceCallManager.ShowFullScreenAd run to its end, so the slot's flag is cleared
    /// and its pacing period stored although no ad appears.
    /// </summary>
    public override bool IsFullScreenAdAvailable(int number) => true;
    public override string GetPackageName() => BuildSettings.PackageName;
}
