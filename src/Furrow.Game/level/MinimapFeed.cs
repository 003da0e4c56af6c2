using System.Numerics;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Level;

/// <summary>
/// Fills the HUD's minimap each frame: the roads, tracks, fields, plots, buildings and water of every shown
/// <see cref="MapFeature"/> (the features are gathered once, the biggest first; a level's own show with it), the one
/// the player moves (the driver on foot while he is walked, else the vehicle) with his heading, the place the level
/// plan's current step points to, and the way there. Hidden while the settings say so. Allocates nothing per frame.
/// </summary>
public sealed class MinimapFeed : Component
{
    public UiMinimap? Map;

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
        var plan = Object.Scene.FindFirst<LevelPlan>();
        if (plan != null)
            foreach (var step in plan.Steps) Map.Route.EnsureCapacity(step.Path.Length + 3);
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
        FillRoute(Map.Route, step, Map.HasPlayer ? Map.Player : null);
    }

    /// <summary>
    /// The way to the step's place, into <paramref name="route"/> (cleared first; nothing when the step names no
    /// place or nobody is moved): from <paramref name="player"/>, along the step's path from the piece of it he is
    /// nearest to, up to the point where the path passes nearest the place, and on to the place itself.
    /// </summary>
    public static void FillRoute(List<Vector2> route, PlanStep? step, Vector2? player)
    {
        route.Clear();
        if (step?.MarkerAt is not Vector3 at || player is not Vector2 from) return;
        var goal = new Vector2(at.X, at.Z);
        route.Add(from);
        var path = step.Path;
        if (path.Length == 1) AddPoint(route, Flat(path[0]));
        else if (path.Length > 1)
        {
            int on = NearestPiece(path, 0, from);
            // A path that drives on through the place stops where it passes it.
            int last = NearestPiece(path, on, goal);
            for (int i = on + 1; i <= last; i++) AddPoint(route, Flat(path[i]));
            AddPoint(route, Foot(goal, Flat(path[last]), Flat(path[last + 1])));
        }
        AddPoint(route, goal);
    }

    private static void AddPoint(List<Vector2> route, Vector2 p)
    {
        if (Vector2.DistanceSquared(route[^1], p) > 0.01f) route.Add(p);
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    /// <summary>The piece of the path (point i to i + 1), from <paramref name="first"/> on, that passes nearest <paramref name="to"/>.</summary>
    private static int NearestPiece(Vector3[] path, int first, Vector2 to)
    {
        int best = first;
        float bestD = float.MaxValue;
        for (int i = first; i + 1 < path.Length; i++)
        {
            float d = Vector2.DistanceSquared(to, Foot(to, Flat(path[i]), Flat(path[i + 1])));
            if (d < bestD - 1e-4f) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>The point of the piece a–b nearest <paramref name="p"/>.</summary>
    private static Vector2 Foot(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return a + ab * t;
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
