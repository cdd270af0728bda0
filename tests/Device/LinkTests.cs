using Zenthrall.Platform;

namespace Zenthrall.Tests.Device;

public sealed class LinkTests
{
    [Fact]
    public void Links_open_the_store_developer_and_privacy_pages()
    {
        using var rig = new DeviceRig();
        var m = rig.Manager;

        m.WriteReview();
        m.OpenOtherGameLink("com.tamblewick.other");
        m.OpenAllOtherGameLinks();
        PrivacyPolicy.Open();

        Assert.Equal(new[]
        {
            "market://details?id=com.tamblewick.pi",
            "market://details?id=com.tamblewick.other",
            BuildSettings.DeveloperPageAddress,
            BuildSettings.PrivacyPolicyAddress,
        }, rig.Backend.OpenedUrls);
    }

    [Fact]
    public void A_review_goes_to_the_package_the_plugin_reports_and_the_social_page_is_the_plugins()
    {
        using var rig = new DeviceRig(bridge: true);
        rig.Bridge.Answers["GetPackageName"] = "com.tamblewick.pi.android";
        var m = rig.Manager;
        rig.Bridge.Calls.Clear();

        m.WriteReview();
        m.OpenFacebookLink();

        Assert.Equal(new[] { "market://details?id=com.tamblewick.pi.android" }, rig.Backend.OpenedUrls);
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

        Assert.Equal(3, Log.CapturedEntries.Count(e => e.Level == LogSeverity.Warn && e.Text.StartsWith("Could not open")));
        Assert.False(rig.Engine.HasQuit);
    }
}
