using System.Numerics;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;

namespace Furrow.Platform.Vehicles;

/// <summary>The parts of a built tractor, for the builder to dress with models.</summary>
public sealed record TractorParts(SceneObject Root, PhysicsBody Body, VehicleController Controller, SceneObject Cab, VehicleWheel[] Wheels, SceneObject[] Slots);

public sealed record TrolleyParts(SceneObject Root, PhysicsBody Body, Trailer Trailer, VehicleWheel[] Wheels);

/// <summary>
/// Ready-made physical rigs: the body, colliders and wheels of a tractor and of a trolley, with the
/// measured tractor numbers. Models (ModelParts) are the caller's; add them to the returned objects.
/// A drivable rig's first children are fixed slots that level scripts address by index (<see cref="TractorSlotNames"/>):
/// 0 a cosmetic part (the tool hitch; scripts hide it, so never a wheel), 1 the cab, 7 the exhaust smoke,
/// 12 the running-engine lamp. The wheels come after the slots (children 13 to 16: front-left, front-right,
/// rear-left, rear-right). Builders dress the slots and add further children after the wheels.
/// </summary>
public static class VehicleRigs
{
    public const int HitchSlot = 0;
    public const int CabSlot = 1;
    public const int SmokeSlot = 7;
    public const int EngineLampSlot = 12;
    public const int FirstWheelChild = 13;

    /// <summary>The fixed child slots of a drivable rig, by index.</summary>
    public static readonly string[] TractorSlotNames =
    {
        "Hitch", "Cab", "Body", "Hood", "Grille", "Fenders", "ExhaustPipe", "ExhaustSmoke", "Seat", "FlagPole", "Pennant",
        "Lamps", "EngineRunning",
    };

    /// <summary>Empty slot objects at the rig's origin (the hitch at the hitch, the cab at the cab), in slot order.</summary>
    private static SceneObject[] Slots(Scene scene, SceneObject root)
    {
        var slots = new SceneObject[TractorSlotNames.Length];
        for (int i = 0; i < slots.Length; i++) slots[i] = scene.CreateObject(TractorSlotNames[i], root);
        slots[HitchSlot].LocalPosition = TractorHitch;
        return slots;
    }

    /// <summary>
    /// Degrees a hitched trolley may swing from the tractor's heading before its drawbar meets a rear tyre: the
    /// jack-knife stop, past the ~55° that full lock at walking pace asks for.
    /// </summary>
    public const float JackKnifeDegrees = 65f;

    /// <summary>Rear hitch of the tractor, in its local frame.</summary>
    public static readonly Vector3 TractorHitch = new(0f, 0.8f, -2.3f);

    public static TractorParts BuildTractor(Scene scene, string name, Vector3 position, Quaternion? rotation = null, SceneObject? parent = null)
    {
        var root = scene.CreateObject(name, parent);
        root.Position = position;
        root.Rotation = rotation ?? Quaternion.Identity;
        var body = root.AddComponent<PhysicsBody>();
        body.Mass = 3200f;
        body.CenterOfMassOffset = new Vector3(0f, 0.55f, 0.15f); // low, and where the axle loads leave it level
        body.Friction = 0.4f;
        var slots = Slots(scene, root);
        var wheels = new[]
        {
            Wheel(scene, root, "WheelFL", new Vector3(-0.85f, 0.45f, 1.35f), 0.45f, steers: true),
            Wheel(scene, root, "WheelFR", new Vector3(0.85f, 0.45f, 1.35f), 0.45f, steers: true),
            Wheel(scene, root, "WheelRL", new Vector3(-0.95f, 0.70f, -1.05f), 0.70f, driven: true),
            Wheel(scene, root, "WheelRR", new Vector3(0.95f, 0.70f, -1.05f), 0.70f, driven: true),
        };
        var chassis = root.AddComponent<BoxCollider>();
        chassis.Size = new Vector3(1.5f, 0.9f, 3.8f);
        chassis.Center = new Vector3(0f, 1.15f, 0.1f);
        var cab = slots[CabSlot];
        cab.LocalPosition = new Vector3(0f, 2.15f, -0.75f);
        var cabBox = cab.AddComponent<BoxCollider>();
        cabBox.Size = new Vector3(1.5f, 1.3f, 1.5f);
        var controller = root.AddComponent<VehicleController>();
        controller.Wheels = wheels;
        return new TractorParts(root, body, controller, cab, wheels, slots);
    }

    /// <summary>A two-wheeled trolley whose front hitch sits on the tractor's rear hitch.</summary>
    public static TrolleyParts BuildTrolley(Scene scene, string name, TractorParts tractor, SceneObject? parent = null)
    {
        var root = scene.CreateObject(name, parent);
        var hitchLocal = new Vector3(0f, 0.8f, 2.4f);
        var tractorRot = tractor.Root.Rotation;
        var hitchWorld = Vector3.Transform(TractorHitch, tractor.Root.LocalToWorld);
        root.Rotation = tractorRot;
        root.Position = hitchWorld - Vector3.Transform(hitchLocal, tractorRot);
        var body = root.AddComponent<PhysicsBody>();
        body.Mass = 900f;
        body.CenterOfMassOffset = new Vector3(0f, 0.7f, 0.2f);
        var wheels = new[]
        {
            Wheel(scene, root, "WheelL", new Vector3(-0.95f, 0.45f, 0f), 0.45f),
            Wheel(scene, root, "WheelR", new Vector3(0.95f, 0.45f, 0f), 0.45f),
        };
        var bed = root.AddComponent<BoxCollider>();
        bed.Size = new Vector3(1.9f, 0.7f, 3.2f);
        bed.Center = new Vector3(0f, 1.2f, 0.4f);
        var trailer = root.AddComponent<Trailer>();
        trailer.Wheels = wheels;
        trailer.Tow = tractor.Body;
        trailer.HitchPoint = hitchLocal;
        // Brakes for its own weight, as a tractor's are for the tractor's.
        trailer.Tuning.BrakeForce = new VehicleTuning().BrakeForce * body.Mass / 3200f;
        return new TrolleyParts(root, body, trailer, wheels);
    }

    private static VehicleWheel Wheel(Scene scene, SceneObject root, string name, Vector3 local, float radius, bool steers = false, bool driven = false)
    {
        var o = scene.CreateObject(name, root);
        o.LocalPosition = local;
        var w = o.AddComponent<VehicleWheel>();
        w.Radius = radius;
        w.Steers = steers;
        w.Driven = driven;
        return w;
    }
}
