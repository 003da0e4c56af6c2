using System.Numerics;
using Furrow.Game.Level;
using Furrow.Game.State;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;
using Furrow.Platform.Vehicles;
using Xunit.Abstractions;

namespace Furrow.Game.Tests.Level;

/// <summary>
/// Every trolley and trailer the tractor tows, driven round corners with a player's keys: it keeps going while the
/// throttle is held, and the trailer follows round without ever jamming against the tractor.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class TowingTests
{
    private readonly ITestOutputHelper _out;
    public TowingTests(ITestOutputHelper output) => _out = output;

    private sealed class HitLog : Component
    {
        public readonly List<string> Hit = new();
        public override void OnHit(SceneObject other) => Hit.Add($"{Time.Time:0.0}s {other.Name}");
    }

    /// <summary>The trolleys (9, 10, 11, 12) and mode 2's trailers (13 water, 14 hay, 15 logs), with the lightest and the strongest tractor.</summary>
    public static TheoryData<int, int> Rigs()
    {
        var rows = new TheoryData<int, int>();
        foreach (int equipment in new[] { 9, 10, 11, 12, 13, 14, 15 })
            foreach (int car in new[] { 1, 4 })
                rows.Add(equipment, car);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Rigs))]
    public void Towing_round_corners_on_full_lock_it_never_stands_still_with_the_throttle_held(int equipment, int car)
    {
        var world = GameWorld.InLevel(2, 4, car);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        var tractor = gm.Jeep1!;
        var c = tractor.GetComponent<VehicleController>()!;
        var body = c.Body!;
        // Open grass east of the farm, heading north: nothing to drive into whichever way the route turns.
        tractor.SetActive(true);
        body.IsKinematic = false;
        body.Teleport(new Vector3(205f, 0.1f, -190f), Quaternion.Identity);
        host.RunFor(0.5);
        var trailerObj = gm.Equipment![equipment]!;
        trailerObj.SetActive(true);
        host.RunFor(1);
        var trailer = trailerObj.GetComponent<Trailer>()!;
        Assert.True(trailer.IsHitched);
        var tractorHits = tractor.AddComponent<HitLog>();
        var trailerHits = trailerObj.AddComponent<HitLog>();

        float top = TractorSpecs.ForCar(car).TopSpeedKmh;
        var stalls = new List<string>();
        float fastest = 0f, widestGap = 0f;
        float Heading() => MathF.Atan2(tractor.Forward.X, tractor.Forward.Z) * 180f / MathF.PI;
        // One leg: the keys held for a time, or until the tractor has turned through an angle. A leg that holds the
        // throttle may take half a second to get rolling from a stop; after that it must keep rolling.
        void Leg(string name, float throttle, float steer, double seconds, float turnDegrees = 0f, float paceKmh = 0f, bool untilStill = false)
        {
            float start = Heading(), turned = 0f, last = start;
            double t0 = world.Engine.Clock.Time, still = 0;
            while (world.Engine.Clock.Time - t0 < seconds)
            {
                bool on = paceKmh <= 0f || c.SpeedKmh < paceKmh;
                c.Input.Throttle = on ? throttle : 0f;
                c.Input.Steer = steer;
                host.RunFrame();
                float h = Heading();
                turned += MathF.Abs(((h - last + 540f) % 360f) - 180f);
                last = h;
                fastest = MathF.Max(fastest, MathF.Max(c.SpeedKmh, trailer.Body!.Velocity.Length() * 3.6f));
                widestGap = MathF.Max(widestGap, Vector3.Distance(Vector3.Transform(trailer.TowHitchPoint, tractor.LocalToWorld),
                                                                 Vector3.Transform(trailer.HitchPoint, trailerObj.LocalToWorld)));
                bool held = c.Input.Throttle > 0f && world.Engine.Clock.Time - t0 > 0.5;
                still = held && c.SpeedKmh < 1f ? still + world.Engine.Clock.DeltaTime : 0;
                if (still > 0.5) { stalls.Add($"{name}: standing at {tractor.Position} with the throttle held"); break; }
                if (turnDegrees > 0f && turned >= turnDegrees) break;
                if (untilStill && c.SpeedKmh < 0.5f) break;
            }
        }

        Leg("straight", 1f, 0f, 3);
        Leg("90° left", 1f, -1f, 8, turnDegrees: 90f);
        Leg("straight", 1f, 0f, 2);
        Leg("90° right", 1f, 1f, 8, turnDegrees: 90f);
        Leg("S-bend left", 1f, -1f, 4, turnDegrees: 45f);
        Leg("S-bend right", 1f, 1f, 6, turnDegrees: 90f);
        Leg("S-bend back", 1f, -1f, 4, turnDegrees: 45f);
        Leg("stop", -1f, 0f, 4, untilStill: true);
        Leg("standing start on full lock", 1f, 1f, 4);
        Leg("walking pace on full lock", 1f, -1f, 12, paceKmh: 5f);
        Leg("back into a jack-knife", -1f, -1f, 4);
        Leg("pull out of it", 1f, 1f, 4);
        Leg("drive on", 1f, 0f, 3);

        _out.WriteLine($"equipment {equipment}, car {car}: ended at {tractor.Position}, fastest {fastest:0.0} km/h, widest hitch gap {widestGap:0.00} m");
        foreach (var h in tractorHits.Hit.Concat(trailerHits.Hit).Take(10)) _out.WriteLine("hit " + h);
        Assert.Empty(stalls);
        // It drove into nothing, and the trailer never met the tractor: a jammed trailer is what stops a turn.
        Assert.Empty(tractorHits.Hit);
        Assert.Empty(trailerHits.Hit);
        Assert.True(trailer.IsHitched);
        Assert.True(widestGap < 0.3f, $"the hitch came {widestGap:0.00} m apart");
        Assert.True(fastest < top + 5f, $"the rig was flung along at {fastest:0.0} km/h");
    }
}
