namespace Zenthrall;

/// <summary>
/// Addresses and identifiers fixed when the application is built: store package, store and web
/// pages, invitation links and the ad units of the makers' plug-in. None of them is a secret.
/// </summary>
public static class BuildSettings
{
    /// <summary>Store package identifier of this application (what the plug-in reports on Android).</summary>
    public static readonly string PackageName = "com.tamblewick.pi";

    /// <summary>Prefix of a store page address; a package identifier follows it.</summary>
    public static readonly string StorePagePrefix = "market://details?id=";

    /// <summary>The store's developer page that lists all of the makers' applications.</summary>
    public static readonly string DeveloperPageAddress = "https://www.tamblewick.com/apps";

    /// <summary>The privacy-policy page.</summary>
    public static readonly string PrivacyPolicyAddress = "https://www.tamblewick.com/privacy";

    /// <summary>Invitation link shared on every system except simplified-Chinese ones.</summary>
    public static readonly string ShareLinkA = "https://www.tamblewick.com/zenthrall";

    /// <summary>Invitation link shared on simplified-Chinese systems.</summary>
    public static readonly string ShareLinkB = "https://www.tamblewick.com/zenthrall/cn";

    /// <summary>Product title shown in traditional-Chinese invitations.</summary>
    public static readonly string ProductTitleTraditional = "Zenthrall 背π挑戰";

    /// <summary>Product title shown in simplified-Chinese invitations.</summary>
    public static readonly string ProductTitleSimplified = "Zenthrall 背π挑战";

    /// <summary>The two ad units handed to the plug-in before its set-up, in this order.</summary>
    public static readonly string AdUnitId0 = "zenthrall-banner-0";
    public static readonly string AdUnitId1 = "zenthrall-fullscreen-0";

    /// <summary>The ad network's application identifier (configured in the package, passed by no call).</summary>
    public static readonly string AdNetworkApplicationId = "zenthrall-app";

    /// <summary>Whether the device plug-in writes its own debug log (and forwards ours).</summary>
    public static readonly bool PluginDebugLog = false;

    /// <summary>Plug-in classes reached through the bridge.</summary>
    public static readonly string DeviceManagerClass = "com.velloran.android.device.DeviceManager";
    public static readonly string ConsentPluginClass = "com.velloran.android.ad.ConsentPlugin";
    public static readonly string ShareManagerClass = "com.velloran.android.device.ShareManager";
}
