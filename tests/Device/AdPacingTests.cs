/*
 * Checks when DeviceCallManager lets advertisement calls through to the plug-in. Slot 0 serves
 * full-screen mode and rests 20 minutes after a show; slot 1 serves the menu ad of banner mode and
 * waits 2880 minutes, starting with the first request. A load that passes the time test arms its
 * slot in canDisplayFullscreenAd, and a show needs an armed slot, disarms it and stores the next
 * due moment as text under SpecialTime-. The tests set the rig's clock and store, call the
 * manager, then compare the calls the bridge recorded since the last Mark. The second class
 * reopens a store on disk to see which of this state lasts.
 */
using System.Globalization;
using Zenthrall.Device;
using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Device;

public sealed class AdPacingTests : IDisposable
{
    static readonly string[] AdMethods =
        { "LoadFullScreenAd", "ShowFullScreenAd", "IsFullScreenAdAvailable", "ShowBannerAd", "HiddenBannerAd" };

    DeviceRig rig;
    DeviceCallManager m;
    int mark;

    /// <summary>
    /// Starts each test from a known state. The mode is assigned even when false because GameState
    /// is static and would otherwise carry over from another test. The plug-in reports an ad as
    /// available unless a test changes that answer.
    /// </summary>
    void Open(bool consentReady = true, bool fullscreen = false, bool bridge = true)
    {
        rig = new DeviceRig(bridge: bridge, consentReady: consentReady);
        if (bridge) rig.Bridge.Answers["IsFullScreenAdAvailable"] = true;
        GameState.UseShowFullscreenAd = fullscreen;
        m = rig.Manager;
        Mark();
    }

    public void Dispose() => rig?.Dispose();

    /// <summary>
    /// Without a bridge there are no calls to count, so the mark is 0; AdCalls itself does need a
    /// bridge.
    /// </summary>
    void Mark() => mark = rig.Bridge?.Calls.Count ?? 0;

    /// <summary>Ad calls (with their slot) that reached the plug-in since the last mark.</summary>
    string[] AdCalls() => rig.Bridge.Calls.Skip(mark)
        .Where(c => AdMethods.Contains(c.Method))
        .Select(c => $"{c.Method}({c.Args[0]})").ToArray();

    /// <summary>
    /// Writes in the current culture, the one Stored reads with. The format drops fractions of a
    /// second.
    /// </summary>
    static string Text(DateTime t) => t.ToString("G", CultureInfo.CurrentCulture);

    /// <summary>
    /// Null means that nothing is stored for the slot; text that is no date would throw here.
    /// </summary>
    DateTime? Stored(int slot) =>
        rig.Store.GetString("SpecialTime-" + slot) is { } s ? DateTime.Parse(s, CultureInfo.CurrentCulture) : null;

    [Fact]
    public void Until_consent_is_ready_no_ad_call_reaches_the_plugin()
    {
        Open(consentReady: false);
        m.ShowBannerAd();
        m.RemoveBannerAd();
        m.LoadFullScreenAd(1);
        m.ShowFullScreenAd(1);
        m.UseFullscreenAd(true);
        m.LoadFullScreenAd(0);
        m.ShowFullScreenAd(0);
        // False although the plug-in would answer true: the manager does not ask it yet.
        Assert.False(m.IsFullScreenAdAvailable(0));
        Assert.True(m.isAdSuppressed);

        Assert.Empty(AdCalls());
        Assert.Null(Stored(0));
        Assert.Null(Stored(1));

        // The plug-in becomes ready in mid-run and the next load goes through, in the full-screen
        // mode chosen while it was not.
        rig.Bridge.Answers["IsInitialized"] = true;
        m.LoadFullScreenAd(0);
        Assert.Equal(new[] { "LoadFullScreenAd(0)" }, AdCalls());
    }

    [Fact]
    public void The_first_banner_mode_request_only_starts_the_two_day_wait()
    {
        Open();
        m.LoadFullScreenAd(1);

        Assert.Empty(AdCalls());
        // The stored moment is when the slot falls due, not when the request was made: 2880
        // minutes are two days.
        Assert.Equal(DeviceRig.T0.AddMinutes(2880), Stored(1));
        Assert.False(m.canDisplayFullscreenAd[1]);
    }

    [Fact]
    public void A_refused_load_says_so_in_the_log()
    {
        // With no stored moment, a slot 1 request is refused and starts the wait, which is enough
        // to get the log line.
        Open(bridge: false);
        using var capture = Log.StartCapture();
        m.LoadFullScreenAd(1);
        Assert.Contains("Not Load this time", Log.CapturedLines);
    }

    [Fact]
    public void The_first_full_screen_request_loads_at_once_and_stores_nothing()
    {
        Open(fullscreen: true);
        m.LoadFullScreenAd(0);

        Assert.Equal(new[] { "LoadFullScreenAd(0)" }, AdCalls());
        // In contrast to slot 1, an empty slot 0 counts as due. The time is written when an ad is
        // shown, not when it is loaded.
        Assert.Null(Stored(0));
        Assert.True(m.canDisplayFullscreenAd[0]);
    }

    [Theory]
    [InlineData(19, false)]
    [InlineData(21, true)]
    public void After_a_full_screen_ad_the_slot_rests_twenty_minutes(int minutesLater, bool loads)
    {
        Open(fullscreen: true);
        m.LoadFullScreenAd(0);
        m.ShowFullScreenAd(0);
        Assert.Equal(DeviceRig.T0.AddMinutes(20), Stored(0));
        Assert.False(m.canDisplayFullscreenAd[0]);
        // Leaves the first load and show out of the comparison below.
        Mark();

        rig.Now = DeviceRig.T0.AddMinutes(minutesLater);
        m.LoadFullScreenAd(0);

        Assert.Equal(loads ? new[] { "LoadFullScreenAd(0)" } : Array.Empty<string>(), AdCalls());
    }

    /// <summary>
    /// A moment further ahead than twice the slot's wait cannot come from normal pacing, so it
    /// counts as expired: the limits are 40 minutes for slot 0 and 5760 for slot 1. Without this a
    /// clock set back would block ads for a long time. The row with -1 is a moment that has simply
    /// passed.
    /// </summary>
    [Theory]
    [InlineData(0, 39, false)]
    [InlineData(0, 41, true)]
    [InlineData(1, 5759, false)]
    [InlineData(1, 5761, true)]
    [InlineData(1, -1, true)]
    public void A_stored_moment_too_far_ahead_means_the_clock_was_set_back(int slot, int minutesAhead, bool expired)
    {
        Open();
        rig.Store.SetString("SpecialTime-" + slot, Text(DeviceRig.T0.AddMinutes(minutesAhead)));
        Assert.Equal(expired, m.IsAdTimeup(slot));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a date")]
    [InlineData("31/31/2031 99:99:99")]
    public void Unreadable_moments_count_as_absent(string text)
    {
        Open();
        rig.Store.SetString("SpecialTime-0", text);
        rig.Store.SetString("SpecialTime-1", text);

        // Absent means due for slot 0, but for slot 1 it means not due, and the question itself
        // starts a new two-day wait by storing it.
        Assert.True(m.IsAdTimeup(0));
        Assert.False(m.IsAdTimeup(1));
        Assert.Equal(DeviceRig.T0.AddMinutes(2880), Stored(1));
    }

    [Fact]
    public void Banner_mode_ignores_slot_zero_and_full_screen_mode_ignores_the_banner()
    {
        Open();
        m.LoadFullScreenAd(0);
        m.ShowFullScreenAd(0);
        Assert.False(m.IsFullScreenAdAvailable(0));
        m.ShowBannerAd();
        m.RemoveBannerAd();
        Assert.Equal(new[] { "ShowBannerAd(0)", "HiddenBannerAd(0)" }, AdCalls());

        m.ShowBannerAd();
        m.UseFullscreenAd(true);
        // Placed after the switch, so that calls the switch itself may make are not counted.
        Mark();
        m.RemoveBannerAd();
        m.ShowBannerAd();
        Assert.Empty(AdCalls());
    }

    [Fact]
    public void A_show_before_the_ad_has_loaded_keeps_the_slot_armed()
    {
        Open(fullscreen: true);
        rig.Bridge.Answers["IsFullScreenAdAvailable"] = false;
        m.LoadFullScreenAd(0);
        Mark();

        m.ShowFullScreenAd(0);
        // The manager asks the plug-in, gets no and stops there. As the slot stays armed and no
        // time is stored, the later show works without another load.
        Assert.Equal(new[] { "IsFullScreenAdAvailable(0)" }, AdCalls());
        Assert.True(m.canDisplayFullscreenAd[0]);
        Assert.Null(Stored(0));

        rig.Bridge.Answers["IsFullScreenAdAvailable"] = true;
        Mark();
        m.ShowFullScreenAd(0);
        Assert.Equal(new[] { "IsFullScreenAdAvailable(0)", "ShowFullScreenAd(0)" }, AdCalls());
    }

    [Fact]
    public void An_armed_slot_loads_again_without_a_pacing_test()
    {
        Open();
        // Due a minute ago, so the first load passes and arms the slot.
        rig.Store.SetString("SpecialTime-1", Text(DeviceRig.T0.AddMinutes(-1)));
        m.LoadFullScreenAd(1);
        // 600 minutes ahead would refuse an unarmed slot; the second load passes because an armed
        // slot skips the time test.
        rig.Store.SetString("SpecialTime-1", Text(DeviceRig.T0.AddMinutes(600)));
        m.LoadFullScreenAd(1);

        Assert.Equal(new[] { "LoadFullScreenAd(1)", "LoadFullScreenAd(1)" }, AdCalls());
    }

    [Fact]
    public void Switching_to_full_screen_ads_lets_the_next_load_through_unpaced()
    {
        Open();
        // Ten minutes are still to go, so a paced load would be refused. Switching the mode arms
        // slot 0 and gets around the wait.
        rig.Store.SetString("SpecialTime-0", Text(DeviceRig.T0.AddMinutes(10)));
        m.UseFullscreenAd(true);
        Assert.True(m.useFullscreenAd);

        m.LoadFullScreenAd(0);
        Assert.Equal(new[] { "LoadFullScreenAd(0)" }, AdCalls());

        m.UseFullscreenAd(false);
        Assert.False(m.useFullscreenAd);
        // Switching back changes the mode and leaves the slot armed.
        Assert.True(m.canDisplayFullscreenAd[0]);
    }

    [Fact]
    public void In_banner_mode_the_menu_ad_comes_at_most_every_two_days_and_never_in_the_first_two()
    {
        Open();
        // First game screen: the wait starts, the return to the menu shows nothing.
        m.LoadFullScreenAd(1);
        // Slot 1 is not armed, so the show ends before even asking the plug-in for availability.
        m.ShowFullScreenAd(1);
        Assert.Empty(AdCalls());

        // One hour short of the 48 stored at the start; the refused request must not push that
        // moment further out.
        rig.Now = DeviceRig.T0.AddHours(47);
        m.LoadFullScreenAd(1);
        m.ShowFullScreenAd(1);
        Assert.Empty(AdCalls());

        rig.Now = DeviceRig.T0.AddHours(48).AddMinutes(1);
        m.LoadFullScreenAd(1);
        m.ShowFullScreenAd(1);
        Assert.Equal(new[] { "LoadFullScreenAd(1)", "IsFullScreenAdAvailable(1)", "ShowFullScreenAd(1)" }, AdCalls());
        // The next wait counts from this show, not from the first request.
        Assert.Equal(rig.Now.AddMinutes(2880), Stored(1));
    }

    /// <summary>
    /// The values on either side of the two valid slots. They must be turned away before the slot
    /// is used as an array index, which would throw.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void Unknown_slots_are_ignored(int slot)
    {
        Open(fullscreen: true);
        m.LoadFullScreenAd(slot);
        m.ShowFullScreenAd(slot);
        m.SaveAdTime(slot);
        Assert.False(m.IsAdTimeup(slot));
        Assert.False(m.IsFullScreenAdAvailable(slot));
        Assert.Empty(AdCalls());
    }

    /// <summary>
    /// The cultures differ in day and month order, separators and calendar: th-TH counts Buddhist
    /// years and ar-SA uses a Hijri calendar. The checks lie one minute on either side of the 2880
    /// stored, so a misread date would fail one of them.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("en-GB")]
    [InlineData("de-DE")]
    [InlineData("zh-TW")]
    [InlineData("zh-CN")]
    [InlineData("ja-JP")]
    [InlineData("ar-SA")]
    [InlineData("th-TH")]
    public void Pacing_moments_read_back_in_the_culture_that_wrote_them(string culture)
    {
        // Restored in the finally block so that a failed check does not leave its culture to later
        // tests.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            Open();
            m.SaveAdTime(1);
            rig.Now = DeviceRig.T0.AddMinutes(2879);
            Assert.False(m.IsAdTimeup(1));
            rig.Now = DeviceRig.T0.AddMinutes(2881);
            Assert.True(m.IsAdTimeup(1));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}

public sealed class AdPacingPersistenceTests : IDisposable
{
    /// <summary>
    /// A new folder name for each test instance, so runs cannot see each other's settings.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "zenthrall-pacing-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that is missing or still in use does not fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Pacing_and_first_start_choices_survive_a_restart_but_armed_slots_do_not()
    {
        // The rig is disposed before the store it writes to.
        using (var store = SettingsStore.Open(dir))
        using (var rig = new DeviceRig(store: store, language: Zenthrall.Platform.SystemLanguage.ChineseTraditional))
        {
            var m = rig.Manager;
            m.UseFullscreenAd(true);
            // The mode switch has armed slot 0, so this show goes ahead, disarms it and stores a
            // moment 20 minutes on.
            m.ShowFullScreenAd(0);
            Assert.False(m.canDisplayFullscreenAd[0]);
            // The first request for slot 1 stores a moment 2880 minutes ahead and leaves the slot
            // unarmed.
            m.LoadFullScreenAd(1);
            Assert.False(m.canDisplayFullscreenAd[1]);
        }
        using (var store = SettingsStore.Open(dir))
        using (var rig = new DeviceRig(store: store))
        {
            var m = rig.Manager;
            // This rig names no language, so the 1 comes from the choice stored in the first run.
            Assert.Equal(1, m.language);
            Assert.All(m.canDisplayFullscreenAd, Assert.False);
            // One minute before slot 0 falls due and far from slot 1's moment, so both waits must
            // have been read from disk.
            rig.Now = DeviceRig.T0.AddMinutes(19);
            Assert.False(m.IsAdTimeup(0));
            Assert.False(m.IsAdTimeup(1));
            rig.Now = DeviceRig.T0.AddMinutes(2881);
            Assert.True(m.IsAdTimeup(1));
        }
    }
}
