using System.Diagnostics;
using System.Numerics;
using Furrow.Desktop;
using Furrow.Desktop.Rendering;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Platform.Hosting;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Raylib_cs;
using RenderCamera = Furrow.Platform.Rendering.Camera;

// Reference loops for the window's frame-time report, measured the same way (120 warm-up frames, then N):
//   --empty N            clear and present, nothing else: the floor
//   --naive N --scene I  the game's scene I (1 the menu, 2 level 1.1) drawn with one DrawMesh each, no batching, no culling:
//                        what a first Raylib loop over the same scene looks like
//   --efficient N --scene I  the same parts drawn as a careful raylib program would: static parts merged per
//                        material and 64 m square, moving parts one call each, both culled, one lit shader,
//                        cleared to the fog colour (no sky, see-through pass, particles or UI)
//   --size WxH           window size (default 1280x720)
//   --weather W          Day, Night or Rainy, as the game's save would hold it
//   --autopilot M.L      (with --efficient) level M.L with its autopilot driving, as the game's --autopilot M.L
//   --after S            warm up until S game seconds have passed too (past a level's opening), as --bench-after
//   --first-frame        open the window and the sound device, present one frame, print the time since the
//                        process started: the floor for the game's cold start (bench/coldstart.sh)
int frames = 600, sceneIndex = GameScenes.Gameplay, width = 1280, height = 720;
string mode = "empty";
string weather = "";
string? drive = null;
double after = 0;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--empty": mode = "empty"; if (i + 1 < args.Length && int.TryParse(args[i + 1], out var e)) { frames = e; i++; } break;
        case "--efficient": mode = "efficient"; if (i + 1 < args.Length && int.TryParse(args[i + 1], out var ef)) { frames = ef; i++; } break;
        case "--size": { var wh = args[++i].Split('x'); width = int.Parse(wh[0]); height = int.Parse(wh[1]); } break;
        case "--naive": mode = "naive"; if (i + 1 < args.Length && int.TryParse(args[i + 1], out var n)) { frames = n; i++; } break;
        case "--scene": sceneIndex = int.Parse(args[++i]); break;
        case "--first-frame": mode = "first-frame"; break;
        case "--weather": weather = args[++i]; break;
        case "--autopilot": drive = args[++i]; break;
        case "--after": after = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
        default: Console.Error.WriteLine("usage: Furrow.RaylibBench (--empty N | --naive N | --efficient N) [--scene INDEX | --autopilot M.L] [--after S] [--size WxH] [--weather W] | --first-frame"); return 2;
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
Raylib.InitWindow(width, height, "Furrow reference loop");
Raylib.SetTargetFPS(0);

// --first-frame: the floor for a cold start: open the window and the sound device, present one frame.
if (mode == "first-frame")
{
    Raylib.InitAudioDevice();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(24, 28, 36, 255));
    Raylib.EndDrawing();
    double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
    Console.WriteLine($"first frame {sinceStart:0} ms after the process started (audio {(Raylib.IsAudioDeviceReady() ? "on" : "off")})");
    Raylib.CloseAudioDevice();
    Raylib.CloseWindow();
    return 0;
}

Engine? engine = null;
Scene? scene = null;
if (mode is "naive" or "efficient")
{
    engine = new Engine();
    GameScenes.Register(engine);
    // What the menu leaves behind for level 1.1 with the first tractor.
    MainMenu.ModeNo = 1;
    MainMenu.levelNo = 1;
    MainMenu.carNumber = 1;
    if (weather != "") engine.Save.SetString("Weather", weather);
    if (drive != null)
    {
        // The level the game's --autopilot M.L plays, the same autopilot driving it.
        if (Furrow.Game.Autopilot.AutopilotLaunch.Configure(engine, ["--autopilot", drive]) is not int level) { Console.Error.WriteLine($"no level {drive}"); return 2; }
        sceneIndex = level;
    }
    if (!engine.Scenes.LoadNow(sceneIndex)) { Console.Error.WriteLine($"no scene {sceneIndex}"); return 2; }
    scene = engine.ActiveScene!;
}

// What a newcomer writes: raylib's generated meshes, one default material recoloured per object.
var meshes = new Dictionary<MeshKind, Mesh>
{
    [MeshKind.Box] = Raylib.GenMeshCube(1, 1, 1),
    [MeshKind.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1, 24),
    [MeshKind.Sphere] = Raylib.GenMeshSphere(0.5f, 16, 24),
    [MeshKind.Cone] = Raylib.GenMeshCone(0.5f, 1, 24),
    [MeshKind.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1),
    [MeshKind.Torus] = Raylib.GenMeshTorus(0.3f, 1, 12, 24),
    [MeshKind.Capsule] = Raylib.GenMeshSphere(0.5f, 16, 24),
};
var material = Raylib.LoadMaterialDefault();
var parts = new List<ModelPart>();
Furrow.RaylibBench.EfficientLoop? efficient = null;
GpuResources? gpu = null;
if (mode == "efficient")
{
    gpu = new GpuResources(_ => { });
    engine!.RunFrame(1.0 / 60);
    efficient = new Furrow.RaylibBench.EfficientLoop(gpu, scene!);
}
long triangles = 0;

var ms = new double[frames];
long bytes0 = 0;
int drawCalls = 0;
int warmUp = 120;
for (int f = 0; f < warmUp + frames && !Raylib.WindowShouldClose(); f++)
{
    if (f == warmUp && engine != null && engine.Clock.Time < after) warmUp++;
    if (f == warmUp) bytes0 = GC.GetAllocatedBytesForCurrentThread();
    long t0 = Stopwatch.GetTimestamp();
    engine?.RunFrame(Raylib.GetFrameTime());
    Raylib.BeginDrawing();
    if (efficient != null)
    {
        efficient.Draw(scene!, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (f >= warmUp) { drawCalls += efficient.DrawCalls; triangles += efficient.Triangles; }
    }
    else Raylib.ClearBackground(new Color(180, 215, 245, 255));
    if (scene != null && efficient == null)
    {
        var camObj = scene.FindFirst<RenderCamera>()!.Object;
        var cam = new Camera3D(camObj.Position, camObj.Position + camObj.Forward, camObj.Up, 55, CameraProjection.Perspective);
        Raylib.BeginMode3D(cam);
        parts.Clear();
        scene.FindAll(parts);
        int calls = 0;
        foreach (var p in parts)
        {
            if (!p.Visible || !p.Object.ActiveInScene || p.Material == null) continue;
            var world = Matrix4x4.CreateScale(p.Dimensions) * Matrix4x4.CreateFromQuaternion(p.LocalTurn) * Matrix4x4.CreateTranslation(p.LocalOffset) * p.Object.LocalToWorld;
            var c = p.Material.Color;
            unsafe { material.Maps[0].Color = new Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255); }
            Raylib.DrawMesh(meshes[p.Mesh], material, Matrix4x4.Transpose(world));
            calls++;
        }
        Raylib.EndMode3D();
        if (f >= warmUp) drawCalls += calls;
    }
    Raylib.EndDrawing();
    if (f >= warmUp) ms[f - warmUp] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
}
double bytesPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - bytes0) / frames;
string what = mode switch
{
    "empty" => "empty frame (clear and present)",
    "efficient" => $"efficient loop, merged and culled, one lit shader, scene {sceneIndex} \"{scene!.Name}\"",
    _ => $"naive loop, one DrawMesh per object, scene {sceneIndex} \"{scene!.Name}\"",
};
string extra = efficient != null ? $", triangles per frame {(double)triangles / frames:0}, static batches {efficient.BatchCount}" : "";
Console.WriteLine(FrameReport.Format(what, ms, (double)drawCalls / frames, bytesPerFrame, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), extra));
Raylib.CloseWindow();
return 0;
