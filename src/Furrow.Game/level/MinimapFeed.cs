using System.Numerics;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Level;

/// <summary>
/// Fills the HUD's minimap: on the first frame the farm's roads, fields, buildings and water from every
/// <see cref="MapFeature"/> in the scene (the map's bounds fit them), then each frame the vehicle the player
/// drives (or the driver on foot) with its heading. Hidden while the settings say so.
/// The objective marker is the place the level plan's current step points to (none once the plan is done, or for
/// a step without a place).
/// </summary>
public sealed class MinimapFeed : Component
{
    public UiMinimap? Map;
    /// <summary>A margin round the features, in metres.</summary>
    public float Margin = 12f;

    public override void OnFirstFrame()
    {
        if (Map == null) return;
        var features = new List<MapFeature>();
        Object.Scene.FindAll(features, includeInactive: true);
        Map.Shapes.Clear();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var f in features)
        {
            var p = f.Object.Position;
            float yaw = YawOf(f.Object.Rotation);
            var centre = new Vector2(p.X, p.Z);
            Map.Shapes.Add(new MapShape(f.Kind, centre, f.Size, yaw));
            float reach = f.Size.Length() / 2;
            min = Vector2.Min(min, centre - new Vector2(reach));
            max = Vector2.Max(max, centre + new Vector2(reach));
        }
        if (Map.Shapes.Count == 0) return;
        // Draw the big things first, so a building on a field stays on top of it.
        Map.Shapes.Sort((a, b) => (b.Size.X * b.Size.Y).CompareTo(a.Size.X * a.Size.Y));
        Map.WorldMin = min - new Vector2(Margin);
        Map.WorldMax = max + new Vector2(Margin);
    }

    public override void OnFrame()
    {
        if (Map == null) return;
        bool shown = Engine.Player.MinimapShown;
        if (Map.Object.ActiveSelf != shown) Map.Object.SetActive(shown);
        if (!shown) return;
        var at = Object.Scene.FindFirst<LevelPlan>()?.Current?.MarkerAt;
        Map.Objective = at is Vector3 goal ? new Vector2(goal.X, goal.Z) : null;
        // The one the player moves: the driver while he is walked, else the tractor (a parked driver figure is not).
        var walker = DriveCamera.ControlledWalker(Object.Scene);
        var who = walker != null ? walker.Object : Object.Scene.FindFirst<VehicleController>()?.Object;
        Map.HasPlayer = who != null;
        if (who == null) return;
        Map.Player = new Vector2(who.Position.X, who.Position.Z);
        Map.PlayerHeading = YawOf(who.Rotation);
    }

    /// <summary>The heading of a rotation on the ground, in degrees from +Z towards +X.</summary>
    public static float YawOf(Quaternion q)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI;
    }

    public override IEnumerable<(string Field, object? Value)> RequiredReferences()
    {
        yield return (nameof(Map), Map);
    }
}
