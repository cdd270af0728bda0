/*
 * Checks the texts that tell the player whether settings and records are kept, on the main screen
 * and in the exit confirmation. UnsavableStore answers CanSave from a flag while its data stays in
 * memory, so the menus can run normally in either state. The tests seed the store, open the main
 * scene and use Escape to move between the two screens, reading labels through Shown.
 */
using Zenthrall.Device;
using Zenthrall.Menus;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Menus;

/// <summary>What the main screen and the exit confirmation say when settings and records cannot be saved.</summary>
public class UnsavedStoreTests
{
    /// <summary>A store whose writes last for this run only, as on a read-only data folder.</summary>
    sealed class UnsavableStore : IKeyValueStore
    {
        readonly MemoryStore inner = new();
        /// <summary>
        /// Writable from the tests, so that a store can lose the ability to save in the middle of a
        /// run. Reads and writes go to the inner store whatever its value.
        /// </summary>
        public bool Saving = false;
        public bool CanSave => Saving;
        public int GetInt(string key) => inner.GetInt(key);
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public string GetString(string key) => inner.GetString(key);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public bool HasKey(string key) => inner.HasKey(key);
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void Flush() => inner.Flush();
    }

    const string Folder = "/srv/games/zenthrall";

    /// <summary>
    /// Gives null for a label that is hidden itself or through a parent, so Assert.Null on the
    /// result means that the player sees no text.
    /// </summary>
    static string Shown(MenuScenes m, string node)
    {
        var go = m.Node(node);
        return go.ActiveInHierarchy ? go.GetComponent<Label>().text : null;
    }

    [Theory]
    [InlineData(0, "Settings and records cannot be saved: /srv/games/zenthrall is read-only", "Records and settings of this session are not saved.")]
    [InlineData(1, "無法儲存設定和紀錄：/srv/games/zenthrall 是唯讀的", "這次的紀錄和設定不會儲存。")]
    [InlineData(2, "无法保存设置和纪录：/srv/games/zenthrall 是只读的", "这次的纪录和设置不会保存。")]
    public void A_store_that_cannot_save_is_named_on_the_main_screen_and_the_exit_does_not_claim_a_save(int language, string notice, string exitNote)
    {
        var store = new UnsavableStore();
        // These keys must be in the store before the scene opens, since the language of the
        // expected texts is taken from there: 0, 1 and 2 select the three rows above.
        store.SetInt(DeviceCallManager.GameInitializedKey, 1);
        store.SetInt(DeviceCallManager.GameLanguageKey, language);
        store.SetInt(FirstRunGuide.SeenKey, 1);
        using var m = new MenuScenes(store: store, configure: o => o.DataDirectory = Folder).Open(MainScene.Name);

        Assert.Equal(notice, Shown(m, "Main Menu/Store Notice/Text"));
        m.Escape();
        Assert.Equal(exitNote, Shown(m, "Exit Menu/Note"));
    }

    [Fact]
    public void A_store_that_saves_shows_no_notice_and_the_exit_says_records_are_saved()
    {
        var store = new UnsavableStore { Saving = true };
        store.SetInt(FirstRunGuide.SeenKey, 1);
        using var m = new MenuScenes(store: store, configure: o => o.DataDirectory = Folder).Open(MainScene.Name);

        Assert.Null(Shown(m, "Main Menu/Store Notice/Text"));
        m.Escape();
        Assert.Equal("Your records and settings are saved.", Shown(m, "Exit Menu/Note"));

        // the folder turns read-only while the game runs: the next look at the exit says so
        store.Saving = false;
        // The exit confirmation is still open, so this Escape closes it and shows the main screen,
        // whose notice must now be visible. The next Escape opens the confirmation again with its
        // changed note.
        m.Escape();
        Assert.Equal("Settings and records cannot be saved: /srv/games/zenthrall is read-only", Shown(m, "Main Menu/Store Notice/Text"));
        m.Escape();
        Assert.Equal("Records and settings of this session are not saved.", Shown(m, "Exit Menu/Note"));
    }
}
