/*
 * Checks where the links of the game lead. Without a bridge they open web pages; with one, titles
 * and reviews open market addresses made from a package name, while the social page is left to the
 * plugin. The backend keeps the opened addresses in OpenedUrls, which the tests compare in call
 * order.
 */
using Zenthrall.Device;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Device;

public sealed class LinkTests
{
    [Fact]
    public void On_a_desktop_links_open_the_web_pages_of_the_titles_the_developer_and_the_privacy_policy()
    {
        using var rig = new DeviceRig();
        var m = rig.Manager;

        m.WriteReview();
        m.OpenOtherGameLink("com.tamblewick.primelights");
        m.OpenOtherGameLink("com.tamblewick.unknown");
        m.OpenAllOtherGameLinks();
        PrivacyPolicy.Open();

        Assert.Equal(new[]
        {
            "https://www.tamblewick.com/zenthrall",
            "https://www.tamblewick.com/apps/prime-lights",
            BuildSettings.DeveloperPageAddress, // a title without a page of its own
            BuildSettings.DeveloperPageAddress,
            BuildSettings.PrivacyPolicyAddress,
        }, rig.Backend.OpenedUrls);
    }

    [Fact]
    public void Every_title_the_game_links_to_has_a_web_page_of_its_own()
    {
        var table = PromotionCatalog.OtherGames();
        // Joins the packages in column 1 of the table, the promoted ones and the game itself.
        // Distinct is needed because a package listed in two sources would yield the same page
        // twice and fail the uniqueness check at the end.
        var packages = Enumerable.Range(0, table.GetLength(0)).Select(i => table[i, 1])
            .Concat(PromotionCatalog.Promoted.Select(p => p.Package)).Append(BuildSettings.PackageName).Distinct().ToArray();
        var pages = packages.Select(BuildSettings.WebPageOf).ToArray();
        Assert.All(pages, p => Assert.True(UrlOpener.IsAcceptable(p) && p.StartsWith("https://"), p));
        // An unknown package gets the developer page, so finding that page here would mean a title
        // lacks an entry.
        Assert.DoesNotContain(BuildSettings.DeveloperPageAddress, pages);
        Assert.Equal(pages.Length, pages.Distinct().Count());
    }

    [Fact]
    public void With_the_plugin_a_title_opens_its_store_page()
    {
        using var rig = new DeviceRig(bridge: true);
        rig.Manager.OpenOtherGameLink("com.tamblewick.primelights");
        Assert.Equal(new[] { "market://details?id=com.tamblewick.primelights" }, rig.Backend.OpenedUrls);
    }

    [Fact]
    public void A_review_goes_to_the_package_the_plugin_reports_and_the_social_page_is_the_plugins()
    {
        using var rig = new DeviceRig(bridge: true);
        // Differs from the built-in com.tamblewick.pi, so the market address below can only come
        // from the plugin's answer.
        rig.Bridge.Answers["GetPackageName"] = "com.tamblewick.pi.android";
        var m = rig.Manager;
        rig.Bridge.Calls.Clear();

        m.WriteReview();
        m.OpenFacebookLink();

        Assert.Equal(new[] { "market://details?id=com.tamblewick.pi.android" }, rig.Backend.OpenedUrls);
        // A review asks the plugin only for the name and opens the address through the backend;
        // the social link is a plugin call that opens no address there.
        Assert.Equal(new[] { "GetPackageName", "OpenFacebookLink" }, rig.Bridge.Methods);
    }

    [Fact]
    public void A_link_that_cannot_be_opened_is_logged_and_the_game_goes_on()
    {
        using var rig = new DeviceRig();
        var m = rig.Manager;
        rig.Backend.FailUrlOpen = true;
        using var capture = Log.StartCapture();

        m.WriteReview();
        m.OpenAllOtherGameLinks();
        PrivacyPolicy.Open();
        rig.Test.Frames(2);

        // Three attempts, three warnings: each failure is reported separately and none stops the
        // calls that follow.
        Assert.Equal(3, Log.CapturedEntries.Count(e => e.Level == LogSeverity.Warn && e.Text.StartsWith("Could not open")));
        Assert.False(rig.Engine.HasQuit);
    }
}
