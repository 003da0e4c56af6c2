/*
 * Pins down the child order of a built tractor, because code reaches slots and wheels by index:
 * fixed slots first, then four wheels. One test reads the layout straight after building, the
 * other drives with a slot hidden.
 */
using System.Numerics;
using Furrow.Platform.Tests.Physics;
using Furrow.Platform.Scenes;
using Furrow.Platform.Vehicles;

namespace Furrow.Platform.Tests.Vehicles;

public class RigSlotTests
{
    [Fact]
    public void A_tractor_rig_has_its_fixed_slots_first_and_its_wheels_after_them()
    {
        TractorParts t = null!;
        _ = new PhysicsScene(s => t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, 0)));
        var root = t.Root;
        for (int i = 0; i < VehicleRigs.FirstWheelChild; i++)
        {
            Assert.Equal(VehicleRigs.TractorSlotNames[i], root.GetChild(i)!.Name);
            // Inactive children are searched too, so a wheel hidden inside a fixed slot would
            // still be found.
            Assert.Null(root.GetChild(i)!.GetComponentInChildren<VehicleWheel>(includeInactive: true));
            Assert.Same(t.Slots[i], root.GetChild(i));
        }
        Assert.Same(t.Cab, root.GetChild(VehicleRigs.CabSlot));
        Assert.Equal(VehicleRigs.TractorHitch, root.GetChild(VehicleRigs.HitchSlot)!.LocalPosition);
        Assert.Equal(t.Wheels.Select(w => w.Object), Enumerable.Range(VehicleRigs.FirstWheelChild, 4).Select(i => root.GetChild(i)));
        // The order matters beyond the names: other tests take Wheels[0] as a steered front wheel
        // and Wheels[2] as an unsteered rear one.
        Assert.Equal(new[] { "WheelFL", "WheelFR", "WheelRL", "WheelRR" }, t.Wheels.Select(w => w.Object.Name));
    }

    [Fact]
    public void Hiding_the_hitch_slot_leaves_the_tractor_driving_on_four_wheels()
    {
        TractorParts t = null!;
        var ps = new PhysicsScene(s => t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, 0)));
        // Hiding a slot also hides what is below it, so this fails if a wheel or anything the
        // drive needs ever hangs under the hitch.
        t.Root.GetChild(VehicleRigs.HitchSlot)!.SetActive(false);
        ps.Run(0.5);
        t.Controller.Input.Throttle = 1f;
        ps.Run(3);
        Assert.True(t.Controller.SpeedKmh > 5f);
        Assert.All(t.Wheels, w => Assert.True(w.IsGrounded));
    }
}
