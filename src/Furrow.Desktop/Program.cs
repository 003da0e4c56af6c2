using System.Reflection;
using Furrow.Desktop.Showcase;
using Furrow.Game.Autopilot;
using Furrow.Game.Scenes;
using Furrow.Platform.Hosting;
using Furrow.Platform.Services;
using Furrow.Platform.Storage;

namespace Furrow.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"Furrow: {error}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowHelp) { Console.WriteLine(DesktopOptions.Usage); return 0; }
        if (options.ShowVersion) { Console.WriteLine($"Furrow {Version}"); return 0; }
        if (options.CheckPng is var (file, w, h))
        {
            var why = PngCheck.Check(file, w, h);
            Console.WriteLine(why == null ? "png: ok" : $"png: {why}");
            return why == null ? 0 : 1;
        }

        DesktopHost.StartPreparing(options);
        var log = new GameLog { EchoToConsole = true };
        string folder = DataPaths.SaveFolder(options.SaveDir);
        log.OpenFile(DataPaths.LogFile(folder));
        log.Info($"Furrow {Version} starting; saves in {folder}");
        var engine = new Engine(new FileSaveStore(folder, log), log);
        var settings = GameSettings.LoadDefault(log);
        DesktopServices.Install(engine, settings, folder);
        GameScenes.Register(engine);
        ShowcaseScene.Register(engine);

        // --autopilot [MODE.LEVEL]: the level's autopilot drives, starting in the gameplay scene.
        int? autopilotScene = options.Autopilot
            ? AutopilotLaunch.Configure(engine, options.AutopilotLevel == null ? [AutopilotLaunch.Option] : [AutopilotLaunch.Option, options.AutopilotLevel])
            : null;
        int start = options.Scene ?? autopilotScene ?? GameScenes.Startup;
        if (!engine.Scenes.LoadNow(start))
        {
            Console.Error.WriteLine($"Furrow: no scene at build index {start}");
            return 2;
        }

        using var host = new DesktopHost(engine, options);
        int rc;
        try { rc = host.Run(); }
        finally { log.Info("Furrow closing"); }
        log.Dispose();
        return rc;
    }

    public static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(Program).Assembly.GetName().Version?.ToString() ?? "0";
}
