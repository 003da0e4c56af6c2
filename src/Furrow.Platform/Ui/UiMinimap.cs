using System.Numerics;
using Furrow.Platform.Scenes;

namespace Furrow.Platform.Ui;

/// <summary>What a thing on the map is: it decides its colour.</summary>
public enum MapKind
{
    /// <summary>Asphalt roads.</summary>
    Road,
    /// <summary>A ploughed or bare field.</summary>
    Field,
    Building,
    Water,
    /// <summary>Dirt lanes, farm tracks and lay-bys.</summary>
    Track,
    /// <summary>Standing wheat and stubble.</summary>
    Crop,
    /// <summary>Gravel yards, a quarry floor, an arena's sand.</summary>
    Yard,
    /// <summary>The ground a level's task works (a plot of tiles, swaths to dry, a row to drill, rolls to pick).</summary>
    Plot,
}

/// <summary>
/// Marks an object as something the minimap shows: a rectangle of <see cref="Size"/> metres (across X, along Z of
/// the object), centred on the object and turned with it. Shown while its object is shown.
/// </summary>
public sealed class MapFeature : Component
{
    public MapKind Kind { get; set; }
    public Vector2 Size { get; set; } = new(10, 10);
}

/// <summary>One rectangle of the map in world metres: its centre on the ground (X, Z), its size and its yaw.</summary>
public readonly record struct MapShape(MapKind Kind, Vector2 Centre, Vector2 Size, float YawDegrees);

/// <summary>A straight piece of a line on the map, in the rectangle's pixels.</summary>
public readonly record struct MapSegment(Vector2 From, Vector2 To);

/// <summary>The player's arrow on the map: where it stands and its heading (degrees clockwise from up).</summary>
public readonly record struct MapArrow(Vector2 At, float HeadingDegrees)
{
    /// <summary>The arrow's direction on the map (y down).</summary>
    public Vector2 Direction
    {
        get
        {
            float a = HeadingDegrees * (MathF.PI / 180f);
            return new Vector2(MathF.Sin(a), -MathF.Cos(a));
        }
    }
}

/// <summary>The objective on the map: where its marker is drawn, and whether it was pulled in to the edge.</summary>
public readonly record struct MapMarker(Vector2 At, bool AtEdge);

/// <summary>
/// The minimap's model: the ground round the player from above, north (+Z) up and east (+X) right, the player at
/// the centre with <see cref="ViewMetres"/> across the widget; the way to the objective as a line, the objective
/// as a marker (at the edge, on the line towards it, when it is further out), the player as an arrow along his
/// heading. The host draws it; the game fills it. Every position drawn comes from the methods here, so what reads
/// the map off the screen reads what is drawn.
/// </summary>
public sealed class UiMinimap : UiWidget
{
    /// <summary>What may be drawn, the biggest first (so a building stays on top of the field it stands on).</summary>
    public List<MapShape> Shapes { get; } = new();
    /// <summary>Metres of the world across the widget's width (and height).</summary>
    public float ViewMetres { get; set; } = 170f;
    /// <summary>The player's ground position (X, Z) and heading in degrees (0 = +Z, clockwise seen from above).</summary>
    public Vector2 Player { get; set; }
    public float PlayerHeading { get; set; }
    public bool HasPlayer { get; set; }
    /// <summary>Where the current objective is, when the level's plan says.</summary>
    public Vector2? Objective { get; set; }
    /// <summary>The way to the objective: world points (X, Z) from the player on; empty when there is none.</summary>
    public List<Vector2> Route { get; } = new(64);

    /// <summary>A marker pulled in to the edge stays this share of the widget inside it.</summary>
    public const float EdgeInset = 0.07f;
    /// <summary>The arrow's length from its centre to its tip, as a share of the widget's width.</summary>
    public const float ArrowReach = 0.055f;

    public UiMinimap() { Color = new Rgba(0.15f, 0.27f, 0.13f, 1f); CornerRadius = 8; }

    /// <summary>Pixels per metre in rectangle <paramref name="r"/>.</summary>
    public float Scale(RectF r) => MathF.Min(r.Width, r.Height) / MathF.Max(1f, ViewMetres);

    /// <summary>A world point (X, Z) in rectangle <paramref name="r"/>: the player at its centre, +Z up, +X to the right.</summary>
    public Vector2 ToMap(Vector2 world, RectF r)
    {
        float s = Scale(r);
        var c = r.Center;
        return new Vector2(c.X + (world.X - Player.X) * s, c.Y - (world.Y - Player.Y) * s);
    }

    /// <summary>The player's arrow in <paramref name="r"/>: at the centre, along his heading.</summary>
    public MapArrow PlayerOnMap(RectF r) => new(ToMap(Player, r), PlayerHeading);

    /// <summary>
    /// The arrow's corners as drawn, a dart: its tip, its left back corner, the notch in its back, its right back
    /// corner (left and right as seen on the map with the arrow pointing up).
    /// </summary>
    public (Vector2 Tip, Vector2 Left, Vector2 Notch, Vector2 Right) ArrowCorners(RectF r)
    {
        var arrow = PlayerOnMap(r);
        var fwd = arrow.Direction;
        var right = new Vector2(-fwd.Y, fwd.X);
        // Long and slim with a deep notch: a squat dart at this size reads as a mouse pointer aimed the other way.
        // The tip reaches half again as far as the back corners, so it cannot be taken for one of them.
        float len = MathF.Min(r.Width, r.Height) * ArrowReach, half = len * 0.55f;
        var back = arrow.At - fwd * len * 0.65f;
        return (arrow.At + fwd * len * 1.35f, back - right * half, arrow.At - fwd * len * 0.2f, back + right * half);
    }

    /// <summary>
    /// The objective's marker in <paramref name="r"/>: where it is when it lies well inside, else pulled in along the
    /// line from the player to it, onto the edge (<see cref="EdgeInset"/> in). Null when there is no objective.
    /// </summary>
    public MapMarker? ObjectiveOnMap(RectF r)
    {
        if (Objective is not Vector2 goal) return null;
        var p = ToMap(goal, r);
        var c = r.Center;
        float inset = MathF.Min(r.Width, r.Height) * EdgeInset;
        float hx = r.Width / 2 - inset, hy = r.Height / 2 - inset;
        var d = p - c;
        float k = MathF.Max(MathF.Abs(d.X) / MathF.Max(1e-3f, hx), MathF.Abs(d.Y) / MathF.Max(1e-3f, hy));
        return k <= 1f ? new MapMarker(p, false) : new MapMarker(c + d / k, true);
    }

    /// <summary>
    /// The route as drawn in <paramref name="r"/>: its pieces in order from the player, each cut to the rectangle;
    /// pieces wholly outside are left out. Fills <paramref name="into"/> (cleared first) and returns how many.
    /// </summary>
    public int RouteOnMap(RectF r, List<MapSegment> into)
    {
        into.Clear();
        for (int i = 0; i + 1 < Route.Count; i++)
        {
            var a = ToMap(Route[i], r);
            var b = ToMap(Route[i + 1], r);
            if (Clip(r, ref a, ref b) && a != b) into.Add(new MapSegment(a, b));
        }
        return into.Count;
    }

    /// <summary>Cuts the segment to the rectangle (Liang–Barsky); false when none of it is inside.</summary>
    public static bool Clip(RectF r, ref Vector2 a, ref Vector2 b)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        if (!Edge(-d.X, a.X - r.X, ref t0, ref t1)) return false;
        if (!Edge(d.X, r.X + r.Width - a.X, ref t0, ref t1)) return false;
        if (!Edge(-d.Y, a.Y - r.Y, ref t0, ref t1)) return false;
        if (!Edge(d.Y, r.Y + r.Height - a.Y, ref t0, ref t1)) return false;
        var from = a;
        if (t1 < 1f) b = from + d * t1;
        if (t0 > 0f) a = from + d * t0;
        return true;
    }

    private static bool Edge(float p, float q, ref float t0, ref float t1)
    {
        if (p == 0f) return q >= 0f;
        float t = q / p;
        if (p < 0f) { if (t > t1) return false; if (t > t0) t0 = t; }
        else { if (t < t0) return false; if (t < t1) t1 = t; }
        return true;
    }

    /// <summary>Whether a shape can reach into <paramref name="r"/> (its bounding circle against the rectangle's).</summary>
    public bool MayShow(in MapShape shape, RectF r)
    {
        float s = Scale(r);
        var c = ToMap(shape.Centre, r);
        float reach = shape.Size.Length() / 2 * s;
        return c.X + reach >= r.X && c.X - reach <= r.X + r.Width && c.Y + reach >= r.Y && c.Y - reach <= r.Y + r.Height;
    }
}
