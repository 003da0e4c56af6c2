using System.Numerics;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Level;

/// <summary>
/// Fills the HUD's minimap each frame: the roads, tracks, fields, plots, buildings and water of every shown
/// <see cref="MapFeature"/> (the features are gathered once, the biggest first; a level's own show with it), the one
/// the player moves (the driver on foot while he is walked, else the vehicle) with his heading, the place the level
/// plan's current step points to. The way there is the objective guide's (<see cref="ObjectiveGuide.Way"/>), which
/// writes it into the map's route. Hidden while the settings say so. Allocates nothing per frame.
/// </summary>
public sealed class MinimapFeed : Component
{
    [Required] public UiMinimap? Map;

    private readonly List<MapFeature> _features = new();

    public override void OnFirstFrame()
    {
        if (Map == null) return;
        // Every level's content is in the scene from the start, hidden but the shown level's: all are gathered
        // once, and each frame draws those shown.
        _features.Clear();
        Object.Scene.FindAll(_features, includeInactive: true);
        // Biggest first, so a building on a field, or a plot on it, is drawn over it.
        _features.Sort(static (a, b) => (b.Size.X * b.Size.Y).CompareTo(a.Size.X * a.Size.Y));
        // Room made now for every feature and the longest way, so no frame grows the lists.
        Map.Shapes.EnsureCapacity(_features.Count);
        Map.Route.EnsureCapacity(64);
    }

    // Late in the frame, once the vehicles have moved and the plan has moved on: the map drawn is this frame's.
    public override void OnLateFrame()
    {
        if (Map == null) return;
        bool shown = Engine.Player.MinimapShown;
        if (Map.Object.ActiveSelf != shown) Map.Object.SetActive(shown);
        if (!shown) return;

        Map.Shapes.Clear();
        for (int i = 0; i < _features.Count; i++)
        {
            var f = _features[i];
            if (f.IsDestroyed || !f.Enabled || !f.Object.ActiveInScene) continue;
            var p = f.Object.Position;
            Map.Shapes.Add(new MapShape(f.Kind, new Vector2(p.X, p.Z), f.Size, YawOf(f.Object.Rotation)));
        }

        // The one the player moves: the driver while he is walked, else the vehicle (a parked driver figure is not).
        var walker = DriveCamera.ControlledWalker(Object.Scene);
        var who = walker != null ? walker.Object : Object.Scene.FindFirst<VehicleController>()?.Object;
        Map.HasPlayer = who != null;
        if (who != null)
        {
            Map.Player = new Vector2(who.Position.X, who.Position.Z);
            Map.PlayerHeading = YawOf(who.Rotation);
        }
        var step = Object.Scene.FindFirst<LevelPlan>()?.Current;
        var at = step?.MarkerAt;
        Map.Objective = at is Vector3 goal ? new Vector2(goal.X, goal.Z) : null;
    }

    /// <summary>The heading of a rotation on the ground, in degrees from +Z towards +X.</summary>
    public static float YawOf(Quaternion q)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI;
    }
}
