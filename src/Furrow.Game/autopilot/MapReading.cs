using System.Numerics;
using Furrow.Platform.Ui;

namespace Furrow.Game.Autopilot;

/// <summary>
/// The minimap as drawn, in reference pixels: the player's arrow and the route's pieces as the window draws them
/// (cut to the widget), through the map's own mapping, and its scale.
/// </summary>
public static class MapReading
{
    [ThreadStatic] private static List<MapSegment>? _pieces;

    public static SeenMap? Read(UiMinimap map, RectF rect)
    {
        if (!map.HasPlayer) return null;
        var arrow = map.PlayerOnMap(rect);
        var seen = new SeenMap { Rect = rect, PixelsPerMetre = map.Scale(rect), Player = arrow.At, Heading = arrow.HeadingDegrees };
        var pieces = _pieces ??= new List<MapSegment>();
        pieces.Clear();
        map.RouteOnMap(rect, pieces);
        // The pieces in order, joined into one line from the player on.
        foreach (var p in pieces)
        {
            if (seen.Route.Count == 0 || Vector2.Distance(seen.Route[^1], p.From) > 0.5f) seen.Route.Add(p.From);
            seen.Route.Add(p.To);
        }
        return seen;
    }
}
