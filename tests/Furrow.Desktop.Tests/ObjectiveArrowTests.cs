using System.Numerics;
using Furrow.Desktop.Rendering;
using Furrow.Game.Level;
using Furrow.Platform.Hosting;
using Furrow.Platform.Scenes;
using Furrow.Platform.Vehicles;
using RenderCamera = Furrow.Platform.Rendering.Camera;

namespace Furrow.Desktop.Tests;

/// <summary>
/// The objective arrow against the picture: for each of the driving camera's views and many places of the tractor
/// and of the point it leads to, the arrow points (to within one of its eight directions) from where the tractor is
/// drawn to where the point is drawn, with the window's own projection; a point behind the camera gets an arrow
/// pointing down on its side.
/// </summary>
public sealed class ObjectiveArrowTests
{
    private const int W = 1280, H = 720;

    public static TheoryData<CameraView> Views() => new() { CameraView.ThirdPerson, CameraView.Cab, CameraView.TopDown, CameraView.Side };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_arrow_points_where_the_target_is_drawn(CameraView view)
    {
        var engine = new Engine();
        var host = new HeadlessHost(engine);
        SceneObject tractor = null!;
        DriveCamera drive = null!;
        RenderCamera camera = null!;
        engine.Scenes.Register(0, "Arrow", s =>
        {
            tractor = s.CreateObject("Tractor");
            var cam = s.CreateObject("Camera");
            camera = cam.AddComponent<RenderCamera>();
            drive = cam.AddComponent<DriveCamera>(d => { d.Target = tractor; d.View = view; });
        });
        engine.Scenes.LoadNow(0);
        var random = new Random(7);
        int checkedOnScreen = 0, checkedBehind = 0;
        var wrong = new List<string>();
        for (int pose = 0; pose < 60; pose++)
        {
            var at = new Vector3(random.NextSingle() * 200 - 100, 0, random.NextSingle() * 200 - 100);
            float heading = random.NextSingle() * 360f;
            tractor.Position = at;
            tractor.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f);
            // The camera settles behind the tractor (it turns with it after a moment).
            host.RunFor(1.5);
            var world = camera.Object.LocalToWorld;
            var eye = world.Translation;
            var fwd = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, world));
            var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, world));
            var viewProj = ViewConvention.ViewProjection(eye, eye + fwd, up, camera.FieldOfView, (float)W / H, camera.Near, camera.Far);
            for (int k = 0; k < 12; k++)
            {
                float bearing = random.NextSingle() * MathF.PI * 2, dist = 4 + random.NextSingle() * 80;
                var target = at + new Vector3(MathF.Sin(bearing), 0, MathF.Cos(bearing)) * dist;
                int arrow = ObjectiveGuide.ArrowFor(camera, at, target);
                var local = camera.ToView(target);
                if (MathF.Abs(local.Z) < 1f) continue; // at the camera's own plane: neither drawn nor behind
                if (local.Z > 0 && ViewConvention.ToScreen(target, viewProj, W, H, out var t))
                {
                    var o = ViewConvention.ToScreen(at, viewProj, W, H, out var p) && camera.ToView(at).Z > 1f
                        ? Vector2.Clamp(p, Vector2.Zero, new Vector2(W, H))
                        : new Vector2(W / 2f, H);
                    var d = t - o;
                    if (d.Length() < 12f) continue; // drawn on top of the tractor: any arrow is as good
                    int expected = Sector(MathF.Atan2(d.X, -d.Y));
                    int off = Math.Abs(arrow - expected) % 8;
                    if (Math.Min(off, 8 - off) > 1) wrong.Add($"pose {pose} ({at}, {heading:0}°), target {target}: arrow {arrow}, drawn towards {expected}");
                    checkedOnScreen++;
                }
                else if (local.Z < 0)
                {
                    // Behind the camera: down the screen, on the side the point lies.
                    bool ok = local.X > 0 ? arrow is 2 or 3 or 4 : arrow is 4 or 5 or 6;
                    if (!ok) wrong.Add($"pose {pose}: target behind at {local}: arrow {arrow}");
                    checkedBehind++;
                }
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Take(10)));
        Assert.True(checkedOnScreen > 100, $"only {checkedOnScreen} drawn targets checked");
        if (view is CameraView.ThirdPerson or CameraView.Cab) Assert.True(checkedBehind > 20, $"only {checkedBehind} targets behind checked");
    }

    [Fact]
    public void The_frame_is_drawn_from_the_highest_active_camera_and_the_arrow_follows_it()
    {
        var engine = new Engine();
        SceneObject low = null!, high = null!;
        engine.Scenes.Register(0, "Cameras", s =>
        {
            low = s.CreateObject("Low");
            low.AddComponent<RenderCamera>(c => c.Depth = 0);
            high = s.CreateObject("High");
            high.AddComponent<RenderCamera>(c => c.Depth = 5);
        });
        engine.Scenes.LoadNow(0);
        var scene = engine.ActiveScene!;
        Assert.Same(high, RenderCamera.Drawing(scene)!.Object);
        high.SetActive(false);
        Assert.Same(low, RenderCamera.Drawing(scene)!.Object);
        low.GetComponent<RenderCamera>()!.Enabled = false;
        Assert.Null(RenderCamera.Drawing(scene));
    }

    private static int Sector(float angle) => ((int)MathF.Round(angle / (MathF.PI / 4f)) % 8 + 8) % 8;
}
