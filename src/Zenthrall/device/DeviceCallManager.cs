using Zenthrall.Platform;

namespace Zenthrall;

// Skeleton: the public surface other folders build against. Bodies are filled in by the
// device-services work; keep every signature.
public sealed class DeviceCallManager : Behaviour
{
    public enum ScreenType { _4_3 = 0, _15_10 = 1, _16_10 = 2, _16_9 = 3 }

    private static DeviceCallManager _share;
    public static DeviceCallManager share
    {
        get
        {
            if (_share == null || _share.IsDestroyed)
            {
                var go = new GameObject("DeviceCall Manager");
                go.MarkSurvivesSceneLoad();
                _share = go.AddComponent<DeviceCallManager>();
            }
            return _share;
        }
    }
    public static DeviceCallManager Setup() => share;
    public static void Destory() { if (_share != null && !_share.IsDestroyed) GameObject.Destroy(_share.gameObject); _share = null; }
    /// <summary>Forgets the instance without destroying (a new engine in tests).</summary>
    public static void ResetForTests() => _share = null;

    public ScreenType screen = ScreenType._4_3;
    public DeviceInterface device;
    private int _language;
    public int language => _language;

    public bool useFullscreenAd;
    public bool[] canDisplayFullscreenAd = new bool[2];
    public float[] fullscreenAd_timeout_time = { 20f, 2880f };

    public void LoadLanguage() { }
    public void SelectLanguage(int number) { GameState.language = number is 1 or 2 ? number : 0; }
    public void SaveGameLanguage(int number) { SelectLanguage(number); _language = number; }
    public void ApplicationExit() => Application.Quit();
    public void QuitGame() => Application.Quit();
    public void PrintLog(string data) { }
    public void WriteReview() { }
    public void OpenOtherGameLink(string linkAddress) { }
    public void OpenAllOtherGameLinks() { }
    public void OpenFacebookLink() { }

    // ad pacing
    public void UseFullscreenAd(bool state) { useFullscreenAd = state; }
    public bool IsAdTimeup(int number) => true;
    public void SaveAdTime(int number) { }
    public void LoadFullScreenAd(int number) { }
    public bool IsFullScreenAdAvailable(int number) => false;
    public void ShowFullScreenAd(int number) { }
    public void ShowBannerAd() { }
    public void RemoveBannerAd() { }
}

public abstract class DeviceInterface
{
}
