using System.Numerics;
using Furrow.Platform.Scenes;

namespace Furrow.Platform.Ui;

/// <summary>
/// Layout in reference pixels, designed on the 1280×720 reference canvas and drawn on the screen's own canvas
/// (<see cref="UiScreen.Canvas"/>): a widget anchored to an edge keeps to that edge of the screen.
/// </summary>
public static class UiLayout
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>The canvas a widget's engine draws on (the reference one for a widget outside any scene).</summary>
    public static RectF CanvasOf(UiWidget w)
    {
        var engine = w.Object?.Scene?.Engine;
        if (engine == null) return new RectF(0, 0, ReferenceWidth, ReferenceHeight);
        var c = engine.Screen.Canvas;
        return new RectF(0, 0, c.X, c.Y);
    }

    public static RectF ReferenceRectOf(UiWidget w)
    {
        RectF parent = CanvasOf(w);
        var parentWidget = ParentWidget(w.Object);
        if (parentWidget != null) parent = ReferenceRectOf(parentWidget);
        if (w.Stretch)
            return new RectF(parent.X + w.Margin, parent.Y + w.Margin,
                             MathF.Max(0, parent.Width - 2 * w.Margin), MathF.Max(0, parent.Height - 2 * w.Margin));
        float ax = parent.X + parent.Width * w.Anchor.X + w.Offset.X;
        float ay = parent.Y + parent.Height * w.Anchor.Y + w.Offset.Y;
        return new RectF(ax - w.Size.X * w.Pivot.X, ay - w.Size.Y * w.Pivot.Y, w.Size.X, w.Size.Y);
    }

    /// <summary>The nearest widget on an ancestor object (the first widget component of that object).</summary>
    public static UiWidget? ParentWidget(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            var w = p.GetComponent<UiWidget>();
            if (w != null) return w;
        }
        return null;
    }

    /// <summary>
    /// Every active widget in draw order: canvases by sort order (then scene order), each canvas's widgets
    /// depth-first, so a later entry draws over an earlier one.
    /// </summary>
    public static void CollectDrawOrder(Scene scene, List<UiWidget> into) => CollectDrawOrder(scene, into, s_canvasScratch ??= new List<Canvas>());

    [ThreadStatic] private static List<Canvas>? s_canvasScratch;

    /// <summary>The same, with a caller's scratch list for the canvases, so a per-frame caller allocates nothing.</summary>
    public static void CollectDrawOrder(Scene scene, List<UiWidget> into, List<Canvas> canvases)
    {
        canvases.Clear();
        // Index loops over the lists themselves: a foreach over the read-only views boxes an enumerator per object.
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) CollectCanvases(roots[i], canvases);
        // A stable insertion sort by sort order: scene order breaks ties, and a handful of canvases is all there is.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
        for (int i = 0; i < canvases.Count; i++) CollectWidgets(canvases[i].Object, into, isCanvasRoot: true);
    }

    private static void CollectCanvases(SceneObject o, List<Canvas> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var c = o.GetComponent<Canvas>();
        if (c != null && c.Enabled) { into.Add(c); return; }
        var kids = o.ChildList;
        for (int i = 0; i < kids.Count; i++) CollectCanvases(kids[i], into);
    }

    private static void CollectWidgets(SceneObject o, List<UiWidget> into, bool isCanvasRoot)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (!isCanvasRoot && o.GetComponent<Canvas>() != null) return;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiWidget w && w.Enabled && !w.IsDestroyed && w is not Canvas) into.Add(w);
        var kids = o.ChildList;
        for (int i = 0; i < kids.Count; i++) CollectWidgets(kids[i], into, false);
    }

    /// <summary>The topmost active widget that takes the pointer at a reference point, or null when none does or a blocking widget covers it.</summary>
    public static UiWidget? HitTest(Scene scene, Vector2 referencePoint, List<UiWidget>? scratch = null)
    {
        var list = scratch ?? new List<UiWidget>();
        list.Clear();
        CollectDrawOrder(scene, list);
        return TopmostIn(list, referencePoint);
    }

    /// <summary>The same search in an already collected draw order.</summary>
    public static UiWidget? TopmostIn(List<UiWidget> drawOrder, Vector2 referencePoint)
    {
        for (int i = drawOrder.Count - 1; i >= 0; i--)
        {
            var w = drawOrder[i];
            if (!w.ReferenceRect.Contains(referencePoint)) continue;
            if (w.TakesPointer) return w;
            if (w.BlocksPointer) return null;
        }
        return null;
    }
}
