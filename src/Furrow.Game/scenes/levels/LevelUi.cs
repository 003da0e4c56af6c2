/*
 * Builds the gameplay UI in code from a shared palette of colours and a set of static factory
 * functions. Canvas makes a root object in a scene, and the other functions hang widgets under
 * whichever parent object they are given. Sized widgets go through Widget, which creates the
 * object and sets its placement, and the typed helpers then add colour, text and corner radius.
 * Group and Screen skip that step because they stretch instead of taking a size. No state is kept
 * between calls, so a caller holds on to the returned component if it wants to change the widget
 * later.
 */
using System.Numerics;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;

namespace Furrow.Game.Scenes.Levels;

/// <summary>The gameplay UI's colours.</summary>
public static class LevelColors
{
    public static readonly Rgba Window = new(0.09f, 0.16f, 0.11f, 0.92f);
    public static readonly Rgba WindowLight = new(0.16f, 0.26f, 0.18f, 0.95f);
    public static readonly Rgba Shade = new(0f, 0f, 0f, 0.55f);
    public static readonly Rgba Primary = new(0.96f, 0.62f, 0.10f);
    public static readonly Rgba Go = new(0.27f, 0.58f, 0.25f);
    public static readonly Rgba Neutral = new(0.32f, 0.36f, 0.40f);
    public static readonly Rgba Danger = new(0.80f, 0.22f, 0.18f);
    public static readonly Rgba Gold = new(1f, 0.82f, 0.20f);
    public static readonly Rgba Text = new(0.98f, 0.96f, 0.90f);
    public static readonly Rgba TextDim = new(0.80f, 0.84f, 0.78f);
    public static readonly Rgba Glass = new(0.05f, 0.07f, 0.06f, 0.6f);
}

/// <summary>
/// Prefab functions for the gameplay UI: each makes one object under a parent, adds its widget, lays it out
/// in the 1280×720 reference canvas (an offset of the widget's centre from an anchor of its parent) and returns it.
/// </summary>
public static class LevelUi
{
    /// <summary>
    /// Anchors are fractions of the parent's size with y growing downwards, so (0.5, 0) is the
    /// middle of the top edge and a positive y offset from Top moves into the parent.
    /// </summary>
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);

    public static Canvas Canvas(Scene scene, string name, int sortOrder)
    {
        var c = scene.CreateObject(name).AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>
    /// The object is created in the parent's own scene, so no scene has to be passed. The anchor is
    /// nullable because a static readonly vector cannot be a default parameter value; null means
    /// Centre.
    /// </summary>
    public static T Widget<T>(SceneObject parent, string name, Vector2 offset, Vector2 size, Vector2? anchor = null) where T : UiWidget, new()
    {
        var w = parent.Scene.CreateObject(name, parent).AddComponent<T>();
        w.Anchor = anchor ?? Centre;
        w.Offset = offset;
        w.Size = size;
        return w;
    }

    /// <summary>A group that lays out its children and draws nothing.</summary>
    public static Panel Group(SceneObject parent, string name)
    {
        var p = parent.Scene.CreateObject(name, parent).AddComponent<Panel>();
        // Stretch takes the place of the anchor, offset and size that Widget would set.
        p.Stretch = true;
        p.Color = Rgba.Clear;
        p.CornerRadius = 0;
        return p;
    }

    /// <summary>A panel filling its parent: a cover or a shade.</summary>
    public static Panel Screen(SceneObject parent, string name, Rgba color)
    {
        var p = Group(parent, name);
        p.Color = color;
        return p;
    }

    public static Panel Panel(SceneObject parent, string name, Vector2 offset, Vector2 size, Rgba? color = null, Vector2? anchor = null)
    {
        var p = Widget<Panel>(parent, name, offset, size, anchor);
        p.Color = color ?? LevelColors.Window;
        p.CornerRadius = 18;
        return p;
    }

    public static UiButton Button(SceneObject parent, string name, string label, Vector2 offset, Vector2? size = null,
                                  Rgba? color = null, Vector2? anchor = null, float fontSize = 26)
    {
        var b = Widget<UiButton>(parent, name, offset, size ?? new Vector2(220, 62), anchor);
        b.Label = label;
        b.Color = color ?? LevelColors.Primary;
        b.LabelColor = LevelColors.Text;
        b.FontSize = fontSize;
        b.CornerRadius = 14;
        return b;
    }

    public static TextLabel Label(SceneObject parent, string name, string text, Vector2 offset, float fontSize = 24,
                                  Vector2? size = null, Rgba? color = null, Vector2? anchor = null, bool bold = false,
                                  TextAlign align = TextAlign.Center)
    {
        // Without a size the box height follows the font: 24 gives 36, 40 gives 60. The width
        // stays 560 whatever the text length.
        var l = Widget<TextLabel>(parent, name, offset, size ?? new Vector2(560, fontSize * 1.5f), anchor);
        l.Text = text;
        l.FontSize = fontSize;
        l.Color = color ?? LevelColors.Text;
        l.Bold = bold;
        l.Align = align;
        return l;
    }

    public static UiImage Image(SceneObject parent, string name, Vector2 offset, Vector2 size, Rgba color, Vector2? anchor = null, float corner = 0)
    {
        var i = Widget<UiImage>(parent, name, offset, size, anchor);
        i.Color = color;
        i.CornerRadius = corner;
        return i;
    }

    /// <summary>A centred window with an accent strip, a title and a message; buttons are the caller's.</summary>
    public static Panel Window(SceneObject parent, string name, string title, string message, Rgba accent, Vector2? size = null)
    {
        // The rows below sit at fixed distances from the top edge while their widths follow the
        // window's. At the default 620×360 the strip spans y 6 to 14, the title 30 to 86 and the
        // message 93 to 163, leaving 197 units beneath for buttons. A custom size needs a height
        // above 163 to contain the message.
        var sz = size ?? new Vector2(620, 360);
        var p = Panel(parent, name, Vector2.Zero, sz, LevelColors.WindowLight);
        Image(p.Object, "Accent", new Vector2(0, 10), new Vector2(sz.X - 40, 8), accent, Top, 4);
        Label(p.Object, "Title", title, new Vector2(0, 58), 40, new Vector2(sz.X - 40, 56), accent, Top, bold: true);
        Label(p.Object, "Message", message, new Vector2(0, 128), 24, new Vector2(sz.X - 50, 70), LevelColors.TextDim, Top);
        return p;
    }
}
