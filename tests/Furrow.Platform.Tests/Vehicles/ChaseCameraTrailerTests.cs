/*
 * Checks where the driving camera ends up behind a tractor, with and without a loaded trolley in
 * its way. Rig builds a scene with tractor, trolley, load and camera, and the tests let it run
 * before comparing the camera with Wanted, the spot worked out from the tractor's own pose. InLoad
 * turns a world point into the load's frame, so that being inside the box is a plain comparison
 * with its half sizes.
 */
using System.Numerics;
using Furrow.Platform.Physics;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Tests.Physics;
using Furrow.Platform.Vehicles;

namespace Furrow.Platform.Tests.Vehicles;

/// <summary>The chase camera and what the tractor tows: never inside the load, and behind a tractor turned round.</summary>
public sealed class ChaseCameraTrailerTests
{
    /// <summary>
    /// The objects are created inside the scene's build callback and carried out through captured
    /// locals, so they can be used only once the PhysicsScene constructor has returned.
    /// </summary>
    private static (PhysicsScene Ps, DriveCamera Cam, TractorParts Tractor, TrolleyParts Trolley, ModelPart Load) Rig(float distance, float height, bool towing)
    {
        DriveCamera cam = null!; TractorParts t = null!; TrolleyParts tr = null!; ModelPart load = null!;
        var ps = new PhysicsScene(s =>
        {
            t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, 0));
            tr = VehicleRigs.BuildTrolley(s, "Trolley", t);
            // A stack on the bed, as high again as the boards.
            var l = s.CreateObject("Load", tr.Root);
            load = l.AddComponent<ModelPart>(p => { p.Mesh = MeshKind.Box; p.Dimensions = new Vector3(1.9f, 1.6f, 3.2f); });
            l.LocalPosition = new Vector3(0, 1.9f, 0.4f);
            // The load is a child of the trolley, so switching the trolley off takes the load out
            // of the camera's way as well.
            tr.Root.SetActive(towing);
            var o = s.CreateObject("CarCamera");
            o.AddComponent<Camera>();
            cam = o.AddComponent<DriveCamera>(c => { c.Distance = distance; c.Height = height; c.Target = t.Root; });
        });
        return (ps, cam, t, tr, load);
    }

    /// <summary>Where the camera is asked to stand: behind along the ground, above the tractor's origin.</summary>
    private static Vector3 Wanted(TractorParts t, float distance, float height)
    {
        // The forward direction is flattened before it is scaled, so a tractor pitched on its
        // springs still gives the full distance along the ground. It must not point straight up,
        // as the flat part would then have no length to normalise.
        var f = t.Root.Forward;
        var flat = Vector3.Normalize(new Vector3(f.X, 0, f.Z));
        return t.Root.Position - flat * distance + new Vector3(0, height, 0);
    }

    private static Vector3 InLoad(ModelPart load, Vector3 world)
    {
        Matrix4x4.Invert(load.Object.LocalToWorld, out var toLocal);
        return Vector3.Transform(world, toLocal);
    }

    [Theory]
    // distance and height asked of the camera; whether it would stand in the load
    [InlineData(4f, 1.9f, true)]
    [InlineData(3.2f, 2.0f, true)]
    [InlineData(5.2f, 2.4f, true)]
    [InlineData(12f, 3.5f, false)]
    public void The_camera_rides_over_the_towed_load_instead_of_inside_it(float distance, float height, bool inLoad)
    {
        var (ps, cam, t, _, load) = Rig(distance, height, towing: true);
        ps.Run(1.0);
        var eye = cam.Object.Position;
        var wanted = Wanted(t, distance, height);
        var q = InLoad(load, wanted);
        // Tests the test data first: the box is 1.9 by 1.6 by 3.2, so a point is inside below
        // 0.95, 0.8 and 1.6 from its centre. If the rig's sizes change and a row no longer fits
        // its flag, it fails here.
        Assert.True(inLoad == (MathF.Abs(q.X) < 0.95f && MathF.Abs(q.Y) < 0.8f && MathF.Abs(q.Z) < 1.6f), $"the asked-for place {q} in the load's frame");
        var local = InLoad(load, eye);
        if (inLoad)
        {
            Assert.True(local.Y > 0.8f + cam.SceneryClearance * 0.9f, $"the camera at {eye} ({local} in the load) is not over the load");
            Assert.True(cam.PulledIn);
            // Only lifted: still that far behind.
            Assert.True(Vector2.Distance(new Vector2(wanted.X, wanted.Z), new Vector2(eye.X, eye.Z)) < 0.01f, $"the camera at {eye} moved off {wanted}");
        }
        else
        {
            Assert.False(cam.PulledIn);
            Assert.True(Vector3.Distance(wanted, eye) < 0.01f, $"the camera at {eye}, not at {wanted}");
        }
    }

    [Fact]
    public void Without_a_trailer_the_camera_stands_where_it_is_asked_even_where_a_load_would_be()
    {
        var (ps, cam, t, _, _) = Rig(4f, 1.0f, towing: false);
        ps.Run(1.0);
        var wanted = Wanted(t, 4f, 1.0f);
        Assert.True(Vector3.Distance(wanted, cam.Object.Position) < 0.01f, $"the camera at {cam.Object.Position}, not at {wanted}");
    }

    [Fact]
    public void A_tractor_placed_facing_back_the_way_it_came_is_followed_from_behind_at_once()
    {
        var (ps, cam, t, _, _) = Rig(8f, 3.5f, towing: false);
        ps.Run(0.5);
        // Before the turn the camera is 8 m towards -Z. Afterwards forward is -Z, so a camera left
        // where it was would give a dot product of about +8, while one that has swung round gives
        // about -8.
        t.Body.Teleport(t.Root.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        ps.Steps(3);
        var back = cam.Object.Position - t.Root.Position;
        Assert.True(Vector3.Dot(back, t.Root.Forward) < -7f, $"the camera is {back} from a tractor facing {t.Root.Forward}");
    }
}
