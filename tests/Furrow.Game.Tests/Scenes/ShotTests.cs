using System.Numerics;
using Furrow.Game.Autopilot;
using Furrow.Game.Level;
using Furrow.Game.Tests.Level;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Physics;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;
using Xunit.Abstractions;

namespace Furrow.Game.Tests.Scenes;

/// <summary>
/// Every authored shot of every level, as the level plays it: each key of each cut scene and the fixed end shots. A
/// shot's subject (what a key looks at; the tractor in an end shot) is drawn in the free part of the screen (not under a
/// window, a panel or a button), no scenery collider stands between the camera and it, and the camera stands inside
/// nothing drawn.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class ShotTests
{
    private readonly ITestOutputHelper _out;
    public ShotTests(ITestOutputHelper output) => _out = output;

    public static TheoryData<int, int> Levels()
    {
        var rows = new TheoryData<int, int>();
        foreach (var (mode, level) in EveryLevel.All) rows.Add(mode, level);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_authored_shot_shows_its_subject_clear_of_the_panels_and_of_scenery(int mode, int level)
    {
        var world = GameWorld.InLevel(mode, level);
        var engine = world.Engine;
        AutopilotDriver.Attach(engine);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        var scene = engine.ActiveScene!;
        var sight = new CameraSight(scene);
        var physics = PhysicsWorld.For(scene);
        var seen = new HashSet<string>();
        var wrong = new List<string>();
        var cutScenes = new List<CutScene>();
        host.RunUntil(() =>
        {
            var cam = Camera.Drawing(scene);
            if (cam != null && cam.Object.GetComponent<CutScene>() is { } cut)
            {
                var keys = cut.CameraKeys;
                for (int i = 0; i < keys.Count && cut.IsPlaying; i++)
                {
                    var name = $"{cut.Object.Name}, key {i} ({keys[i].At:0.#} s)";
                    // Each key once, when the cut scene reaches it (the last one just before it ends).
                    if (cut.Elapsed < Math.Min(keys[i].At, cut.Duration) - 0.05 || !seen.Add(name)) continue;
                    Check(name, cam, keys[i].Position, keys[i].LookAt, null);
                }
                // A last shot held under the complete panel shows what the scene moves (a tractor, a pulling pair) beside it.
                if (gm.CompPanel!.ActiveInScene && seen.Add($"{cut.Object.Name} under the complete panel"))
                    foreach (var actor in cut.Actors)
                        if (actor.ActiveInScene)
                            Check($"{cut.Object.Name} under the complete panel, {actor.Name}", cam, cam.Object.Position, actor.Position + new Vector3(0f, 1f, 0f), actor);
                // Between its keys too, the camera's way stands in nothing.
                var inside = cut.IsPlaying ? sight.Around(cam.Object.Position, 0.15f) : null;
                if (inside != null && seen.Add($"{cut.Object.Name} inside {inside.Object.Name}"))
                    wrong.Add($"{cut.Object.Name} at {cut.Elapsed:0.0} s: the camera at {cam.Object.Position} stands in {CameraSight.PathOf(inside.Object)}");
            }
            else if (cam != null && cam.Object.GetComponent<DriveCamera>() == null && cam.Object.GetComponent<CutScene>() == null)
            {
                // A fixed end shot: it shows the vehicle the level ends with, with the outcome panel up or not.
                var vehicle = scene.FindFirst<VehicleController>()?.Object;
                string name = $"{cam.Object.Name}{(gm.CompPanel!.ActiveInScene ? " under the complete panel" : "")}";
                if (vehicle != null && seen.Add(name)) Check($"{name} at {engine.Clock.Time:0.0} s", cam, cam.Object.Position, vehicle.Position + new Vector3(0f, 1.2f, 0f), vehicle);
            }
            return gm.CompPanel!.ActiveInScene && seen.Any(s => s.EndsWith("complete panel", StringComparison.Ordinal))
                   || gm.levelFailPanel!.ActiveInScene || gm.Failed!.ActiveInScene;
        }, 300);
        host.RunFor(2);
        foreach (var s in seen) _out.WriteLine($"shot: {s}");
        foreach (var w in wrong) _out.WriteLine(w);
        Assert.True(gm.CompPanel!.ActiveInScene, "the level did not complete");
        Assert.Empty(wrong);

        void Check(string name, Camera cam, Vector3 eye, Vector3 subject, SceneObject? vehicle)
        {
            var inside = sight.Around(eye, 0.15f, p => vehicle != null && CameraSight.Under(p.Object, vehicle));
            if (inside != null) wrong.Add($"{name}: the camera at {eye} stands in {CameraSight.PathOf(inside.Object)}");
            var line = subject - eye;
            float len = line.Length();
            // Up to a metre and a half short of the subject: the subject's own shape is not in the way.
            var body = vehicle?.GetComponent<PhysicsBody>();
            var towed = vehicle?.GetComponent<VehicleController>()?.TowedTrailers is { Count: > 0 } t ? t[0].Body : null;
            if (len > 2f && physics.RaycastView(eye, line, len - 1.5f, out var hit, body, towed) && hit.Collider is { } c && c is not Ground && !PartOf(c, subject))
                wrong.Add($"{name}: {CameraSight.PathOf(c.Object)} stands between the camera and the subject at {subject}");
            if (!OnScreen(cam, eye, subject, out var px)) { wrong.Add($"{name}: the subject at {subject} is off the screen ({px})"); return; }
            // Under the complete panel a cut scene's look point is not its subject: its actors are (checked as such).
            if (vehicle == null && gm.CompPanel!.ActiveInScene) return;
            var over = Covering(scene, gm, px);
            if (over != null) wrong.Add($"{name}: the subject is drawn at {px:0}, under {over.Object.Name}");
        }
    }

    /// <summary>Where a world point is drawn on the 1280x720 reference screen, if in front of the camera and inside the edges.</summary>
    private static bool OnScreen(Camera cam, Vector3 eye, Vector3 point, out Vector2 px)
    {
        var v = cam.ToView(point);
        px = new Vector2(float.NaN);
        if (v.Z <= 0.1f) return false;
        float tanY = MathF.Tan(cam.FieldOfView * MathF.PI / 360f), tanX = tanY * 1280f / 720f;
        px = new Vector2(640f + v.X / v.Z / tanX * 640f, 360f - v.Y / v.Z / tanY * 360f);
        return px.X > 40f && px.X < 1240f && px.Y > 40f && px.Y < 680f;
    }

    /// <summary>
    /// Whether the collider belongs to the subject itself (a wall of the workshop looked at, the bed of the trolley): the
    /// prop it is a part of (its object, or the object that object is a part of) holds the subject within its drawn bounds.
    /// </summary>
    private static bool PartOf(Collider c, Vector3 subject)
    {
        var prop = c.Object;
        if (prop.Children.Count == 0 && prop.Parent != null) prop = prop.Parent;
        var parts = new List<ModelPart>();
        prop.GetComponentsInChildren(parts);
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in parts)
        {
            var m = Matrix4x4.CreateFromQuaternion(p.LocalTurn) * Matrix4x4.CreateTranslation(p.LocalOffset) * p.Object.LocalToWorld;
            var h = p.Dimensions / 2f;
            for (int i = 0; i < 8; i++)
            {
                var corner = Vector3.Transform(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), m);
                min = Vector3.Min(min, corner); max = Vector3.Max(max, corner);
            }
        }
        min -= new Vector3(0.5f); max += new Vector3(0.5f);
        return subject.X > min.X && subject.X < max.X && subject.Y > min.Y && subject.Y < max.Y && subject.Z > min.Z && subject.Z < max.Z;
    }

    /// <summary>
    /// The drawn window, panel or button over a point of the screen: a shade over the whole screen does not hide it, nor
    /// does a level's message pop-up, which the player reads and puts away.
    /// </summary>
    private static UiWidget? Covering(Scene scene, GameManager gm, Vector2 px)
    {
        var drawn = new List<UiWidget>();
        UiLayout.CollectDrawOrder(scene, drawn);
        foreach (var w in drawn)
        {
            if (gm.PopUpLevels != null && gm.PopUpLevels.Any(p => p != null && CameraSight.Under(w.Object, p))) continue;
            var r = w.ReferenceRect;
            bool opaque = w is UiButton or UiMinimap || (w is Panel && w.Color.A > 0.5f);
            if (!opaque || r.Width * r.Height > 1280f * 720f * 0.6f) continue;
            if (r.Contains(px)) return w;
        }
        return null;
    }
}
