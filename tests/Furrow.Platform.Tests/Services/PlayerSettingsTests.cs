/*
 * Tests how the player's settings and control bindings are loaded, changed and written back to a
 * JSON file that may also hold entries written by hand. A test usually puts a file in its own
 * temporary folder, loads it, changes a property and loads the same path again, so the second
 * object shows what really reached the disk. Other tests damage or block the file and check the
 * fallback values, the log lines, the notices and which files are left. By default a change is
 * written at once; with deferred writes it waits for a quiet time or a Flush. The last tests look
 * at the bindings themselves: conflicts, defaults and the gamepad's right stick.
 */
using Furrow.Platform.Hosting;
using Furrow.Platform.Services;
using Furrow.Platform.Storage;

namespace Furrow.Platform.Tests.Services;

public sealed class PlayerSettingsTests : IDisposable
{
    /// <summary>
    /// Each test and theory row gets its own folder, so files set aside by one cannot upset
    /// another's directory listing; Dispose removes it with everything in it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("furrow-player-").FullName;
    private string PathOf => Path.Combine(_dir, "settings.json");
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Changes_are_written_at_once_beside_the_hand_written_entries_and_read_back()
    {
        // The comment inside the JSON is deliberate: a hand-edited file with one must load without
        // a warning.
        File.WriteAllText(PathOf, "{ // the player's own notes\n \"urls\": { \"storePage\": \"https://example.org/s\" }, \"ads\": { \"enabled\": false } }");
        var log = new GameLog();
        var s = PlayerSettings.Load(PathOf, log);
        Assert.True(s.GhostShown);
        s.EffectsVolume = 0.25f;
        s.MinimapShown = false;
        s.GhostShown = false;
        // Bindings are edited on a clone and handed over whole, so the two changes reach the
        // settings together through SetBindings.
        var b = s.Bindings.Clone();
        b.SetKey(GameAction.CameraView, 1, Key.V);
        b.SetButton(GameAction.Door, PadButton.Y);
        s.SetBindings(b);

        var again = PlayerSettings.Load(PathOf, log);
        Assert.Equal((0.25f, false, false), (again.EffectsVolume, again.MinimapShown, again.GhostShown));
        Assert.Equal(Key.V, again.Bindings.KeyOf(GameAction.CameraView, 1));
        Assert.Equal(PadButton.Y, again.Bindings.ButtonOf(GameAction.Door));
        // A different loader reads the same file, which proves that writing the player section
        // left the hand-written sections in place.
        var game = GameSettings.Load(PathOf, log);
        Assert.Equal("https://example.org/s", game.StorePageUrl);
        Assert.False(game.Ads.Enabled);
        Assert.True(File.Exists(PathOf + ".bak"));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("warning"));
    }

    /// <summary>
    /// The rows are, in turn, a section that is no object, an unknown action, an unknown key, three
    /// keys for one action, a key that may not be bound, and a button that is not a name. One bad
    /// entry drops the whole controls section.
    /// </summary>
    [Theory]
    [InlineData("\"controls\": 3")]
    [InlineData("\"controls\": { \"Fly\": { \"keys\": [\"Up\"] } }")]
    [InlineData("\"controls\": { \"Throttle\": { \"keys\": [\"Nokey\"] } }")]
    [InlineData("\"controls\": { \"Throttle\": { \"keys\": [\"Up\", \"W\", \"S\"] } }")]
    [InlineData("\"controls\": { \"Throttle\": { \"keys\": [\"F11\"] } }")]
    [InlineData("\"controls\": { \"Throttle\": { \"keys\": [\"Up\"], \"pad\": 7 } }")]
    public void An_unreadable_bindings_entry_gives_the_default_controls_and_one_log_line(string entry)
    {
        // The volume stands beside the bad entry to show that the rest of the player section is
        // still read.
        File.WriteAllText(PathOf, "{ \"player\": { \"effectsVolume\": 0.5, " + entry + " } }");
        var log = new GameLog();
        var s = PlayerSettings.Load(PathOf, log);
        Assert.True(s.Bindings.SameAs(ControlBindings.Defaults()));
        Assert.Equal(0.5f, s.EffectsVolume);
        Assert.Single(log.Lines, l => l.Contains("player.controls unreadable"));
        // The line before finds the message; this one proves that nothing else was logged with it.
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Actions_a_saved_controls_section_does_not_name_keep_their_default_keys_and_button()
    {
        // The name "None" empties the second key slot, which differs from leaving the action out:
        // an action that is not named keeps its defaults.
        File.WriteAllText(PathOf, "{ \"player\": { \"controls\": { \"Throttle\": { \"keys\": [\"T\", \"None\"], \"pad\": \"X\" } } } }");
        var log = new GameLog();
        var b = PlayerSettings.Load(PathOf, log).Bindings;
        var d = ControlBindings.Defaults();
        Assert.Equal((Key.T, Key.None, PadButton.X), (b.KeyOf(GameAction.Throttle, 0), b.KeyOf(GameAction.Throttle, 1), b.ButtonOf(GameAction.Throttle)));
        foreach (var a in ControlBindings.Actions.Where(a => a != GameAction.Throttle))
        {
            Assert.Equal(d.ButtonOf(a), b.ButtonOf(a));
            for (int i = 0; i < ControlBindings.KeysPerAction; i++) Assert.Equal(d.KeyOf(a, i), b.KeyOf(a, i));
        }
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void With_deferred_writes_a_dragged_slider_writes_the_file_once_it_is_still()
    {
        var engine = new Engine { Player = PlayerSettings.Load(PathOf, new GameLog()) };
        engine.Player.DeferWrites = true;
        // The host's frames are what lets a deferred write happen, so the settings must belong to
        // the engine it runs.
        var host = new HeadlessHost(engine);
        // Ten changes, one per frame, from 0.05 up to 0.5. The file must not exist yet, since the
        // quiet time has not passed.
        for (int i = 1; i <= 10; i++) { engine.Player.EffectsVolume = i / 20f; host.RunFrame(); }
        Assert.False(File.Exists(PathOf));
        // A little more than the quiet time, so the write is not missed by a rounding of frames.
        host.RunForReal(PlayerSettings.QuietSeconds + 0.05);
        Assert.Equal(0.5f, PlayerSettings.Load(PathOf, new GameLog()).EffectsVolume);
        engine.Player.MinimapShown = false;
        // Writes the waiting change without running another frame.
        engine.Player.Flush(); // the game closing
        Assert.False(PlayerSettings.Load(PathOf, new GameLog()).MinimapShown);
    }

    /// <summary>
    /// Each row is a label and the exact bytes of a file that must be refused as a whole, even
    /// where part of it, such as the volume, could be read. Bytes are used because one row cannot
    /// be written as text.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "not json", "{ not json"u8.ToArray() },
        { "a key given twice", """{ "player": { "effectsVolume": 0.2 }, "player": { "effectsVolume": 0.9 } }"""u8.ToArray() },
        { "a key given twice inside", """{ "player": { "minimap": false, "minimap": true } }"""u8.ToArray() },
        { "a lone surrogate", """{ "urls": { "storePage": "https://x.example/\ud800" }, "player": { "effectsVolume": 0.2 } }"""u8.ToArray() },
        { "bytes that are not UTF-8", new byte[] { (byte)'{', (byte)'"', 0xC3, (byte)'"', (byte)':', (byte)'1', (byte)'}' } },
        { "too deep", System.Text.Encoding.UTF8.GetBytes("{\"player\":" + new string('[', 200) + new string(']', 200) + "}") },
        { "empty", Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_file_gives_the_defaults_a_line_and_a_notice_and_a_change_keeps_it_aside_and_writes_a_new_one(string what, byte[] bytes)
    {
        File.WriteAllBytes(PathOf, bytes);
        var log = new GameLog();
        var game = GameSettings.Load(PathOf, log);
        // Both loaders read the same bad file into one log, and a single line about it is expected
        // below, so the second load must not repeat the report.
        var s = PlayerSettings.Load(PathOf, log);
        Assert.Equal((1f, true, true), (s.EffectsVolume, s.MinimapShown, s.GhostShown));
        Assert.True(s.Bindings.SameAs(ControlBindings.Defaults()));
        Assert.Equal(new GameSettings().StorePageUrl, game.StorePageUrl);
        Assert.Single(log.Lines, l => l.Contains("could not be read"));
        Assert.Equal(SettingsFile.UnreadableNotice, game.Notices.Text);
        Assert.Equal(bytes, File.ReadAllBytes(PathOf)); // nothing moves until the player changes a setting

        // The first change triggers the move: the bad file gets a new name with its bytes
        // untouched, and a fresh file takes its place.
        s.EffectsVolume = 0.3f;
        var kept = Assert.Single(Directory.GetFileSystemEntries(_dir, "settings.json.unreadable-*"));
        Assert.Equal(bytes, File.ReadAllBytes(kept));
        Assert.Contains(Path.GetFileName(kept), s.Notices.Text);
        Assert.Single(log.Lines, l => l.Contains(kept));
        var again = PlayerSettings.Load(PathOf, new GameLog());
        // The row's label is passed as the failure message, so a broken case can be told from the
        // others.
        Assert.True(again.EffectsVolume == 0.3f, what);
    }

    [Fact]
    public void Settings_of_a_game_that_does_not_hold_the_save_folder_are_never_written()
    {
        File.WriteAllText(PathOf, "{ \"player\": { \"effectsVolume\": 0.4 } }");
        // Stands for another running game's write in progress. A normal load would remove this
        // file, so the read-only load has to skip that clean-up too.
        File.WriteAllText(PathOf + ".tmp", "left by the game that holds the folder");
        var s = PlayerSettings.Load(PathOf, new GameLog(), readOnly: true);
        Assert.Equal(0.4f, s.EffectsVolume);
        // The new values count for this run in memory, while the file keeps 0.4.
        s.EffectsVolume = 0.9f;
        s.MinimapShown = false;
        s.Flush();
        Assert.Equal(0.9f, s.EffectsVolume);
        // Sorted because the order of a directory listing is not guaranteed. The exact list also
        // shows that no backup or set-aside copy was made.
        Assert.Equal(new[] { "settings.json", "settings.json.tmp" }, Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
        Assert.Equal(0.4f, PlayerSettings.Load(PathOf, new GameLog()).EffectsVolume);
    }

    [Fact]
    public void A_stale_temporary_file_is_removed_at_start_and_a_folder_there_is_set_aside()
    {
        // Cut off in the middle of a name, as an interrupted write would leave it.
        File.WriteAllText(PathOf + ".tmp", "{ \"player\": { \"effec");
        PlayerSettings.Load(PathOf, new GameLog());
        Assert.False(File.Exists(PathOf + ".tmp"));

        // A folder of this name would block the temporary file used for writing. It is renamed and
        // not deleted, since it could hold something of the player's.
        Directory.CreateDirectory(PathOf + ".tmp");
        var log = new GameLog();
        var s = PlayerSettings.Load(PathOf, log);
        Assert.False(Directory.Exists(PathOf + ".tmp"));
        Assert.Single(Directory.GetDirectories(_dir, "settings.json.tmp.in-the-way-*"));
        // Proves that saving works again once the folder is out of the way.
        s.MinimapShown = false;
        Assert.False(PlayerSettings.Load(PathOf, new GameLog()).MinimapShown);
    }

    [Fact]
    public void A_settings_folder_that_cannot_be_written_is_told_once_and_the_settings_are_kept_for_the_run()
    {
        // A regular file where the folder should be: nothing can ever be created under it.
        string blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "x");
        var log = new GameLog();
        var s = PlayerSettings.Load(Path.Combine(blocked, "settings.json"), log);
        // Both changes fail to reach the disk, yet there is one log line and the notice's serial
        // stays at 1, so a player dragging a slider is not told again and again.
        s.EffectsVolume = 0.5f;
        s.EffectsVolume = 0.6f;
        Assert.Equal(0.6f, s.EffectsVolume);
        Assert.Single(log.Lines, l => l.Contains("Settings not saved"));
        Assert.Equal(SettingsFile.WriteFailedNotice, s.Notices.Text);
        Assert.Equal(1, s.Notices.Serial);
    }

    [Fact]
    public void Reset_puts_settings_back_and_keeps_progress_and_the_old_file()
    {
        File.WriteAllText(PathOf, "{ \"player\": { \"effectsVolume\": 0.2 } }");
        var save = new MemorySaveStore();
        save.SetInt("Coin", 3000);
        save.SetInt("levels", 4);
        save.SetFloat("volume", 0.3f);
        save.SetInt("control", 1);
        // The settings file is renamed, not deleted, and the old "volume" and "control" keys leave
        // the save, while coins and levels stay.
        PlayerSettings.Reset(PathOf, save);
        Assert.False(File.Exists(PathOf));
        Assert.Single(Directory.GetFiles(_dir, "settings.json.reset-*"));
        Assert.Equal(1f, PlayerSettings.Load(PathOf, new GameLog()).EffectsVolume);
        Assert.Equal((3000, 4, false, false), (save.GetInt("Coin"), save.GetInt("levels"), save.HasKey("volume"), save.HasKey("control")));
    }

    [Fact]
    public void Conflicts_name_every_action_that_shares_a_key_or_the_button()
    {
        var b = ControlBindings.Defaults();
        Assert.Empty(b.ConflictsOf(GameAction.Throttle));
        // W and the pad's up button belong to Throttle by default, so Throttle now clashes with
        // Door over a key and with Drill over the button. Door and Drill share nothing, so Door's
        // list names Throttle alone.
        b.SetKey(GameAction.Door, 1, Key.W);
        b.SetButton(GameAction.Drill, PadButton.DpadUp);
        Assert.Equal(new[] { GameAction.Door, GameAction.Drill }, b.ConflictsOf(GameAction.Throttle));
        Assert.Equal(new[] { GameAction.Throttle }, b.ConflictsOf(GameAction.Door));
    }

    [Fact]
    public void The_default_controls_give_every_action_a_gamepad_button_and_share_none()
    {
        var b = ControlBindings.Defaults();
        foreach (var a in ControlBindings.Actions)
        {
            Assert.NotEqual(PadButton.None, b.ButtonOf(a));
            Assert.Empty(b.ConflictsOf(a));
        }
    }

    /// <summary>
    /// Each row pairs one push of the right stick with the fork action it must work.
    /// </summary>
    [Theory]
    [InlineData(PadButton.RightStickUp, GameAction.ForkUp)]
    [InlineData(PadButton.RightStickDown, GameAction.ForkDown)]
    [InlineData(PadButton.RightStickRight, GameAction.ForkForward)]
    [InlineData(PadButton.RightStickLeft, GameAction.ForkBack)]
    public void The_right_stick_works_the_fork_by_default_and_survives_the_settings_file(PadButton push, GameAction fork)
    {
        var engine = new Engine();
        var b = ControlBindings.Defaults();
        engine.Input.Gamepad.SetButton(push, true);
        // Checks every action, so the push must hold its own fork movement and leave the others
        // released.
        foreach (var a in ControlBindings.Actions) Assert.Equal(a == fork, b.IsHeld(engine.Input, a));

        // Written and read back by name, with the button the player moved it to.
        var s = PlayerSettings.Load(PathOf, new GameLog());
        var mine = s.Bindings.Clone();
        mine.SetButton(fork, PadButton.RightStickPress);
        s.SetBindings(mine);
        var again = PlayerSettings.Load(PathOf, new GameLog()).Bindings;
        Assert.Equal(PadButton.RightStickPress, again.ButtonOf(fork));
        // b still holds the untouched defaults, so this shows that moving one fork action left the
        // other three where they were.
        foreach (var other in new[] { GameAction.ForkUp, GameAction.ForkDown, GameAction.ForkForward, GameAction.ForkBack })
            if (other != fork) Assert.Equal(b.ButtonOf(other), again.ButtonOf(other));
    }
}
