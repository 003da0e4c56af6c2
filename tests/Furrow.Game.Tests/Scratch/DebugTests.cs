/*
 * Plays a level with the autopilot and writes one line of state for each second of game time,
 * followed by the tractor's recorded contacts. It asserts nothing, so its use is the printed
 * trace.
 */
using Furrow.Game.Autopilot;
using Furrow.Game.Level;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Scenes;
using Xunit.Abstractions;

namespace Furrow.Game.Tests.Level;

[Collection(StaticsCollection.Name)]
public sealed class DebugTests
{
    private readonly ITestOutputHelper _out;
    public DebugTests(ITestOutputHelper output) => _out = output;
    /// <summary>
    /// Attached to the tractor to note each hit and each volume entered, with the game time.
    /// </summary>
    private sealed class HitLog : Component
    {
        public readonly List<string> Hit = new();
        public override void OnHit(SceneObject other) => Hit.Add($"{Time.Time:0.0} {other.Name} {other.Parent?.Name}");
        public override void OnEnterVolume(Furrow.Platform.Physics.Collider other) => Hit.Add($"{Time.Time:0.0} enter {other.Object.Name}");
    }

    [Theory]
    [InlineData(1)]
    public void Trace(int level)
    {
        var world = LevelPlaythroughTests.Load(level);
        var ap = AutopilotDriver.Attach(world.Engine);
        // One frame runs before GameManager.Instance is read and the log attached.
        world.Host.RunFrame();
        var gm = GameManager.Instance!;
        var hits = gm.Jeep1!.AddComponent<HitLog>();
        // At most 120 seconds are traced; the complete panel showing ends it sooner.
        for (int s = 0; s < 120; s++)
        {
            world.Host.RunFor(1);
            var v = gm.Jeep1.GetComponent<Furrow.Platform.Vehicles.VehicleController>()!;
            _out.WriteLine($"{s}: step {ap.Navigator.Plan?.CurrentIndex} jeep {(gm.Jeep1.ActiveInScene ? "on" : "off")} {gm.Jeep1.Position} {v.SpeedKmh:0} thr {v.Input.Throttle:0.0} steer {v.Input.Steer:0.0} driver {gm.Driver!.Position}");
            if (gm.CompPanel!.ActiveInScene) break;
        }
        foreach (var h in hits.Hit) _out.WriteLine(h);
    }
}
