/*
 * Hands the policy address from BuildSettings to DeviceCallManager, which opens it.
 */
using Zenthrall.Platform;

namespace Zenthrall.Device;

/// <summary>Opens the privacy-policy page.</summary>
public sealed class PrivacyPolicy : Behaviour
{
    /// <summary>
    /// Static, so callers need no component instance.
    /// </summary>
    public static void Open() => DeviceCallManager.OpenPage(BuildSettings.PrivacyPolicyAddress);
}
