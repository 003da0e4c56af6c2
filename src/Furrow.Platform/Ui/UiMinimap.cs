using System.Numerics;
using Furrow.Platform.Scenes;

namespace Furrow.Platform.Ui;

/// <summary>What a thing on the map is: it decides its colour.</summary>
public enum MapKind { Road, Field, Building, Water }

/// <summary>
/// Marks an object as something the minimap shows: a rectangle of <see cref="Size"/> metres (across X, along Z of
/// the object), centred on the object and turned with it.
/// </summary>
public sealed class MapFeature : Component
{
    public MapKind Kind { get; set; }
    public Vector2 Size { get; set; } = new(10, 10);
}

/// <summary>One rectangle of the map in world metres: its centre on the ground (X, Z), its size and its yaw.</summary>
public readonly record struct MapShape(MapKind Kind, Vector2 Centre, Vector2 Size, float YawDegrees);

/// <summary>
/// The minimap's model: the farm from above, north up (+Z), scaled so <see cref="WorldMin"/>..<see cref="WorldMax"/>
/// fills the widget; the tractor as an arrow along its heading, and the current objective as a marker. The host
/// draws it; the game fills it.
/// </summary>
public sealed class UiMinimap : UiWidget
{
    public List<MapShape> Shapes { get; } = new();
    public Vector2 WorldMin { get; set; } = new(-100, -100);
    public Vector2 WorldMax { get; set; } = new(100, 100);
    /// <summary>The tractor's ground position (X, Z) and heading in degrees (0 = +Z, clockwise seen from above).</summary>
    public Vector2 Player { get; set; }
    public float PlayerHeading { get; set; }
    public bool HasPlayer { get; set; }
    /// <summary>Where the current objective is, when the level's plan says.</summary>
    public Vector2? Objective { get; set; }

    public UiMinimap() { Color = new Rgba(0.18f, 0.34f, 0.16f, 0.85f); CornerRadius = 10; }

    /// <summary>A world point (X, Z) in the widget's reference rectangle: +Z is up the map, +X to the right.</summary>
    public Vector2 ToMap(Vector2 world, RectF r)
    {
        var span = WorldMax - WorldMin;
        float s = MathF.Min(r.Width / MathF.Max(1e-3f, span.X), r.Height / MathF.Max(1e-3f, span.Y));
        var mid = (WorldMin + WorldMax) / 2;
        return new Vector2(r.Center.X + (world.X - mid.X) * s, r.Center.Y - (world.Y - mid.Y) * s);
    }

    /// <summary>Metres to reference pixels at the map's scale.</summary>
    public float Scale(RectF r)
    {
        var span = WorldMax - WorldMin;
        return MathF.Min(r.Width / MathF.Max(1e-3f, span.X), r.Height / MathF.Max(1e-3f, span.Y));
    }
}
