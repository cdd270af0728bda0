namespace Zenthrall.Device;

/// <summary>
/// The device services of the platform: log, plug-in set-up, store and social links, banner and
/// full-screen ads, and the application's package identifier.
/// </summary>
public abstract class DeviceInterface
{
    /// <summary>Name of the scene object that receives the plug-in's messages.</summary>
    public string parentName;

    public abstract void PrintLog(string data);
    public abstract void SendGameObjectName(string objectName);
    public abstract void InitParamater(string parameter);
    public abstract void InitSetup();
    public abstract void OpenOtherGameLink(string linkAddress);
    public abstract void OpenAllOtherGameLinks();
    public abstract void OpenFacebookLink();
    public abstract void ShowBannerAd(int number);
    public abstract void RemoveBannerAd(int number);
    public abstract void ShowFullScreenAd(int number);
    public abstract void LoadFullScreenAd(int number);
    public abstract bool IsFullScreenAdAvailable(int number);
    public abstract string GetPackageName();
}
