/*
 * Checks how a physics body behaves when it is frozen, constrained, teleported, hidden or given
 * moving child colliders, mostly on a drivable tractor. Each test builds its objects in the
 * callback passed to PhysicsScene and gets them out through captured locals, which are set by the
 * time the constructor returns. It then changes components between calls to Run, which takes
 * seconds, and Steps, which takes a number of simulation steps, and reads the outcome back from
 * the objects. DrivingTractor supplies the tests that need a tractor already at speed.
 */
using System.Numerics;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;
using Furrow.Platform.Vehicles;

namespace Furrow.Platform.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Lets the tractor settle for a second without throttle, then drives it for three. The
    /// throttle is still 1 on return, so a test that wants the tractor to stay put must clear it or
    /// freeze the body.
    /// </summary>
    private static (PhysicsScene Scene, TractorParts Tractor) DrivingTractor(Quaternion? heading = null)
    {
        TractorParts t = null!;
        var ps = new PhysicsScene(s => t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, 0), heading));
        ps.Run(1.0);
        t.Controller.Input.Throttle = 1f;
        ps.Run(3.0);
        return (ps, t);
    }

    [Fact]
    public void Freezing_a_moving_tractor_stops_it_within_one_step_and_it_holds_its_place()
    {
        var (ps, t) = DrivingTractor();
        Assert.True(t.Controller.SpeedKmh > 20f);

        t.Body.IsKinematic = true;
        ps.Steps(1);
        Assert.Equal(Vector3.Zero, t.Body.Velocity);
        // Taken after the step that froze the body, so the later comparison can be exact rather
        // than within a tolerance.
        var held = t.Root.Position;
        ps.Run(3.0); // throttle still held
        Assert.Equal(held, t.Root.Position);
        Assert.Equal(0f, t.Controller.SpeedKmh);
    }

    [Fact]
    public void Unfreezing_lets_a_body_fall_and_drive_again_from_where_it_stands()
    {
        TractorParts t = null!;
        var ps = new PhysicsScene(s => t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 3f, 0)));
        t.Body.IsKinematic = true; // frozen by the builder, in the air
        ps.Run(1.0);
        // Exact equality: a second of gravity must not move a frozen body at all.
        Assert.Equal(3f, t.Root.Position.Y);

        t.Body.IsKinematic = false;
        ps.Run(2.0);
        Assert.True(t.Root.Position.Y < 0.5f, $"it should have fallen, at {t.Root.Position}");
        t.Controller.Input.Throttle = 1f;
        ps.Run(2.0);
        // With no heading given the tractor faces +Z, so driving on shows as growth in Z.
        Assert.True(t.Root.Position.Z > 3f, $"it should drive on, at {t.Root.Position}");
    }

    [Fact]
    public void Freezing_Z_holds_it_exactly_while_the_tractor_drives_diagonally()
    {
        // An eighth of a turn about Y points forward along (0.707, 0, 0.707), so without the
        // constraint Z would change as fast as X.
        var (ps, t) = DrivingTractor(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
        t.Body.Constraints = FreezeAxes.PositionZ;
        ps.Steps(1);
        var start = t.Root.Position;
        t.Controller.Input.Steer = 0.5f;
        ps.Run(4.0);
        var end = t.Root.Position;
        Assert.Equal(start.Z, end.Z);
        Assert.True(MathF.Abs(end.X - start.X) > 5f, $"it should still move along X: {start} -> {end}");
    }

    [Fact]
    public void Placing_an_object_with_a_body_teleports_the_body_and_clears_its_speed()
    {
        var (ps, t) = DrivingTractor();
        var spot = ps.Scene.CreateObject("Start");
        spot.Position = new Vector3(50f, 0.1f, -20f);
        spot.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // The helper leaves full throttle on, which would build up new speed after the teleport
        // and blur the check below.
        t.Controller.Input.Throttle = 0f;

        t.Root.PlaceAt(spot);
        ps.Steps(1);
        Assert.True(Vector3.Distance(t.Root.Position, spot.Position) < 0.1f, $"at {t.Root.Position}");
        Assert.True(t.Controller.SpeedKmh < 2f, $"speed {t.Controller.SpeedKmh}");
        // Half a turn about Y takes forward from +Z to -Z; a dot product above 0.99 allows about 8
        // degrees of error.
        Assert.True(Vector3.Dot(t.Root.Forward, -Vector3.UnitZ) > 0.99f);
    }

    [Fact]
    public void A_body_built_inactive_joins_the_world_when_shown_and_leaves_when_hidden()
    {
        SceneObject box = null!;
        var ps = new PhysicsScene(s =>
        {
            box = s.CreateObject("Box");
            box.Position = new Vector3(0, 5, 0);
            box.AddComponent<PhysicsBody>().Mass = 10f;
            box.AddComponent<BoxCollider>();
            // Hidden inside the builder, before the first step, so the body has never been
            // simulated when the test starts.
            box.SetActive(false);
        });
        ps.Run(1.0);
        Assert.Equal(5f, box.Position.Y);
        box.SetActive(true);
        ps.Run(0.5);
        var body = box.GetComponent<PhysicsBody>()!;
        Assert.True(body.IsInWorld);
        Assert.True(box.Position.Y < 5f);
        box.SetActive(false);
        ps.Steps(1);
        Assert.False(body.IsInWorld);
    }

    [Fact]
    public void A_tractor_hidden_while_driving_and_shown_at_a_start_point_does_not_keep_its_old_speed()
    {
        var (ps, t) = DrivingTractor();
        t.Controller.Input.Throttle = 0f;
        t.Root.SetActive(false);
        ps.Steps(2);
        // Moved while hidden: when shown, the body has to take its pose from the object, not from
        // where it was when it left.
        t.Root.Position = new Vector3(-40f, 0.1f, 0f);
        t.Root.SetActive(true);
        ps.Steps(2);
        Assert.True(t.Controller.SpeedKmh < 3f, $"moving at {t.Controller.SpeedKmh} km/h");
        Assert.True(Vector3.Distance(t.Root.Position, new Vector3(-40f, 0.1f, 0f)) < 0.3f);
    }

    [Fact]
    public void A_collider_on_a_moving_part_of_a_body_follows_the_part()
    {
        TractorParts t = null!; SceneObject fork = null!; EventRecorder heard = null!;
        var ps = new PhysicsScene(s =>
        {
            t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, 0));
            // The fork has no body of its own, so its box counts as part of the tractor's body.
            fork = s.CreateObject("Fork", t.Root);
            fork.LocalPosition = new Vector3(0f, 1f, 2.5f);
            fork.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.1f, 1f);
            var shelf = s.CreateObject("Shelf");
            shelf.Position = new Vector3(0f, 4f, 2.5f);
            var box = shelf.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(2f, 0.5f, 2f);
            heard = shelf.AddComponent<EventRecorder>();
        });
        ps.Run(1.0);
        Assert.Empty(heard.Events);
        // The 0.1 thick fork now covers 4.15 to 4.25 above the tractor's root, and the shelf
        // covers 3.75 to 4.25 in the world, so they meet while the root is near the ground.
        fork.LocalPosition = new Vector3(0f, 4.2f, 2.5f); // raised into the shelf's volume
        ps.Steps(2);
        // The event names the object that owns the body, not the fork that touched the volume.
        Assert.Equal(new[] { "enter:Tractor" }, heard.Events);
    }

    /// <summary>
    /// An implement's part hidden and shown with every raise and lower: its shapes go back on the body when it shows,
    /// posed where its object now stands, so it meets what it meets there; and raising and lowering allocate nothing.
    /// </summary>
    [Fact]
    public void A_solid_part_of_a_body_hidden_and_shown_again_goes_back_where_it_now_stands_without_allocating()
    {
        TractorParts t = null!; SceneObject blade = null!; EventRecorder heard = null!;
        var ps = new PhysicsScene(s =>
        {
            t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, 0));
            blade = s.CreateObject("Blade", t.Root);
            blade.LocalPosition = new Vector3(0f, 1f, 2.5f);
            blade.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.1f, 1f);
            var shelf = s.CreateObject("Shelf");
            shelf.Position = new Vector3(0f, 4f, 2.5f);
            var box = shelf.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(2f, 0.5f, 2f);
            heard = shelf.AddComponent<EventRecorder>();
        });
        ps.Run(1.0);
        blade.SetActive(false);
        ps.Steps(2);
        blade.LocalPosition = new Vector3(0f, 4.2f, 2.5f); // raised into the shelf while hidden
        blade.SetActive(true);
        ps.Steps(2);
        // A single enter shows that the blade came back at its new height, since at its old one it
        // is far below the shelf.
        Assert.Equal(new[] { "enter:Tractor" }, heard.Events);

        blade.LocalPosition = new Vector3(0f, 1f, 2.5f); // out of the shelf: the recorder's own words would count
        ps.Steps(2);
        long bytes = 0;
        // Even rounds hide the blade and odd rounds show it, so the sixth round (i = 5) leaves it
        // in the world. One hide and show has already run above, outside the measurement. The
        // counter covers the calling thread only.
        for (int i = 0; i < 6; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            blade.SetActive(i % 2 == 1);
            ps.Steps(2);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(blade.GetComponent<BoxCollider>()!.IsInWorld);
        Assert.Equal(0, bytes);
    }
}
