using System.Reflection;
using Furrow.Game.Autopilot;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Desktop.Rendering;
using Furrow.Platform.Hosting;
using Furrow.Platform.Services;
using Furrow.Platform.Storage;

namespace Furrow.Desktop;

public static class Program
{
    /// <summary>The save folder asked for, once the command line is read: where a crash before the log opened is written.</summary>
    private static string? s_saveDir;

    public static int Main(string[] args) => CrashLog.Guard(() => Start(args), () =>
    {
        var log = new GameLog();
        log.OpenFile(DataPaths.LogFile(DataPaths.SaveFolder(s_saveDir)));
        return log;
    });

    private static int Start(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options == null)
        {
            foreach (var line in (error ?? "bad command line").Split('\n')) Console.Error.WriteLine($"Furrow: {line}");
            Console.Error.WriteLine(DesktopOptions.ErrorHint);
            return 2;
        }
        if (options.ShowHelp) { Console.Write(DesktopOptions.Help(DataPaths.SaveFolder(options.SaveDir))); return 0; }
        if (options.ShowVersion) { Console.WriteLine($"Furrow {Version}"); return 0; }
        if (options.CheckPng is var (file, w, h))
        {
            var why = PngCheck.Check(file, w, h);
            Console.WriteLine(why == null ? "png: ok" : $"png: {why}");
            return why == null ? 0 : 1;
        }
        if (options.CountColor is var (png, r, g, b, tol))
        {
            int n = PngCheck.CountColor(png, r, g, b, tol);
            Console.WriteLine(n < 0 ? $"color: {png} is not a readable image" : $"color: {n}");
            return n < 0 ? 1 : 0;
        }
        if (options.CheckView is string shot)
        {
            var why = ViewCheckScene.Check(shot);
            Console.WriteLine(why == null ? "view: ok" : $"view: {why}");
            return why == null ? 0 : 1;
        }

        s_saveDir = options.SaveDir;
        // A replay is read before anything opens: a file this build cannot play is refused with one line.
        Furrow.Game.Replay.RunReplay? replay = null;
        if (options.Replay != null)
        {
            replay = Furrow.Game.Replay.RunReplay.Open(options.Replay, out var why);
            if (replay == null) { Console.Error.WriteLine($"Furrow: replay refused: {why}"); return 1; }
            if (options.Headless) return PlayHeadless(replay);
        }
        DesktopHost.StartPreparing(options);
        var log = new GameLog { EchoToConsole = true };
        string folder = DataPaths.SaveFolder(options.SaveDir);
        // One game per save folder: a second one on it reads the progress and writes nothing there, not even the log.
        using var folderLock = SaveFolderLock.Take(folder);
        folderLock.OpenLog(log);
        CrashLog.Use(log);
        log.Info($"Furrow {Version} starting; saves in {folder}");
        if (folderLock.HeldElsewhere) TellFolderTaken(log, folder);
        else if (folderLock.Problem != null) log.Warn($"Save folder {folder} could not be locked ({folderLock.Problem}); saving without a lock");
        var store = folderLock.OpenStore(log);
        string settingsPath = GameSettings.DefaultPath();
        if (options.ResetSettings && store.ReadOnly) log.Error("settings not reset: another Furrow game is using the save folder");
        else if (options.ResetSettings) SettingsReset.Run(settingsPath, store, log);

        // Without a display the window library cannot open a window (and may crash trying): say so and stop.
        if (DisplayCheck.Problem() is string noDisplay)
        {
            // One line on the terminal: the log file gets it, the console only the message below.
            log.EchoToConsole = false;
            log.Error($"window: {noDisplay}");
            Console.Error.WriteLine($"Furrow: {noDisplay}");
            store.RetryPendingWrite(); // a reset made above is written before the process ends
            log.Dispose();
            return 1;
        }

        // The engine, its settings and the first scene are built on another thread while this one opens the window.
        var setup = Task.Run(() => Setup(options, store, log, settingsPath, replay));
        int rc;
        try
        {
            using var host = new DesktopHost(log, options);
            rc = host.Run(setup);
        }
        finally
        {
            // A window that failed to open returns before the engine is ready: let its building end before the log closes.
            try { setup.Wait(); } catch (AggregateException) { }
            // The last write lands (and one that failed is tried once more) before the process ends; the log says if it is lost.
            if (!store.RetryPendingWrite()) log.Error("Furrow closing with progress that could not be saved");
            if (setup.IsCompletedSuccessfully && setup.Result.Engine is Engine engine)
            {
                engine.Player.Flush();
                // The run being played when the window closed is recorded too.
                if (engine.InputTap is Furrow.Game.Replay.RunRecorder recorder)
                {
                    recorder.FinishNow(engine);
                    if (!recorder.Writing.Wait(TimeSpan.FromSeconds(5))) log.Warn("run recording: the last run was still being written as the game closed");
                }
            }
            log.Info("Furrow closing");
            log.Dispose();
        }
        return rc;
    }

    /// <summary>One line on the terminal, whatever the log echoes: this game has no log file, and the menu shows the notice.</summary>
    private static void TellFolderTaken(GameLog log, string folder)
    {
        string line = $"another Furrow game is using the save folder {folder}; this one saves nothing there, so progress made in it is lost when it closes";
        bool echo = log.EchoToConsole;
        log.EchoToConsole = false;
        log.Warn(line);
        log.EchoToConsole = echo;
        Console.Error.WriteLine($"Furrow: {line}");
    }

    /// <summary>The engine with the game's settings, services and scenes, and the first scene loaded. Needs no window.</summary>
    private static DesktopHost.Setup Setup(DesktopOptions options, FileSaveStore store, GameLog log, string settingsPath,
                                           Furrow.Game.Replay.RunReplay? replay = null)
    {
        // A replay plays on a save of its own (the one it recorded); the player's progress is never touched.
        var engine = new Engine(replay != null ? new MemorySaveStore() : store, log);
        var settings = GameSettings.LoadDefault(log);
        engine.Player = PlayerSettings.Load(settingsPath, log, readOnly: store.ReadOnly || replay != null);
        engine.Player.DeferWrites = true;
        engine.Audio.EffectsVolume = engine.Player.EffectsVolume;
        DesktopServices.Install(engine, settings, store.ReadOnly || replay != null ? null : store.Folder);
        Furrow.Game.Lang.Texts.SystemCulture = System.Globalization.CultureInfo.CurrentUICulture.Name;
        GameScenes.Register(engine);
        ViewCheckScene.Register(engine);
        if (replay != null)
        {
            if (!replay.SetUp(engine, out var why)) { Console.Error.WriteLine($"Furrow: replay refused: {why}"); return new(null, 1); }
            return new(engine, 0, replay);
        }
        // Every level run is recorded beside the save (not when another game holds the folder).
        Furrow.Game.Replay.RunRecorder.Attach(engine, store.ReadOnly ? null : store.Folder);

        // --autopilot [MODE.LEVEL]: the level's autopilot drives, starting in the gameplay scene.
        int? autopilotScene = options.Autopilot
            ? AutopilotLaunch.Configure(engine, options.SightDriver
                ? (options.AutopilotLevel == null ? [AutopilotLaunch.SightOption] : [AutopilotLaunch.SightOption, options.AutopilotLevel])
                : (options.AutopilotLevel == null ? [AutopilotLaunch.Option] : [AutopilotLaunch.Option, options.AutopilotLevel]))
            : null;
        // --level MODE.LEVEL: straight into that level, to play it by hand.
        int? levelScene = null;
        if (autopilotScene == null && options.Level != null && AutopilotLaunch.TryParse(options.Level, out int mode, out int level))
        {
            MainMenu.ModeNo = mode;
            MainMenu.levelNo = level;
            MainMenu.carNumber = 1;
            levelScene = GameScenes.Gameplay;
        }
        int start = options.Scene ?? autopilotScene ?? levelScene ?? GameScenes.Startup;
        // Straight into the gameplay scene: the selection the menu would leave for level 1.1 with the first tractor.
        if (start == GameScenes.Gameplay && autopilotScene == null && levelScene == null)
        {
            MainMenu.ModeNo = 1;
            MainMenu.levelNo = 1;
            MainMenu.carNumber = 1;
        }
        if (!engine.Scenes.LoadNow(start))
        {
            Console.Error.WriteLine($"Furrow: no scene at build index {start}");
            return new(null, 2);
        }
        return new(engine, 0);
    }

    /// <summary>--replay FILE --headless: the run played on an engine of its own, as fast as it goes; one line says how it ended.</summary>
    private static int PlayHeadless(Furrow.Game.Replay.RunReplay replay)
    {
        var log = new GameLog();
        var engine = new Engine(new MemorySaveStore(), log);
        DesktopServices.Install(engine, GameSettings.LoadDefault(log), null);
        GameScenes.Register(engine);
        if (!replay.SetUp(engine, out var why)) { Console.Error.WriteLine($"Furrow: replay refused: {why}"); return 1; }
        replay.PlayHeadless(engine);
        Console.WriteLine(replay.Report(engine));
        return 0;
    }

    public static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(Program).Assembly.GetName().Version?.ToString() ?? "0";
}
