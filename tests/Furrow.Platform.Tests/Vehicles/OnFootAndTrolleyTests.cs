/*
 * Steps a simulated scene to check that the camera changes between tractor and walking driver,
 * that the driver walks at the right speed and heading, and that a trolley is brought back to its
 * tractor's hitch. Each test builds its objects in the callback given to PhysicsScene, steps the
 * simulation, changes a key, an active flag or a position, then measures the result. The callback
 * fills locals that start as null, so they can be read only once the constructor has returned.
 * Tests share no scene.
 */
using System.Numerics;
using Furrow.Platform.Hosting;
using Furrow.Platform.Physics;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Tests.Physics;
using Furrow.Platform.Vehicles;

namespace Furrow.Platform.Tests.Vehicles;

public class OnFootAndTrolleyTests
{
    [Fact]
    public void The_chase_camera_follows_the_driver_while_he_walks_and_goes_back_to_the_tractor_when_he_boards()
    {
        TractorParts t = null!; DriveCamera cam = null!; SceneObject driver = null!, walkUi = null!;
        var ps = new PhysicsScene(s =>
        {
            t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, 0));
            var o = s.CreateObject("CarCamera");
            o.AddComponent<Camera>();
            // These two values are the expected ones further down: 9 m on the ground and 2 m up
            // from the tractor, so change them together with the asserts.
            cam = o.AddComponent<DriveCamera>(c => { c.Distance = 9; c.Height = 2; });
            driver = s.CreateObject("Driver");
            driver.Position = new Vector3(-20, 0.05f, 5);
            // A quarter turn about Y takes forward from +Z to +X, so behind the driver means a
            // smaller X.
            driver.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            driver.AddComponent<WalkingController>();
            walkUi = s.CreateObject("DriverCntrl");
            walkUi.AddComponent<WalkControls>();
            walkUi.SetActive(false);
        });
        ps.Run(0.5);
        Assert.False(cam.FollowsWalker);
        // Multiplying by (1, 0, 1) drops the height, so this compares ground distance alone, to
        // one decimal.
        Assert.Equal(9f, Vector3.Distance(cam.Object.Position * new Vector3(1, 0, 1), t.Root.Position * new Vector3(1, 0, 1)), 1);

        // The player walks: the camera is a few metres behind the driver, at his walking height.
        walkUi.SetActive(true);
        ps.Host.HoldKey(Key.Up);
        ps.Run(2);
        Assert.True(cam.FollowsWalker);
        var offset = cam.Object.Position - driver.Position;
        Assert.Equal(cam.WalkHeight, offset.Y, 2);
        Assert.Equal(cam.WalkDistance, new Vector2(offset.X, offset.Z).Length(), 1);
        // The distance check would also pass with the camera in front of him or beside him; the
        // sign of X settles that it is behind.
        Assert.True(offset.X < -3f, $"behind a driver walking along +X: {offset}");
        ps.Host.ReleaseKey(Key.Up);

        // He climbs aboard: his controls go, and the camera is back behind the tractor.
        walkUi.SetActive(false);
        driver.SetActive(false);
        // A tenth of a second is five steps, so the camera has to be back at its full distance
        // almost at once; a slow glide across from the driver would fail the asserts below.
        ps.Run(0.1);
        Assert.False(cam.FollowsWalker);
        var back = cam.Object.Position - t.Root.Position;
        Assert.Equal(2f, back.Y, 2);
        Assert.Equal(9f, new Vector2(back.X, back.Z).Length(), 1);
    }

    [Theory]
    [InlineData(CameraView.TopDown)]
    [InlineData(CameraView.Cab)]
    public void Whatever_the_tractors_view_the_walking_driver_is_followed_upright_from_behind_and_clear_of_scenery(CameraView view)
    {
        DriveCamera cam = null!; SceneObject driver = null!, walkUi = null!;
        var ps = new PhysicsScene(s =>
        {
            VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, 0));
            var o = s.CreateObject("CarCamera");
            o.AddComponent<Camera>();
            cam = o.AddComponent<DriveCamera>(c => c.View = view);
            driver = s.CreateObject("Driver");
            driver.Position = new Vector3(-20, 0.05f, 5);
            driver.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            driver.AddComponent<WalkingController>();
            walkUi = s.CreateObject("DriverCntrl");
            walkUi.AddComponent<WalkControls>();
            // A wall just behind him, where the camera would stand.
            var wall = s.CreateObject("Wall");
            // The wall is 0.5 m thick and centred on x = -23, so its near face is at -22.75, 2.75
            // m behind the driver at -20. The camera must want to stand farther back than that, or
            // PulledIn would have no reason to be true.
            wall.Position = new Vector3(-23f, 1.5f, 5f);
            wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f, 3f, 6f));
        });
        ps.Run(0.5);
        Assert.True(cam.FollowsWalker);
        // Up.Y above 0.9 allows a tilt of about 26°. A camera still looking straight down, as from
        // above the tractor, would have an Up.Y near zero.
        Assert.True(cam.Object.Up.Y > 0.9f, $"the camera is tipped: up {cam.Object.Up}");
        Assert.True(cam.PulledIn);
        Assert.True(cam.Object.Position.X > -23f + 0.25f, $"the camera is in the wall at {cam.Object.Position}");
    }

    /// <summary>
    /// Pairs seven headings with two grounds, 14 rows in all. 0° and 90° run along the map axes,
    /// 45°, 135° and 315° split the motion evenly between them, and 30° and 200° split it unevenly.
    /// </summary>
    public static TheoryData<float, string> HeadingsAndGrounds()
    {
        var rows = new TheoryData<float, string>();
        foreach (var ground in new[] { "grass", "lane" })
            foreach (float heading in new[] { 0f, 30f, 45f, 90f, 135f, 200f, 315f })
                rows.Add(heading, ground);
        return rows;
    }

    /// <summary>
    /// Up held walks the driver at his walking speed whichever way he faces: on the farm's ground, and on a lane that is
    /// a collider of its own. The ground's friction once kept only one map-axis part of his velocity, so he crawled at 30°
    /// and stood still at 45°.
    /// </summary>
    [Theory]
    [MemberData(nameof(HeadingsAndGrounds))]
    public void Up_held_walks_the_driver_at_his_walking_speed_whatever_his_heading(float heading, string ground)
    {
        SceneObject driver = null!; WalkingController walker = null!;
        var ps = new PhysicsScene(s =>
        {
            if (ground == "lane")
            {
                var lane = s.CreateObject("Lane");
                // The box is 0.05 m high and centred at 0.025, so its top lies at 0.05 and the
                // driver starts 0.05 m above it. The "grass" rows add no collider here.
                lane.Position = new Vector3(0f, 0.025f, 0f);
                lane.AddComponent<BoxCollider>(c => c.Size = new Vector3(40f, 0.05f, 40f));
            }
            driver = s.CreateObject("Driver");
            driver.Position = new Vector3(0f, 0.1f, 0f);
            driver.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f);
            walker = driver.AddComponent<WalkingController>();
            s.CreateObject("DriverCntrl").AddComponent<WalkControls>();
        });
        ps.Run(0.5);
        ps.Host.HoldKey(Key.Up);
        // Half a second of walking comes before the start point is taken, so that getting up to
        // speed does not lower the measured average.
        ps.Run(0.5);
        var from = driver.Position;
        ps.Run(2.0);
        var d = driver.Position - from;
        var flat = new Vector2(d.X, d.Z);
        // The 2 is the length in seconds of the run just above; the two must change together.
        float speed = flat.Length() / 2f;
        Assert.InRange(speed, walker.WalkSpeed * 0.95f, walker.WalkSpeed * 1.02f);
        float went = MathF.Atan2(flat.X, flat.Y) * 180f / MathF.PI;
        // Wraps the difference into -180..180 before taking its size. Facing 315° and walking
        // towards -45° gives (-45 - 315 + 540) % 360 - 180 = 0, not 360. The added 540 also keeps
        // the left side of % positive for the headings used.
        float off = MathF.Abs((went - heading + 540f) % 360f - 180f);
        Assert.True(off < 2f, $"walked towards {went:0.0}°, facing {heading}°");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(200f)]
    public void A_placed_tractors_trolley_stands_at_the_hitch_after_one_step(float yaw)
    {
        TractorParts t = null!; TrolleyParts trolley = null!;
        var ps = new PhysicsScene(s =>
        {
            t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, 0));
            trolley = VehicleRigs.BuildTrolley(s, "Trolley", t);
        });
        ps.Run(1);
        Assert.True(trolley.Trailer.IsHitched);
        // A level places the tractor somewhere else, as PlaceAt does.
        t.Root.Position = new Vector3(80, 0.2f, -40);
        t.Root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        ps.Steps(1);
        var towHitch = Vector3.Transform(VehicleRigs.TractorHitch, t.Root.LocalToWorld);
        var ownHitch = Vector3.Transform(trolley.Trailer.HitchPoint, trolley.Root.LocalToWorld);
        Assert.True(Vector3.Distance(towHitch, ownHitch) < 0.2f, $"trolley hitch {ownHitch}, tractor hitch {towHitch}");
        // And it stays hitched and follows when the tractor drives on.
        t.Controller.Input.Throttle = 1f;
        ps.Run(3);
        towHitch = Vector3.Transform(VehicleRigs.TractorHitch, t.Root.LocalToWorld);
        ownHitch = Vector3.Transform(trolley.Trailer.HitchPoint, trolley.Root.LocalToWorld);
        Assert.True(Vector3.Distance(towHitch, ownHitch) < 0.3f, $"after driving: {Vector3.Distance(towHitch, ownHitch)}");
        // Without this a tractor that never moved would pass the hitch check above.
        Assert.True(Vector3.Distance(t.Root.Position, new Vector3(80, 0.2f, -40)) > 3f, "the tractor drove on");
    }

    [Fact]
    public void A_trolley_shown_again_stands_at_the_hitch_not_where_it_was_hidden()
    {
        TractorParts t = null!; TrolleyParts trolley = null!;
        var ps = new PhysicsScene(s =>
        {
            t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, 0));
            trolley = VehicleRigs.BuildTrolley(s, "Trolley", t);
        });
        ps.Run(0.5);
        trolley.Root.SetActive(false);
        t.Root.Position = new Vector3(30, 0.2f, 30);
        ps.Run(0.5);
        // No step runs between showing the trolley and measuring it, so activation itself has to
        // seat it at the hitch of the tractor that moved while it was hidden.
        trolley.Root.SetActive(true);
        var towHitch = Vector3.Transform(VehicleRigs.TractorHitch, t.Root.LocalToWorld);
        Assert.True(Vector3.Distance(towHitch, Vector3.Transform(trolley.Trailer.HitchPoint, trolley.Root.LocalToWorld)) < 0.2f);
    }
}
