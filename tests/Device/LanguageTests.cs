/*
 * Checks how the interface language is chosen, kept and changed. A first start derives an index
 * from the system language and stores it as GameLanguage, with GameInitialized set to 1; a later
 * start reads the stored index instead. Indexes 0, 1 and 2 select the tables English, Chinese-T
 * and Chinese-S, and the manager, GameState and Localization have to agree on them. Handing a
 * MemoryStore to a rig lets a test prepare or carry over what an earlier start left behind.
 */
using Zenthrall.Device;
using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Device;

public sealed class LanguageTests
{
    /// <summary>
    /// Only the two explicit Chinese variants have an index of their own; plain Chinese falls back
    /// to 0 just as Other does.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, 0, "English")]
    [InlineData(SystemLanguage.Other, 0, "English")]
    [InlineData(SystemLanguage.Chinese, 0, "English")]
    [InlineData(SystemLanguage.ChineseTraditional, 1, "Chinese-T")]
    [InlineData(SystemLanguage.ChineseSimplified, 2, "Chinese-S")]
    public void First_start_chooses_and_stores_the_language_of_the_system(SystemLanguage system, int index, string table)
    {
        using var rig = new DeviceRig(language: system);
        var m = rig.Manager;

        Assert.Equal(index, m.language);
        Assert.Equal(index, GameState.language);
        Assert.Equal(table, Localization.Language);
        Assert.Equal(index, rig.Store.GetInt("GameLanguage"));
        Assert.Equal(1, rig.Store.GetInt("GameInitialized"));
    }

    [Fact]
    public void A_later_start_keeps_the_stored_choice_whatever_the_system_says()
    {
        var store = new MemoryStore();
        // Reading the manager stores index 1. The first rig must be disposed before the next is
        // built, since both set the same globals; disposal also puts Localization back to English,
        // so Chinese-T below has to come from the store.
        using (var first = new DeviceRig(language: SystemLanguage.ChineseTraditional, store: store))
            _ = first.Manager;

        using var rig = new DeviceRig(language: SystemLanguage.ChineseSimplified, store: store);
        var m = rig.Manager;

        Assert.Equal(1, m.language);
        Assert.Equal("Chinese-T", Localization.Language);
        Assert.Equal(1, store.GetInt("GameLanguage"));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(99)]
    public void A_stored_language_out_of_range_reads_as_English_and_stays_stored(int stored)
    {
        var store = new MemoryStore();
        // Marks the store as already initialized, so the simplified Chinese of the system, which
        // would give 2, is not used.
        store.SetInt("GameInitialized", 1);
        store.SetInt("GameLanguage", stored);
        using var rig = new DeviceRig(language: SystemLanguage.ChineseSimplified, store: store);
        // Taken before the manager exists: an equal count afterwards shows that falling back to 0
        // flushed nothing.
        int flushes = store.Flushes;

        var m = rig.Manager;

        Assert.Equal(0, m.language);
        Assert.Equal(0, GameState.language);
        Assert.Equal("English", Localization.Language);
        Assert.Equal(stored, store.GetInt("GameLanguage"));
        Assert.Equal(flushes, store.Flushes);
    }

    [Theory]
    [InlineData(0, "English")]
    [InlineData(1, "Chinese-T")]
    [InlineData(2, "Chinese-S")]
    public void Saving_a_language_switches_the_interface_and_writes_the_store(int index, string table)
    {
        var store = new MemoryStore();
        using var rig = new DeviceRig(store: store);
        var m = rig.Manager;
        // Counted after the manager exists, so flushes of its first start cannot satisfy the
        // check.
        int flushes = store.Flushes;

        m.SaveGameLanguage(index);

        Assert.Equal(index, m.language);
        Assert.Equal(index, GameState.language);
        Assert.Equal(table, Localization.Language);
        Assert.Equal(index, store.GetInt("GameLanguage"));
        Assert.True(store.Flushes > flushes);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-2)]
    public void Selecting_an_unknown_index_shows_English_without_storing(int index)
    {
        using var rig = new DeviceRig(language: SystemLanguage.ChineseSimplified);
        var m = rig.Manager;

        // The first start has stored 2. SelectLanguage changes what is shown but not the store,
        // unlike SaveGameLanguage, so 2 must still be there afterwards.
        m.SelectLanguage(index);

        Assert.Equal(0, GameState.language);
        Assert.Equal("English", Localization.Language);
        Assert.Equal(2, rig.Store.GetInt("GameLanguage"));
    }

    [Fact]
    public void The_ad_type_label_follows_the_chosen_language()
    {
        using var rig = new DeviceRig();
        var m = rig.Manager; // loads the table from the assets when none is loaded
        Localization.Load(Path.Combine(RepoPaths.Assets, "localization.csv"));
        AdButton button = null;
        using (rig.Engine.BeginBuild())
        {
            var go = new GameObject("AdType");
            var label = go.AddComponent<Label>();
            go.AddComponent<LocalizedText>().key = "k_banner";
            button = go.AddComponent<AdButton>();
            button.Label = label;
        }

        button.UseFullscreenAd(true);
        Assert.Equal(Localization.Get("k_fullscreen"), button.Label.text);
        // The comparison above would also pass if both sides held the bare key; this one demands a
        // real translation.
        Assert.NotEqual("k_fullscreen", button.Label.text);

        // Nothing touches the button between the switch and the check, so the label has to refresh
        // itself, and with the fullscreen text rather than the k_banner key it was built with.
        m.SaveGameLanguage(2);
        Assert.Equal("广告：全屏", button.Label.text);

        button.UseFullscreenAd(false);
        Assert.Equal("广告：横幅", button.Label.text);
    }
}
