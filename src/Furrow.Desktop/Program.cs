using Furrow.Game.Scenes;
using Furrow.Platform.Hosting;
using Furrow.Platform.Storage;
using Raylib_cs;

namespace Furrow.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var log = new GameLog { EchoToConsole = true };
        string folder = DataPaths.SaveFolder(null);
        log.OpenFile(DataPaths.LogFile(folder));
        var engine = new Engine(new FileSaveStore(folder, log), log);
        GameScenes.Register(engine);
        // --autopilot [MODE.LEVEL]: start in that level with the autopilot driving.
        engine.Scenes.LoadNow(Furrow.Game.Autopilot.AutopilotLaunch.Configure(engine, args) ?? GameScenes.Startup);

        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "Furrow");
        Raylib.SetExitKey(KeyboardKey.Null);
        while (!Raylib.WindowShouldClose())
        {
            engine.RunFrame(Raylib.GetFrameTime());
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(120, 170, 220, 255));
            Raylib.DrawText(engine.ActiveScene?.Name ?? "(no scene)", 40, 40, 40, Color.White);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        return 0;
    }
}
