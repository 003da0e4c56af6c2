using Furrow.Platform.Hosting;

namespace Furrow.Platform.Ui;

/// <summary>
/// A band over every screen while the save store writes nothing for the run (another game holds the save folder):
/// the notice in the menu goes away, and progress made here would otherwise look kept. It takes no clicks.
/// </summary>
public sealed class SavingOffBanner(Engine engine) : IScreenOverlay
{
    public const string Text = "Not saving: another Furrow game is using this save folder";

    /// <summary>
    /// Along the bottom edge, between the driving controls at the sides; drawn above everything, it covers only the
    /// lowest edge of a bottom advertisement banner, below its text.
    /// </summary>
    public static readonly RectF Rect = new(UiLayout.ReferenceWidth / 2 - 290, UiLayout.ReferenceHeight - 22, 580, 22);

    private static readonly Rgba Band = Rgba.FromBytes(150, 40, 36, 225);

    public void Collect(List<OverlayItem> into)
    {
        if (engine.Save.SavesNothing) into.Add(new OverlayItem(Rect, Band, Text, 15, Rgba.White, CornerRadius: 5));
    }

    public bool HandleClick(System.Numerics.Vector2 referencePoint) => false;
    public bool BlocksPointer => false;
}
