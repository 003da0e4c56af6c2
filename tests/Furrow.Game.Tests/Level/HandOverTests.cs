using System.Numerics;
using Furrow.Game.Autopilot;
using Furrow.Game.Level;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Tests.Level;

/// <summary>The levels that change tractors: the one brought out stands where it is put until the player drives it.</summary>
[Collection(StaticsCollection.Name)]
public sealed class HandOverTests
{
    public static TheoryData<int, string> HandOvers()
    {
        var rows = new TheoryData<int, string>();
        // Mode 1 level 5 (the change of tractor) and level 7 (drying day), under the frame times a window gives.
        foreach (int level in new[] { 5, 7 })
            foreach (var pattern in new[] { "144 fps", "30 fps", "uneven", "stall, then uneven" })
                rows.Add(level, pattern);
        return rows;
    }

    private static double Frame(string pattern, int i)
    {
        double[] uneven = { 1.0 / 144, 1.0 / 30, 1.0 / 144, 0.25, 1.0 / 60, 1.0 / 30, 1.0 / 144 };
        return pattern switch
        {
            "144 fps" => 1.0 / 144,
            "30 fps" => 1.0 / 30,
            "uneven" => uneven[i % uneven.Length],
            _ => i == 0 ? 0.25 : uneven[i % uneven.Length],
        };
    }

    /// <summary>
    /// Driven to the hand-over by the autopilot, then left to the player, who still holds Up into the black-out and lets
    /// go of it there: the tractor brought out settles on its wheels and stays put with no key held, pop-up or not.
    /// </summary>
    [Theory]
    [MemberData(nameof(HandOvers))]
    public void The_tractor_handed_over_stays_at_rest_with_no_key_held(int level, string pattern)
    {
        var world = GameWorld.InLevel(1, level);
        var host = world.Host;
        var autopilot = AutopilotDriver.Attach(world.Engine);
        host.RunFrame();
        var gm = GameManager.Instance!;
        var next = level == 5 ? gm.Jeep1! : gm.Jeep2!;
        var before = level == 5 ? gm.Jeep2! : gm.Jeep3!;
        Assert.True(host.RunUntil(() => before.GetComponent<PhysicsBody>()!.IsKinematic, 120), "the hand-over never began");
        world.Engine.FrameServices.Remove(autopilot);
        host.HoldKey(Furrow.Platform.Hosting.Key.Up);
        host.RunFor(0.5);
        host.ReleaseKey(Furrow.Platform.Hosting.Key.Up);
        int frame = 0;
        Assert.True(host.RunUntil(() => { host.FrameDelta = Frame(pattern, frame++); return next.ActiveInScene; }, 30), "no tractor was brought out");
        var from = next.Position;
        var body = next.GetComponent<PhysicsBody>()!;
        float peak = 0f;
        double end = world.Engine.Clock.Time + 4;
        while (world.Engine.Clock.Time < end)
        {
            host.RunFrame(Frame(pattern, frame++));
            var v = body.Velocity;
            peak = MathF.Max(peak, new Vector2(v.X, v.Z).Length() * 3.6f);
        }
        var moved = (next.Position - from) * new Vector3(1, 0, 1);
        Assert.True(peak < 1f, $"rolled at up to {peak:0.0} km/h");
        Assert.True(moved.Length() < 0.1f, $"rolled {moved.Length():0.00} m");
        Assert.True(next.GetComponent<VehicleController>()!.SpeedKmh < 0.5f);
    }
}
