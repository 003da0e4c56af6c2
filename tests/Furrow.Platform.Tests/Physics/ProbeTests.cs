/*
 * Drives one tractor through settling, full throttle, a turn, braking and reversing, and writes
 * its state to the test output for a person to read. It asserts nothing, so it fails only if
 * something throws. Each phase starts from the state the one before it left, so reordering them
 * changes the printed figures.
 */
using System.Numerics;
using Furrow.Platform.Vehicles;
using Xunit.Abstractions;

namespace Furrow.Platform.Tests.Physics;

public class ProbeTests(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        TractorParts t = null!;
        var ps = new PhysicsScene(s => t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.3f, 0)));
        for (int i = 0; i < 10; i++) { ps.Run(0.2); output.WriteLine($"settle {t.Root.Position} {t.Body.IsSleeping} comp {t.Wheels[0].Compression:F3} {t.Wheels[2].Compression:F3}"); }
        t.Controller.Input.Throttle = 1;
        for (int i = 0; i < 20; i++) { ps.Run(1); output.WriteLine($"t={i+1} speed {t.Controller.SpeedKmh:F1} pos {t.Root.Position} euler {t.Root.EulerAngles}"); }
        // Throttle is still 1 from the phase before, so the turn is made under full drive.
        t.Controller.Input.Steer = 1;
        for (int i = 0; i < 10; i++) { ps.Run(1); output.WriteLine($"turn t={i+1} speed {t.Controller.SpeedKmh:F1} pos {t.Root.Position} euler {t.Root.EulerAngles}"); }
        t.Controller.Input.Steer = 0; t.Controller.Input.Throttle = 0; t.Controller.Input.Brake = 1;
        for (int i = 0; i < 5; i++) { ps.Run(0.5); output.WriteLine($"brake speed {t.Controller.SpeedKmh:F1} pos {t.Root.Position}"); }
        t.Controller.Input.Brake = 0; t.Controller.Input.Throttle = -1;
        for (int i = 0; i < 8; i++) { ps.Run(1); output.WriteLine($"rev speed {t.Controller.SpeedKmh:F1} fwd {t.Controller.ForwardSpeed:F2} pos {t.Root.Position}"); }
    }
}
