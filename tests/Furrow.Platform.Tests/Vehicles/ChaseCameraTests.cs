using System.Numerics;
using Furrow.Platform.Physics;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Tests.Physics;
using Furrow.Platform.Vehicles;

namespace Furrow.Platform.Tests.Vehicles;

/// <summary>
/// The chase camera a person drives by: it keeps up with the tractor's heading, reversing or not; it never ends inside
/// scenery, a parked vehicle or the tractor itself; what stands between it and the tractor is drawn see-through; far
/// behind the tractor still reads; the top view keeps the tractor's heading up at once.
/// </summary>
public sealed class ChaseCameraTests
{
    /// <summary>A tractor with its drawn shape (body and cab, as the colliders), a camera behind it and what the test adds.</summary>
    private static (PhysicsScene Ps, TractorParts Tractor, DriveCamera Cam) Rig(Action<Scene, TractorParts>? more = null, float distance = 9f, float height = 2f, float yaw = 0f)
    {
        TractorParts t = null!; DriveCamera cam = null!;
        var ps = new PhysicsScene(s =>
        {
            t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
            Drawn(t.Root, "Body", new Vector3(0f, 1.15f, 0.1f), new Vector3(1.5f, 0.9f, 3.8f));
            Drawn(t.Cab, "CabShell", Vector3.Zero, new Vector3(1.5f, 1.3f, 1.5f));
            more?.Invoke(s, t);
            var o = s.CreateObject("CarCamera");
            o.AddComponent<Camera>();
            cam = o.AddComponent<DriveCamera>(c => { c.Distance = distance; c.Height = height; c.Target = t.Root; });
        });
        ps.Run(0.5);
        return (ps, t, cam);
    }

    private static ModelPart Drawn(SceneObject parent, string name, Vector3 at, Vector3 size)
    {
        var o = parent.Scene.CreateObject(name, parent);
        o.LocalPosition = at;
        return o.AddComponent<ModelPart>(p => { p.Mesh = MeshKind.Box; p.Dimensions = size; });
    }

    private static SceneObject Box(Scene s, string name, Vector3 at, Vector3 size, bool sightOnly = false)
    {
        var o = s.CreateObject(name);
        o.Position = at;
        o.AddComponent<BoxCollider>(c => { c.Size = size; c.IsSightOnly = sightOnly; });
        o.AddComponent<ModelPart>(p => { p.Mesh = MeshKind.Box; p.Dimensions = size; });
        return o;
    }

    private static bool InBox(SceneObject frame, Vector3 centre, Vector3 size, Vector3 point, float margin = 0f)
    {
        Matrix4x4.Invert(frame.LocalToWorld, out var toLocal);
        var q = Vector3.Transform(point, toLocal) - centre;
        var h = size / 2f + new Vector3(margin);
        return MathF.Abs(q.X) < h.X && MathF.Abs(q.Y) < h.Y && MathF.Abs(q.Z) < h.Z;
    }

    /// <summary>Inside the tractor's drawn body or cab, or within the eye's near reach of them.</summary>
    private static bool InTractor(TractorParts t, Vector3 eye) =>
        InBox(t.Root, new Vector3(0f, 1.15f, 0.1f), new Vector3(1.5f, 0.9f, 3.8f), eye, 0.1f) || InBox(t.Cab, Vector3.Zero, new Vector3(1.5f, 1.3f, 1.5f), eye, 0.1f);

    private static float Degrees(Vector3 a, Vector3 b)
    {
        var fa = Vector2.Normalize(new Vector2(a.X, a.Z)); var fb = Vector2.Normalize(new Vector2(b.X, b.Z));
        return MathF.Acos(Math.Clamp(Vector2.Dot(fa, fb), -1f, 1f)) * 180f / MathF.PI;
    }

    [Theory]
    // throttle (reverse below 0) during the turn
    [InlineData(1f)]
    [InlineData(-1f)]
    public void The_picture_keeps_up_with_the_tractors_heading_and_stays_behind_its_front_when_reversing(float throttle)
    {
        var (ps, t, cam) = Rig();
        var c = t.Controller;
        c.Input.Throttle = throttle;
        ps.Run(2.0);
        float widest = 0f;
        c.Input.Steer = 1f;
        for (int i = 0; i < 150; i++) { ps.Steps(1); widest = MathF.Max(widest, Degrees(cam.Object.Forward, t.Root.Forward)); }
        c.Input.Steer = 0f;
        ps.Run(1.0);
        float after = Degrees(cam.Object.Forward, t.Root.Forward);
        float turned = Degrees(Vector3.UnitZ, t.Root.Forward);
        Assert.True(turned > 45f, $"the tractor turned only {turned:0}°");
        // Behind the tractor's front all through the turn, backing or not: the picture never swings round to face it.
        Assert.True(widest < 25f, $"the picture was {widest:0}° off the tractor's heading in the turn");
        Assert.True(after < 20f, $"a second after the turn the picture is {after:0}° off");
        var back = cam.Object.Position - t.Root.Position;
        Assert.True(Vector2.Dot(new Vector2(back.X, back.Z), new Vector2(t.Root.Forward.X, t.Root.Forward.Z)) < 0f, "the camera is in front of the tractor");
    }

    public static TheoryData<string> Obstacles() => new() { "wall", "parked tractor", "stand-in", "low roof" };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void Close_behind_the_tractor_or_over_it_the_camera_ends_inside_neither_the_obstacle_nor_the_tractor(string obstacle)
    {
        // What stands where the camera would be, or between it and the tractor.
        var (at, size, sightOnly, body) = obstacle switch
        {
            // Its face 0.6 m behind the tractor's tail: pulled in front of it, the camera would be in the cab.
            "wall" => (new Vector3(0f, 2f, -2.9f), new Vector3(8f, 4f, 0.4f), false, false),
            // A parked tractor (a body) right behind: the scenery used to be only what has no body.
            "parked tractor" => (new Vector3(0f, 1.5f, -5f), new Vector3(1.6f, 3f, 3.8f), false, true),
            // A stand-in's hull where the real tractor now stands (the change of tractor).
            "stand-in" => (new Vector3(0f, 1.5f, 0f), new Vector3(1.6f, 3f, 3.8f), true, false),
            // A canopy's roof just over the cab, spread far behind it.
            _ => (new Vector3(0f, 3.6f, -4f), new Vector3(6f, 0.4f, 14f), true, false),
        };
        var (ps, t, cam) = Rig((s, _) =>
        {
            var o = Box(s, "Obstacle", at, size, sightOnly);
            if (body) o.AddComponent<PhysicsBody>(b => { b.IsKinematic = true; b.Mass = 3000f; });
        }, distance: 9f, height: obstacle == "low roof" ? 5f : 2f);
        var obstacleBox = ps.Scene.Find("Obstacle")!;
        var seen = new List<string>();
        // Standing, then backing up with full lock into it.
        for (int i = 0; i < 200; i++)
        {
            if (i == 50) { t.Controller.Input.Throttle = -0.5f; t.Controller.Input.Steer = 1f; }
            ps.Steps(1);
            var eye = cam.Object.Position;
            if (InTractor(t, eye)) seen.Add($"step {i}: in the tractor at {eye}");
            if (obstacle != "stand-in" && InBox(obstacleBox, Vector3.Zero, size, eye, 0.1f)) seen.Add($"step {i}: in the {obstacle} at {eye}");
        }
        Assert.True(seen.Count == 0, string.Join("; ", seen.Take(5)));
        if (obstacle != "stand-in") Assert.True(cam.PulledIn, "nothing moved the camera: the obstacle was never in the way");
        else Assert.False(cam.PulledIn, "the stand-in's hull round the tractor pulled the camera in");
    }

    [Fact]
    public void A_bough_between_the_camera_and_the_tractor_is_drawn_see_through_and_solid_again_once_past()
    {
        // A low bough (sight-only) just behind the tractor: over the way out to the camera, across its line to the cab roof.
        ModelPart crown = null!;
        var (ps, t, cam) = Rig((s, _) => crown = Box(s, "Crown", new Vector3(0f, 1.97f, -2.1f), new Vector3(2f, 0.45f, 0.4f), sightOnly: true).GetComponent<ModelPart>()!);
        ps.Steps(1);
        Assert.True(cam.SeenThrough.Contains(crown), $"eye {cam.Object.Position}, tractor {t.Root.Position}, pulled {cam.PulledIn}");
        Assert.True(crown.Fade < 0.5f, $"drawn at {crown.Fade}");
        // Driven away from it, out of the line: solid again.
        t.Controller.Input.Throttle = 1f;
        ps.Run(3.0);
        Assert.DoesNotContain(crown, cam.SeenThrough);
        Assert.Equal(1f, crown.Fade);
    }

    [Theory]
    // whether the camera aims past the load (the VIEW button), whether it is then seen through
    [InlineData(true)]
    [InlineData(false)]
    public void At_the_set_distance_a_towed_tall_load_is_seen_through_and_the_camera_aims_past_it_at_the_road(bool pastLoad)
    {
        TrolleyParts trolley = null!;
        ModelPart load = null!;
        var (ps, t, cam) = Rig((s, tractor) =>
        {
            trolley = VehicleRigs.BuildTrolley(s, "Trolley", tractor);
            // Bales stacked far over the cab's roof.
            var stack = s.CreateObject("Bales", trolley.Root);
            stack.LocalPosition = new Vector3(0f, 2.6f, 0.4f);
            load = stack.AddComponent<ModelPart>(p => { p.Mesh = MeshKind.Box; p.Dimensions = new Vector3(1.9f, 3f, 3.2f); });
        });
        cam.LookPastLoad = pastLoad;
        ps.Run(1.0);
        Assert.True(t.Controller.IsTowing);
        Assert.Equal(9f, cam.Distance);
        Assert.Equal(2f, cam.Height);
        Assert.Equal(pastLoad, cam.SeenThrough.Contains(load));
        Assert.Equal(pastLoad, load.Fade < 1f);
        // Past the load the camera looks at the road ahead of the tractor; otherwise at the tractor.
        var f = t.Root.Forward;
        var pivot = t.Root.Position + new Vector3(0f, cam.LookHeight, 0f);
        var aimed = pastLoad ? pivot + Vector3.Normalize(new Vector3(f.X, 0f, f.Z)) * cam.LookAheadPastLoad : pivot;
        float along = Vector3.Dot(cam.Object.Forward, Vector3.Normalize(aimed - cam.Object.Position));
        Assert.True(along > 0.9999f, $"the camera looks {MathF.Acos(Math.Min(1f, along)) * 180f / MathF.PI:0.0}° off {(pastLoad ? "the road ahead" : "the tractor")}");
        Assert.True(cam.LookAheadPastLoad > 3f);
        // Hidden, the camera asks nothing: what it saw through is solid again a moment later.
        cam.Object.SetActive(false);
        ps.Run(0.5);
        Assert.Equal(1f, load.Fade);
    }

    [Theory]
    [InlineData(9f)]
    [InlineData(22f)]
    public void Far_behind_the_view_narrows_so_the_tractor_is_drawn_the_size_it_is_at_twelve_metres(float distance)
    {
        var (ps, t, cam) = Rig(distance: distance, height: distance > 12f ? 5f : 2f);
        ps.Steps(1);
        var camera = cam.Object.GetComponent<Camera>()!;
        // The tractor's drawn height as a share of the picture's: its 2.8 m over the view's height at its distance.
        float away = Vector3.Distance(cam.Object.Position, t.Root.Position + new Vector3(0f, cam.LookHeight, 0f));
        float share = 2.8f / (2f * away * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        float atTwelve = 2.8f / (2f * 12f * MathF.Tan(cam.FieldOfView * MathF.PI / 360f));
        if (distance <= cam.FullSizeDistance) Assert.Equal(cam.FieldOfView, camera.FieldOfView);
        else Assert.InRange(share, atTwelve * 0.85f, atTwelve * 1.15f);
        Assert.True(share > 0.11f, $"the tractor fills {share:P0} of the picture's height");
    }

    [Fact]
    public void The_top_view_keeps_the_tractors_heading_up_at_once_and_sees_the_tractor_under_a_roof()
    {
        ModelPart roof = null!;
        var (ps, t, cam) = Rig((s, _) => roof = Box(s, "CanopyRoof", new Vector3(0f, 5f, 6f), new Vector3(8f, 0.4f, 16f), sightOnly: true).GetComponent<ModelPart>()!);
        cam.View = CameraView.TopDown;
        t.Controller.Input.Throttle = 0.6f;
        t.Controller.Input.Steer = 1f;
        float widest = 0f;
        for (int i = 0; i < 150; i++)
        {
            ps.Steps(1);
            // The picture's up is the tractor's heading, in the same frame: strips it drives along stay upright.
            widest = MathF.Max(widest, Degrees(cam.Object.Up, t.Root.Forward));
            Assert.True(cam.Object.Forward.Y < -0.999f, "the top view does not look straight down");
        }
        Assert.True(widest < 1f, $"the picture's up was {widest:0.0}° off the tractor's heading");
        // Parked under the canopy: its roof is seen through from above.
        t.Controller.Input.Throttle = 0f; t.Controller.Input.Steer = 0f;
        t.Body.Teleport(new Vector3(0f, 0.2f, 6f), Quaternion.Identity);
        ps.Run(0.5);
        Assert.Contains(roof, cam.SeenThrough);
    }
}
