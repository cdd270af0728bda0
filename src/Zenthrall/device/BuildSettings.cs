namespace Zenthrall.Device;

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

    /// <summary>The web page of each title, by store package: what a desktop, which has no store
    /// application, opens instead of the store page.</summary>
    public static readonly IReadOnlyDictionary<string, string> TitlePages = new Dictionary<string, string>
    {
        ["com.tamblewick.pi"] = "https://www.tamblewick.com/zenthrall",
        ["com.tamblewick.eulergarden"] = "https://www.tamblewick.com/apps/euler-garden",
        ["com.tamblewick.goldenspiral"] = "https://www.tamblewick.com/apps/golden-spiral",
        ["com.tamblewick.primelights"] = "https://www.tamblewick.com/apps/prime-lights",
        ["com.tamblewick.starfall"] = "https://www.tamblewick.com/apps/starfall",
        ["com.tamblewick.heartline"] = "https://www.tamblewick.com/apps/heartline",
        ["com.tamblewick.trigon"] = "https://www.tamblewick.com/apps/trigon",
        ["com.tamblewick.orbits"] = "https://www.tamblewick.com/apps/orbits",
        ["com.tamblewick.facets"] = "https://www.tamblewick.com/apps/facets",
        ["com.tamblewick.hexbolt"] = "https://www.tamblewick.com/apps/hexbolt",
        ["com.tamblewick.moonphase"] = "https://www.tamblewick.com/apps/moonphase",
        ["com.tamblewick.voltage"] = "https://www.tamblewick.com/apps/voltage",
        ["com.tamblewick.tidewave"] = "https://www.tamblewick.com/apps/tidewave",
        ["com.tamblewick.dicetower"] = "https://www.tamblewick.com/apps/dice-tower",
        ["com.tamblewick.lemniscate"] = "https://www.tamblewick.com/apps/lemniscate",
        ["com.tamblewick.pitchperfect"] = "https://www.tamblewick.com/apps/pitch-perfect",
        ["com.tamblewick.raindrop"] = "https://www.tamblewick.com/apps/raindrop",
    };

    /// <summary>The web page of the title with store package <paramref name="package"/>; the
    /// developer page for a package the table does not know.</summary>
    public static string WebPageOf(string package) =>
        package != null && TitlePages.TryGetValue(package, out var page) ? page : DeveloperPageAddress;

    /// <summary>The store's developer page that lists all of the makers' applications.</summary>
    public static readonly string DeveloperPageAddress = "https://www.tamblewick.com/apps";

    /// <summary>The privacy-policy page.</summary>
    public static readonly string PrivacyPolicyAddress = "https://www.tamblewick.com/privacy";

    /// <summary>Invitation link shared on every system except simplified-Chinese ones.</summary>
    public static readonly string ShareLinkA = "https://www.tamblewick.com/zenthrall";

    /// <summary>Invitation link shared on simplified-Chinese systems.</summary>
    public static readonly string ShareLinkB = "https://www.tamblewick.com/zenthrall/cn";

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
