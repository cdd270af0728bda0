using Zenthrall.Platform;

namespace Zenthrall.Device;

/// <summary>Shows the privacy-options button only to users whose region needs ad consent.</summary>
public sealed class PrivacyButton : Behaviour
{
    public GameObject button;

    protected override void OnEnable()
    {
        // The region is asked only once consent handling is ready.
        bool show = AdPrivacy.IsInitialized && AdPrivacy.IsEU;
        button?.SetActive(show);
    }

    public void OnClickChangePrivacy() => AdPrivacy.ChangePrivacy();
}
