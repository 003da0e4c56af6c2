namespace Furrow.Platform.Ui;

/// <summary>One thing an overlay draws over everything else, in reference pixels.</summary>
public readonly record struct OverlayItem(RectF Rect, Rgba Color, string Text = "", float FontSize = 24,
                                          Rgba TextColor = default, bool IsButton = false, float CornerRadius = 0);

/// <summary>
/// Something that draws over the scene and the UI without being part of any scene (the advertising service's
/// banners and cards): it survives scene loads, and it gets the pointer before the scene's widgets.
/// </summary>
public interface IScreenOverlay
{
    /// <summary>Appends what to draw now, back to front.</summary>
    void Collect(List<OverlayItem> into);
    /// <summary>A click at a reference point; true when the overlay took it (the scene's widgets then get nothing).</summary>
    bool HandleClick(System.Numerics.Vector2 referencePoint);
    /// <summary>True while it covers the whole screen and the scene beneath must not take the pointer.</summary>
    bool BlocksPointer { get; }
}
