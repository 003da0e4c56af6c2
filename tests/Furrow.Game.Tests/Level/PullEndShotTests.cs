/*
 * Plays the tractor pull with the autopilot until the complete panel shows, then works out by hand
 * where the pulling pair lands in the picture. Each model part is treated as a box, and its eight
 * corners are carried to world space and projected by OnScreen through the camera in use. A corner
 * that is off the picture or inside the panel's window is collected, so a failure lists all the
 * offending corners at once.
 */
using System.Numerics;
using Furrow.Game.Autopilot;
using Furrow.Game.Level;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;

namespace Furrow.Game.Tests.Level;

/// <summary>The tractor pull's held last shot shows the pulling pair beside the complete panel, not behind it.</summary>
[Collection(StaticsCollection.Name)]
public sealed class PullEndShotTests
{
    [Fact]
    public void At_the_end_of_the_pull_every_part_of_the_pair_is_in_the_picture_and_clear_of_the_complete_panel()
    {
        var world = GameWorld.InLevel(3, 1);
        AutopilotDriver.Attach(world.Engine);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        Assert.True(host.RunUntil(() => gm.CompPanel!.ActiveInScene, 300), "the drive never completed");
        // The panel has only just appeared; one more second lets the last shot come to rest before
        // it is measured.
        host.RunFor(1);
        var scene = world.Engine.ActiveScene!;

        // The picture the player sees: the shown camera of highest depth (the pull's, holding its last key).
        var cameras = new List<Camera>();
        scene.FindAll(cameras);
        var cam = cameras.Where(c => c.Object.ActiveInScene).OrderByDescending(c => c.Depth).First();
        Assert.Equal("CutScene11", cam.Object.Name);
        var window = UiLayout.ReferenceRectOf(gm.CompPanel!.Find("Window")!.GetComponent<UiWidget>()!);

        var parts = new List<ModelPart>();
        scene.AllObjects().First(o => o.Name == "PullingPair").GetComponentsInChildren(parts);
        Assert.NotEmpty(parts);
        var hidden = new List<string>();
        foreach (var p in parts)
        {
            // System.Numerics multiplies row vectors from the left, so this reads in order: the
            // part's own turn, its offset, then the object's place in the world. Another order
            // would swing the offset round with the turn.
            var m = Matrix4x4.CreateFromQuaternion(p.LocalTurn) * Matrix4x4.CreateTranslation(p.LocalOffset) * p.Object.LocalToWorld;
            var h = p.Dimensions / 2f;
            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i choose the sign on each axis: i = 5 (binary 101) gives
                // +X, -Y, +Z.
                var corner = Vector3.Transform(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), m);
                var s = OnScreen(cam, corner);
                if (s is not { } at || at.X < 0 || at.X > UiLayout.ReferenceWidth || at.Y < 0 || at.Y > UiLayout.ReferenceHeight)
                    hidden.Add($"{p.Object.Parent?.Name}/{p.Object.Name} corner off the picture at {s}");
                else if (window.Contains(at))
                    hidden.Add($"{p.Object.Parent?.Name}/{p.Object.Name} corner behind the panel at {at}");
            }
        }
        Assert.True(hidden.Count == 0, $"camera at {cam.Object.Position}: " + string.Join("; ", hidden));
    }

    /// <summary>Where a point lands in the 1280x720 picture of a camera (+x to the right of its view), or null behind it.</summary>
    private static Vector2? OnScreen(Camera cam, Vector3 point)
    {
        var rot = cam.Object.Rotation;
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        var r = Vector3.Transform(Vector3.UnitX, rot);
        var u = Vector3.Transform(Vector3.UnitY, rot);
        var d = point - cam.Object.Position;
        float z = Vector3.Dot(d, f);
        // At or behind the eye the division by z would blow up or mirror the point, so there is no
        // answer; the caller counts null as off the picture.
        if (z < 0.05f) return null;
        // Half the vertical angle, from degrees to radians: 60 degrees gives tan 30, about 0.577.
        float t = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        float aspect = UiLayout.ReferenceWidth / UiLayout.ReferenceHeight;
        // A point straight ahead lands at (640, 360). The height term is subtracted because
        // picture y grows downward: at 60 degrees, a point 10 ahead and 5 up lands at y of about
        // 48.
        return new Vector2(UiLayout.ReferenceWidth / 2 * (1 + Vector3.Dot(d, r) / z / (t * aspect)),
                           UiLayout.ReferenceHeight / 2 * (1 - Vector3.Dot(d, u) / z / t));
    }
}
