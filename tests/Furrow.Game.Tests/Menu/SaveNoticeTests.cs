/*
 * Puts save stores and settings files in trouble (a damaged file, failing writes, a folder another
 * store holds) and checks the words the player then reads on screen. A test prepares the files or
 * the store first, builds a GameWorld, registers the scenes, loads one with LoadNow and runs a
 * frame before it reads labels by their scene path. How long a notice stays up is checked by
 * running the host just past ShowSeconds. Both classes share one xUnit collection, which keeps
 * their tests from running side by side.
 */
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Hosting;
using Furrow.Platform.Services;
using Furrow.Platform.Storage;
using Furrow.Platform.Ui;

namespace Furrow.Game.Tests.Menu;

/// <summary>Save trouble reaches the player in the real menu: one notice, the exit panel's honest line, a last retry at quit.</summary>
[Collection(StaticsCollection.Name)]
public sealed class SaveNoticeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives every test its own folder and
    /// no save file leaks from one to the next.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "furrow-notice-" + Guid.NewGuid().ToString("N"));

    public SaveNoticeTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { } }

    /// <summary>A store whose writes fail while <see cref="Failing"/> holds, as a full or read-only disk does.</summary>
    private sealed class FlakyStore : SaveStore
    {
        public bool Failing;
        private bool _pending;
        /// <summary>
        /// Counts RequestRetry calls, even with nothing pending; RetryPendingWrite leaves it alone.
        /// </summary>
        public int Retries;
        public override bool WritePending => _pending;
        protected override void Persist()
        {
            // The notice goes out on the first failure of a run; later failures find _pending set
            // and stay quiet until a write has succeeded.
            if (Failing) { if (!_pending) RaiseNotice("Progress could not be saved."); _pending = true; }
            else _pending = false;
        }
        public override void RequestRetry() { Retries++; if (_pending) Persist(); }
        public override bool RetryPendingWrite() { if (_pending) Persist(); return !_pending; }
    }

    private static GameWorld Menu(SaveStore save)
    {
        var w = new GameWorld(save);
        GameScenes.Register(w.Engine);
        w.Engine.Scenes.LoadNow(GameScenes.Menu);
        w.Host.RunFrame();
        return w;
    }

    private static string NoticeText(GameWorld w) =>
        w.Engine.ActiveScene!.Find("MenuCanvas/SaveNotice/Message")!.GetComponent<TextLabel>()!.Text;
    private static bool NoticeShown(GameWorld w) => w.Engine.ActiveScene!.Find("MenuCanvas/SaveNotice")!.ActiveInScene;

    [Fact]
    public void A_damaged_save_set_aside_is_told_once_with_where_it_went_and_the_strip_goes_away()
    {
        // Well-formed JSON that the store must still set aside; it is on disk before the store is
        // built, and SetAsidePath below has to be non-null.
        File.WriteAllText(Path.Combine(_dir, "save.json"), "{\"format\":\"furrow-save\",\"version\":2,\"values\":{}}");
        var store = new FileSaveStore(_dir, new GameLog());
        var w = Menu(store);
        Assert.True(NoticeShown(w));
        Assert.Contains(Path.GetFileName(store.SetAsidePath!), NoticeText(w));
        Assert.Contains("starts afresh", NoticeText(w));

        w.Host.RunForReal(SaveNotice.ShowSeconds + 0.1);
        Assert.False(NoticeShown(w));
        // The same store goes into a second menu: the notice was told once and must not come back
        // with the new scene.
        w.Engine.Scenes.LoadNow(GameScenes.Menu);
        w.Host.RunFrames(2);
        Assert.False(NoticeShown(w));
    }

    [Fact]
    public void A_failed_write_shows_a_notice_the_exit_panel_stops_saying_saved_and_quitting_retries()
    {
        var store = new FlakyStore();
        var w = Menu(store);
        var exitLine = w.Engine.ActiveScene!.Find("MenuCanvas/exitPanel/Message")!.GetComponent<TextLabel>()!;
        Assert.False(NoticeShown(w));
        Assert.Equal(SaveStateLine.Saved, exitLine.Text);

        store.Failing = true;
        // With Failing set first, this change ends in a failed write, which raises the notice and
        // leaves the write pending.
        store.SetInt("Coin", 5);
        var menu = w.Engine.ActiveScene!.FindFirst<MainMenu>()!;
        menu.MainMenuSelection("exit");
        w.Host.RunFrame();
        Assert.True(NoticeShown(w));
        Assert.Equal(SaveStateLine.NotSaved, exitLine.Text);

        // The engine retries on its own while nothing else changes.
        int before = store.Retries;
        // One retry interval and a little more; the write still fails, so the count of requests is
        // what shows that the engine asked again.
        w.Host.RunForReal(Engine.SaveRetrySeconds + 0.1);
        Assert.True(store.Retries > before);

        store.Failing = false;
        // No frame runs between this call and the check of WritePending, so the write must be done
        // by the quit itself and not by the engine's timed retry.
        menu.ExitSelection("yes");
        Assert.False(store.WritePending);
        Assert.True(w.App.QuitRequested);
        w.Host.RunFrame();
        Assert.Equal(SaveStateLine.Saved, exitLine.Text);
    }
}

/// <summary>A game on a save folder another game holds: told once, and on every screen for as long as it runs.</summary>
[Collection(StaticsCollection.Name)]
public sealed class SavingOffTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("furrow-savingoff-").FullName;
    private readonly List<FileSaveStore> _stores = new();

    /// <summary>A store on the test's folder, waited for at the end so its writer is done before the folder goes.</summary>
    private FileSaveStore Store(bool readOnly = false)
    {
        var store = new FileSaveStore(_dir, new GameLog(), readOnly: readOnly);
        _stores.Add(store);
        return store;
    }

    public void Dispose()
    {
        foreach (var store in _stores) store.WaitForWrites();
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Asks the overlays what they would draw and looks for the banner's exact text, so it works
    /// without a rendered picture.
    /// </summary>
    private static bool BandShown(GameWorld w)
    {
        var items = new List<OverlayItem>();
        foreach (var o in w.Engine.Overlays) o.Collect(items);
        return items.Any(i => i.Text == SavingOffBanner.Text);
    }

    [Fact]
    public void Every_screen_says_nothing_is_saved_the_menu_tells_why_and_the_exit_panel_never_says_saved()
    {
        // The first store on the folder holds it. Waiting for its write puts the 1600 on disk
        // before the read-only store opens, and the last assertion reads it back.
        var holder = Store();
        holder.SetInt("Coin", 1600);
        holder.WaitForWrites();
        var w = new GameWorld(Store(readOnly: true));
        w.Engine.Ads = new LocalAdService(new AdOptions(), w.Engine.Log);
        // Above the advertisements too: it is the last thing drawn.
        Assert.IsType<SavingOffBanner>(w.Engine.Overlays[^1]);
        GameScenes.Register(w.Engine);

        w.Engine.Scenes.LoadNow(GameScenes.Startup);
        w.Host.RunFrame();
        Assert.True(BandShown(w));

        w.Engine.Scenes.LoadNow(GameScenes.Menu);
        w.Host.RunFrame();
        Assert.True(BandShown(w));
        Assert.Equal(FileSaveStore.ReadOnlyNotice, w.Engine.ActiveScene!.Find("MenuCanvas/SaveNotice/Message")!.GetComponent<TextLabel>()!.Text);
        var menu = w.Engine.ActiveScene!.FindFirst<MainMenu>()!;
        menu.MainMenuSelection("exit");
        w.Host.RunFrame();
        Assert.Equal(SaveStateLine.SavingOff, w.Engine.ActiveScene!.Find("MenuCanvas/exitPanel/Message")!.GetComponent<TextLabel>()!.Text);

        // The gameplay scene is chosen by these static fields, so they are set before it loads.
        MainMenu.ModeNo = 1; MainMenu.levelNo = 2; MainMenu.carNumber = 1;
        w.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        w.Host.RunFrames(3);
        Assert.True(BandShown(w));
        Assert.Equal(1600, w.Save.GetInt("Coin"));
    }

    [Fact]
    public void A_game_that_holds_its_folder_shows_no_band()
    {
        var w = new GameWorld(Store());
        GameScenes.Register(w.Engine);
        w.Engine.Scenes.LoadNow(GameScenes.Menu);
        w.Host.RunFrame();
        Assert.False(BandShown(w));
    }

    [Fact]
    public void A_settings_notice_waits_for_the_save_notice_then_has_the_strip_to_itself()
    {
        // Two troubles at once: a save that is not JSON and settings that name one key twice. They
        // must take turns on the one strip.
        File.WriteAllText(Path.Combine(_dir, "save.json"), "{ damaged");
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{ \"player\": 1, \"player\": 2 }");
        var store = Store();
        var w = new GameWorld(store);
        w.Engine.Settings = GameSettings.Load(Path.Combine(_dir, "settings.json"), w.Engine.Log);
        GameScenes.Register(w.Engine);
        w.Engine.Scenes.LoadNow(GameScenes.Menu);
        w.Host.RunFrame();
        var strip = w.Engine.ActiveScene!.Find("MenuCanvas/SaveNotice")!;
        var message = w.Engine.ActiveScene!.Find("MenuCanvas/SaveNotice/Message")!.GetComponent<TextLabel>()!;
        Assert.True(strip.ActiveInScene);
        Assert.Contains("save file could not be read", message.Text);

        // The first run ends 1 s before the save notice is due to go, the second 0.1 s after, when
        // the settings notice must have taken over.
        w.Host.RunForReal(SaveNotice.ShowSeconds - 1);
        Assert.Contains("save file could not be read", message.Text);
        w.Host.RunForReal(1.1);
        Assert.True(strip.ActiveInScene);
        Assert.Equal(SettingsFile.UnreadableNotice, message.Text);

        w.Host.RunForReal(SaveNotice.ShowSeconds + 0.1);
        Assert.False(strip.ActiveInScene);
    }

    [Fact]
    public void Bad_values_found_by_both_readers_of_the_settings_file_are_told_once()
    {
        string path = Path.Combine(_dir, "settings.json");
        // Two bad values, a number for ads.enabled and a string for player.minimap, in one file
        // that both loaders below read.
        File.WriteAllText(path, "{ \"ads\": { \"enabled\": 3 }, \"player\": { \"minimap\": \"yes\" } }");
        var w = new GameWorld();
        w.Engine.Settings = GameSettings.Load(path, w.Engine.Log);
        w.Engine.Player = PlayerSettings.Load(path, w.Engine.Log);
        GameScenes.Register(w.Engine);
        w.Engine.Scenes.LoadNow(GameScenes.Menu);
        w.Host.RunFrame();
        var strip = w.Engine.ActiveScene!.Find("MenuCanvas/SaveNotice")!;
        Assert.Equal(SettingsFile.BadValuesNotice, w.Engine.ActiveScene!.Find("MenuCanvas/SaveNotice/Message")!.GetComponent<TextLabel>()!.Text);
        // A second notice waiting its turn would keep the strip up here or bring it back in the
        // two frames after.
        w.Host.RunForReal(SaveNotice.ShowSeconds + 0.1);
        Assert.False(strip.ActiveInScene);
        w.Host.RunFrames(2);
        Assert.False(strip.ActiveInScene);
    }
}
