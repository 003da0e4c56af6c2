using Furrow.Platform.Physics;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.State;

/// <summary>
/// One tractor of the showroom, as its card shows it and as it drives: power (hp), top speed (km/h), grip and
/// load (1 to 5) and its weight. The card's figures and the vehicle's tuning both come from here, so what the
/// card promises is what the tractor does.
/// </summary>
public sealed record TractorSpec(string Name, string Line, int PowerHp, int TopSpeedKmh, int Grip, int Load, float MassKg)
{
    /// <summary>The tuning the tractor drives with. The springs, brakes and grip scale with its weight, so a heavy
    /// tractor sits and stops like a light one; power gives pull, grip gives a tighter turn and a surer footing.</summary>
    public VehicleTuning Tuning()
    {
        var basis = new VehicleTuning();
        float k = MassKg / BasisMassKg;
        return new VehicleTuning
        {
            MaxSpeedKmh = TopSpeedKmh,
            EngineForce = 4000f + 120f * PowerHp,
            SuspensionStiffness = basis.SuspensionStiffness * k,
            SuspensionDamping = basis.SuspensionDamping * k,
            AntiRoll = basis.AntiRoll * k,
            BrakeForce = basis.BrakeForce * k,
            LateralGrip = basis.LateralGrip * k * (0.7f + 0.1f * Grip),
            FrictionCoefficient = 0.75f + 0.05f * Grip,
            MaxCornerAccel = 2.5f + 0.5f * Grip,
        };
    }

    /// <summary>Makes a built tractor this one: its tuning and its weight.</summary>
    public void ApplyTo(VehicleController vehicle)
    {
        vehicle.Tuning = Tuning();
        if (vehicle.Body is PhysicsBody body) body.Mass = MassKg;
    }

    /// <summary>The weight the rig's springs and brakes are measured at.</summary>
    public const float BasisMassKg = 3200f;
}

/// <summary>The four tractors, in showroom order: <c>carNumber</c> 1 to 4.</summary>
public static class TractorSpecs
{
    public static readonly IReadOnlyList<TractorSpec> All = new[]
    {
        new TractorSpec("Sprout 45", "Light and nimble", 45, 28, 2, 2, 2800f),
        new TractorSpec("Meadow 70", "Pulls trolleys well", 70, 33, 3, 3, 3200f),
        new TractorSpec("Ridge 95", "Wide tyres for mud", 95, 36, 4, 4, 3600f),
        new TractorSpec("Titan 120", "Strongest on the farm", 120, 40, 5, 5, 4000f),
    };

    /// <summary>The tractor of a showroom slot (1 to 4); any other number is the free first one.</summary>
    public static TractorSpec ForCar(int carNumber) => carNumber >= 1 && carNumber <= All.Count ? All[carNumber - 1] : All[0];
}
