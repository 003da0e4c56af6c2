using System.Numerics;
using Furrow.Platform.Physics;
using Furrow.Platform.Tests.Physics;
using Furrow.Platform.Vehicles;

namespace Furrow.Platform.Tests.Vehicles;

/// <summary>The hitch between a tractor and its trolley: made where both stand, free to swing to a jack-knife stop.</summary>
public class HitchTests
{
    private static (PhysicsScene Scene, TractorParts Tractor, TrolleyParts Trolley, EventRecorder Hits) Rig()
    {
        TractorParts t = null!; TrolleyParts trolley = null!; EventRecorder hits = null!;
        var ps = new PhysicsScene(s =>
        {
            t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, 0));
            trolley = VehicleRigs.BuildTrolley(s, "Trolley", t);
            hits = t.Root.AddComponent<EventRecorder>();
        });
        ps.Run(1);
        Assert.True(trolley.Trailer.IsHitched);
        return (ps, t, trolley, hits);
    }

    private static float Gap(TractorParts t, TrolleyParts trolley) =>
        Vector3.Distance(Vector3.Transform(VehicleRigs.TractorHitch, t.Root.LocalToWorld),
                         Vector3.Transform(trolley.Trailer.HitchPoint, trolley.Root.LocalToWorld));

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>Degrees between the tractor's heading and the trolley's, on the ground.</summary>
    private static float HitchAngle(TractorParts t, TrolleyParts trolley)
    {
        var a = t.Root.Forward; var b = trolley.Root.Forward;
        return MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(new Vector2(a.X, a.Z)), Vector2.Normalize(new Vector2(b.X, b.Z))), -1f, 1f)) * 180f / MathF.PI;
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(200f)]
    public void A_trolley_shown_a_step_before_its_tractor_is_placed_elsewhere_is_hitched_where_the_tractor_stands(float yaw)
    {
        // A trolley shown a step before the level places its tractor somewhere else: it joins the world where it was
        // seated, and the next step re-seats it at the hitch and hitches it.
        var (ps, t, trolley, _) = Rig();
        trolley.Root.SetActive(false);
        ps.Run(0.5);
        trolley.Root.SetActive(true);
        ps.Steps(1);
        t.Root.Position = new Vector3(60, 0.05f, -30);
        t.Root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        float fastest = 0f;
        for (int i = 0; i < 100; i++)
        {
            ps.Steps(1);
            fastest = MathF.Max(fastest, MathF.Max(Flat(trolley.Body.Velocity), Flat(t.Body.Velocity)));
        }
        Assert.True(trolley.Trailer.IsHitched);
        Assert.True(Gap(t, trolley) < 0.2f, $"the hitches are {Gap(t, trolley):0.00} m apart");
        Assert.True(fastest < 1.5f, $"the rig was flung about at {fastest:0.0} m/s");
        Assert.True(Vector2.Distance(new Vector2(t.Root.Position.X, t.Root.Position.Z), new Vector2(60, -30)) < 0.5f, $"the tractor moved to {t.Root.Position}");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Backing_on_full_lock_folds_the_trolley_to_its_stop_without_it_touching_the_tractor_and_driving_on_straightens_it(float steer)
    {
        var (ps, t, trolley, hits) = Rig();
        float widest = 0f;
        t.Controller.Input.Throttle = -1f;
        t.Controller.Input.Steer = steer;
        for (int i = 0; i < 300; i++) { ps.Steps(1); widest = MathF.Max(widest, HitchAngle(t, trolley)); }
        // A real rig folds until the drawbar meets a rear tyre, well past what a full-lock turn asks for.
        Assert.InRange(widest, 60f, VehicleRigs.JackKnifeDegrees + 3f);
        t.Controller.Input.Throttle = 1f;
        t.Controller.Input.Steer = 0f;
        ps.Run(6);
        Assert.True(HitchAngle(t, trolley) < 10f, $"still folded at {HitchAngle(t, trolley):0}°");
        Assert.True(t.Controller.SpeedKmh > 15f, $"driving on at {t.Controller.SpeedKmh:0.0} km/h");
        Assert.DoesNotContain("hit:Trolley", hits.Events);
        Assert.True(Gap(t, trolley) < 0.2f);
    }

    [Theory]
    [InlineData(1f, 4f)]
    [InlineData(-1f, 4f)]
    [InlineData(1f, 9f)]
    public void On_full_lock_at_walking_pace_the_trolley_follows_round_clear_of_the_tractor(float steer, float kmh)
    {
        var (ps, t, trolley, hits) = Rig();
        float widest = 0f, slowest = float.MaxValue;
        for (int i = 0; i < 20 * 50; i++)
        {
            // Throttle on below the pace and off above it, as a player holds a slow turn.
            t.Controller.Input.Throttle = t.Controller.SpeedKmh < kmh ? 1f : 0f;
            t.Controller.Input.Steer = steer;
            ps.Steps(1);
            if (i < 5 * 50) continue;
            widest = MathF.Max(widest, HitchAngle(t, trolley));
            slowest = MathF.Min(slowest, t.Controller.SpeedKmh);
        }
        Assert.DoesNotContain("hit:Trolley", hits.Events);
        Assert.True(widest < VehicleRigs.JackKnifeDegrees - 3f, $"the turn folded the trolley to {widest:0}°, at its stop");
        Assert.True(slowest > kmh * 0.5f, $"it slowed to {slowest:0.0} km/h in the turn");
    }
}
