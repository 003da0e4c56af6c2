using System.Numerics;
using Furrow.Game.Level;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;

namespace Furrow.Game.Autopilot;

/// <summary>The minimap as drawn, in reference pixels: the same mapping the window draws it with.</summary>
public static class MapReading
{
    public static SeenMap? Read(UiMinimap map, RectF rect, Scene scene)
    {
        if (!map.HasPlayer) return null;
        var seen = new SeenMap { Rect = rect, PixelsPerMetre = map.Scale(rect) };
        seen.Player = map.ToMap(map.Player, rect);
        seen.Heading = map.PlayerHeading;
        var guide = scene.FindFirst<ObjectiveGuide>();
        if (guide != null)
            foreach (var p in guide.Way) seen.Route.Add(map.ToMap(new Vector2(p.X, p.Z), rect));
        return seen;
    }
}
