/*
 * Checks the consent side of advertising: AdPrivacy, which turns each operation into a static call
 * on the consent plugin, and PrivacyButton, which decides from its answers whether to show the
 * privacy option. The rig installs its bridge as AndroidBridge.Current, where AdPrivacy finds it,
 * and Answers sets what the plugin replies. The button makes its choice when its holder becomes
 * active, so the answers have to be set before that.
 */
using Zenthrall.Device;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Device;

public sealed class PrivacyTests
{
    const string ConsentClass = "com.velloran.android.ad.ConsentPlugin";

    /// <summary>
    /// The operations are delegates, so nothing reaches a bridge until the test runs them with its
    /// rig in place. The properties are assigned to a discard because a bare property read is not a
    /// valid statement. IsEU is called IsUserEU by the plugin.
    /// </summary>
    public static TheoryData<Action, string, object[]> Operations => new()
    {
        { () => AdPrivacy.StartRequestAdNetworkConsent(), "StartRequestAdNetworkConsent", new object[0] },
        { () => AdPrivacy.ChangePrivacy(), "ChangePrivacy", new object[0] },
        { () => AdPrivacy.ConsentDebugIsEU(true), "ConsentDebugIsEU", new object[] { true } },
        { () => _ = AdPrivacy.IsInitialized, "IsInitialized", new object[0] },
        { () => _ = AdPrivacy.IsEU, "IsUserEU", new object[0] },
    };

    [Theory, MemberData(nameof(Operations))]
    public void Each_operation_is_one_static_call_on_the_consent_plugin(Action operation, string method, object[] args)
    {
        using var rig = new DeviceRig(bridge: true);
        rig.Bridge.Calls.Clear();

        operation();

        var call = Assert.Single(rig.Bridge.Calls);
        Assert.True(call.IsStatic);
        Assert.Equal(ConsentClass, call.ClassName);
        Assert.Equal(method, call.Method);
        Assert.Equal(args, call.Args);
    }

    [Fact]
    public void Answers_are_never_cached()
    {
        using var rig = new DeviceRig(bridge: true);
        rig.Bridge.Answers["IsUserEU"] = true;
        Assert.True(AdPrivacy.IsEU);
        // The answer changes with no reset in between, so a cached value would still be true and
        // the count of calls would stay at 1.
        rig.Bridge.Answers["IsUserEU"] = false;
        Assert.False(AdPrivacy.IsEU);
        Assert.Equal(2, rig.Bridge.Calls.Count(c => c.Method == "IsUserEU"));
    }

    [Fact]
    public void Without_a_plugin_consent_is_ready_and_no_region_needs_it()
    {
        using var rig = new DeviceRig();
        AdPrivacy.StartRequestAdNetworkConsent();
        AdPrivacy.ChangePrivacy();
        AdPrivacy.ConsentDebugIsEU(true);
        Assert.True(AdPrivacy.IsInitialized);
        Assert.False(AdPrivacy.IsEU);
        Assert.False(rig.Manager.isAdSuppressed);
    }

    /// <summary>
    /// The last column tells whether the region is asked for. It follows readiness alone: when
    /// consent is not ready, the button stays hidden and IsUserEU is not called, even for a user in
    /// the region.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(true, false, false, true)]
    [InlineData(false, true, false, false)]
    [InlineData(false, false, false, false)]
    public void The_privacy_button_shows_only_when_ready_and_in_the_consent_region(bool ready, bool eu, bool shown, bool regionAsked)
    {
        using var rig = new DeviceRig(bridge: true, consentReady: ready);
        rig.Bridge.Answers["IsUserEU"] = eu;
        rig.Bridge.Calls.Clear();

        var (holder, button) = MakePrivacyButton(rig);
        holder.SetActive(true);

        Assert.Equal(shown, button.ActiveSelf);
        Assert.Equal(regionAsked, rig.Bridge.Calls.Any(c => c.Method == "IsUserEU"));
    }

    [Fact]
    public void The_choice_is_made_each_time_the_button_is_shown()
    {
        using var rig = new DeviceRig(bridge: true);
        rig.Bridge.Answers["IsUserEU"] = true;
        var (holder, button) = MakePrivacyButton(rig);
        holder.SetActive(true);
        Assert.True(button.ActiveSelf);

        rig.Bridge.Answers["IsUserEU"] = false;
        // A new answer does not affect a button already on screen; hiding and showing the holder
        // makes the choice again, and then it turns false.
        Assert.True(button.ActiveSelf);
        holder.SetActive(false);
        holder.SetActive(true);
        Assert.False(button.ActiveSelf);
    }

    [Fact]
    public void On_the_desktop_the_privacy_button_stays_hidden()
    {
        using var rig = new DeviceRig();
        var (holder, button) = MakePrivacyButton(rig);
        // Without a plugin consent counts as ready, but IsEU is false, and that keeps the button
        // hidden.
        holder.SetActive(true);
        Assert.False(button.ActiveSelf);
    }

    [Fact]
    public void The_privacy_button_offers_the_consent_choice_again()
    {
        using var rig = new DeviceRig(bridge: true);
        var (holder, _) = MakePrivacyButton(rig);
        rig.Bridge.Calls.Clear();

        // The holder is still inactive, so the button has made no queries and ChangePrivacy must
        // be the only call.
        holder.GetComponent<PrivacyButton>().OnClickChangePrivacy();

        Assert.Equal(new[] { "ChangePrivacy" }, rig.Bridge.Methods);
    }

    static (GameObject holder, GameObject button) MakePrivacyButton(DeviceRig rig)
    {
        using (rig.Engine.BeginBuild())
        {
            var holder = new GameObject("Privacy");
            // Hidden before PrivacyButton is added and given its target, so the first choice waits
            // until a test activates the holder. The target is a child of the holder, and the
            // tests read ActiveSelf, its own flag, which does not depend on the parent.
            holder.SetActive(false);
            var button = new GameObject("PrivacyOptions", holder);
            holder.AddComponent<PrivacyButton>().button = button;
            return (holder, button);
        }
    }
}
