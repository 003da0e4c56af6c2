using System.Numerics;
using Furrow.Desktop.Rendering;
using Furrow.Platform.Hosting;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;
using Raylib_cs;

namespace Furrow.Desktop.Ui;

/// <summary>
/// Draws the scene's canvases over the 3D view (in sort order, each canvas depth-first), then the engine's screen
/// overlays. The 1280×720 reference layout is scaled uniformly to the window and centred. Widgets that have not
/// changed for a while are drawn from a cached layer (<see cref="UiLayerPlan"/>); the rest are drawn every frame.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly FontSet _fonts;
    private readonly GpuResources _gpu;
    /// <summary>
    /// Back to front: a later entry covers an earlier one. Refilled by CollectDrawOrder before it
    /// is read.
    /// </summary>
    private readonly List<UiWidget> _order = new();
    private readonly List<(Canvas Canvas, int Index)> _canvases = new();
    private readonly List<OverlayItem> _overlayItems = new();

    private readonly UiLayerPlan _plan = new();
    private readonly List<RectF> _rects = new();
    private readonly List<ulong> _keys = new();
    private RenderTexture2D _layer;
    private int _layerW, _layerH, _fontGeneration;
    private Scene? _planScene;
    private static readonly Func<UiWidget, bool> AlwaysLive = static w => w is UiMinimap;

    public UiRenderer(FontSet fonts, GpuResources gpu) { _fonts = fonts; _gpu = gpu; }

    public void Dispose()
    {
        if (_layer.Id != 0) Raylib.UnloadRenderTexture(_layer);
        _layer = default;
    }

    public int WidgetsDrawn { get; private set; }
    /// <summary>How many times the cached UI layer was drawn again.</summary>
    public int LayerRebuilds => _plan.Rebuilds;

    public void Draw(Engine engine, Scene? scene, Vector2 pointerWindow, bool pointerDown, UiWidget? held)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        engine.Screen.SetWindow(w, h);
        float s = engine.Screen.Scale;
        var origin = Vector2.Zero;
        // The language's own letter forms where a face has them (Nepali's, say).
        _fonts.SetLanguage(Furrow.Game.Lang.Texts.Current);
        var pointer = engine.Screen.ToReference(pointerWindow);
        WidgetsDrawn = 0;
        if (scene != null)
        {
            CollectDrawOrder(scene);
            var hover = UiPointer.TopmostIn(_order, pointer);
            _rects.Clear();
            _keys.Clear();
            // Only widgets that put something on screen take part: a clear full-screen group would otherwise overlap
            // every live widget and take the whole UI out of the cached layer with it.
            int kept = 0;
            for (int i = 0; i < _order.Count; i++)
            {
                var widget = _order[i];
                if (DrawsNothing(widget)) continue;
                var r = widget.ReferenceRect.Scale(s, origin);
                _order[kept++] = widget;
                _rects.Add(r);
                _keys.Add(KeyOf(widget, r, hover == widget, held == widget && pointerDown));
            }
            _order.RemoveRange(kept, _order.Count - kept);
            if (!LayerReady(scene, w, h))
            {
                for (int i = 0; i < _order.Count; i++) DrawWidget(_order[i], _rects[i], s, hover == _order[i], held == _order[i] && pointerDown);
            }
            else
            {
                if (_plan.Plan(_order, _rects, _keys, AlwaysLive)) DrawLayer(s, hover, held, pointerDown);
                CopyLayer(w, h);
                var live = _plan.Live;
                for (int i = 0; i < _order.Count; i++)
                    if (live[i]) DrawWidget(_order[i], _rects[i], s, hover == _order[i], held == _order[i] && pointerDown);
            }
            WidgetsDrawn = _order.Count;
        }
        DrawOverlays(engine, s, origin);
        DrawFocusRing(engine, s, origin);
    }

    /// <summary>The cached layer's texture at the window's size; a new scene, size or font set starts the plan afresh.</summary>
    private bool LayerReady(Scene scene, int w, int h)
    {
        if (w != _layerW || h != _layerH)
        {
            if (_layer.Id != 0) Raylib.UnloadRenderTexture(_layer);
            _layer = w > 0 && h > 0 ? Raylib.LoadRenderTexture(w, h) : default;
            if (_layer.Id != 0 && !Raylib.IsRenderTextureValid(_layer)) { Raylib.UnloadRenderTexture(_layer); _layer = default; }
            _layerW = w; _layerH = h;
            _plan.Reset();
        }
        if (!ReferenceEquals(scene, _planScene) || _fonts.Generation != _fontGeneration)
        {
            _planScene = scene;
            _fontGeneration = _fonts.Generation;
            _plan.Reset();
        }
        // On a high-density display the layer would need the framebuffer's resolution: drawn directly there instead.
        return _layer.Id != 0 && Raylib.GetRenderWidth() == w && Raylib.GetRenderHeight() == h;
    }

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>
    /// Draws the cached widgets into the layer. Colour blends as on screen; alpha accumulates as "over", so the layer
    /// holds premultiplied colour and is copied with premultiplied blending: the same pixels as drawing directly.
    /// </summary>
    private void DrawLayer(float s, UiWidget? hover, UiWidget? held, bool pointerDown)
    {
        Raylib.BeginTextureMode(_layer);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var live = _plan.Live;
        for (int i = 0; i < _order.Count; i++)
            if (!live[i]) DrawWidget(_order[i], _rects[i], s, hover == _order[i], held == _order[i] && pointerDown);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Copies the layer where cached widgets are, one disjoint rectangle at a time (a render texture is stored upside down).</summary>
    private void CopyLayer(int w, int h)
    {
        var cover = _plan.Cover;
        if (cover.Count == 0) return;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        for (int i = 0; i < cover.Count; i++)
        {
            var c = cover[i];
            float x0 = Math.Clamp(c.X, 0, w), y0 = Math.Clamp(c.Y, 0, h);
            float x1 = Math.Clamp(c.X + c.Width, 0, w), y1 = Math.Clamp(c.Y + c.Height, 0, h);
            if (x1 <= x0 || y1 <= y0) continue;
            Raylib.DrawTexturePro(_layer.Texture, new Rectangle(x0, h - y1, x1 - x0, -(y1 - y0)), new Rectangle(x0, y0, x1 - x0, y1 - y0),
                                  Vector2.Zero, 0, Color.White);
        }
        Raylib.EndBlendMode();
    }

    /// <summary>A group or label that draws nothing this frame (clear, no texture, no text).</summary>
    private bool DrawsNothing(UiWidget w) => w switch
    {
        UiButton or UiSlider or UiToggle or SteeringWheelWidget or UiMinimap => false,
        TextLabel l => string.IsNullOrEmpty(l.Text) || l.Color.A <= 0.001f,
        _ => w.Color.A <= 0.001f && (string.IsNullOrEmpty(w.Texture) || !_gpu.HasTexture(w.Texture)),
    };

    /// <summary>What a widget looks like this frame, as a number: any change of it draws the widget (and the layer) again.</summary>
    private static ulong KeyOf(UiWidget w, RectF r, bool hover, bool pressed)
    {
        var a = new HashCode();
        var b = new HashCode();
        a.Add(r); a.Add(w.Color); a.Add(w.Texture); a.Add(w.CornerRadius); a.Add(hover); a.Add(pressed);
        b.Add(w.GetType()); b.Add(r.X); b.Add(r.Height); b.Add(w.Color.A);
        switch (w)
        {
            case UiButton btn:
                a.Add(btn.Label); a.Add(btn.LabelColor); a.Add(btn.Interactable); a.Add(btn.Lit); a.Add(btn.FontSize);
                b.Add(btn.Label.Length); b.Add(btn.Lit); b.Add(btn.Interactable);
                break;
            case TextLabel l:
                a.Add(l.Text); a.Add(l.FontSize); a.Add(l.Bold); a.Add(l.Align);
                b.Add(l.Text.Length); b.Add(l.Text.Length > 0 ? l.Text[^1] : '\0'); b.Add(l.Color);
                break;
            case UiSlider sl:
                a.Add(sl.Normalized); a.Add(sl.FillColor); a.Add(sl.Interactable); a.Add(sl.Shown); a.Add(sl.Solid);
                b.Add(sl.Shown);
                break;
            case UiToggle t:
                a.Add(t.IsOn); a.Add(t.Label); a.Add(t.Interactable);
                b.Add(t.IsOn);
                break;
            case SteeringWheelWidget wheel:
                a.Add(wheel.ShownTurn);
                b.Add(wheel.ShownTurn);
                break;
        }
        return ((ulong)(uint)a.ToHashCode() << 32) | (uint)b.ToHashCode();
    }

    /// <summary>The keyboard and gamepad focus: a bright double outline just outside the control, over everything.</summary>
    private void DrawFocusRing(Engine engine, float s, Vector2 origin)
    {
        var focus = engine.Focus;
        if (!focus.RingVisible || focus.Current(engine) is not UiFocus.Target t) return;
        // A focus target may have no widget; its corners then count as 10 reference units.
        float radius = t.Widget?.CornerRadius ?? 10;
        var r = t.Rect.Scale(s, origin);
        float pad = 6 * s;
        var outer = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        // The ring's corner radius grows by the pad to stay concentric with the control's, then
        // becomes raylib's roundness, a share of half the shorter side. At s = 1, a 200×60 control
        // with radius 12 gives a 212×72 ring and 18 * 2 / 72 = 0.5. The inner Max keeps an empty
        // rectangle from dividing by zero.
        float roundness = Math.Clamp((radius * s + pad) * 2 / MathF.Max(1, MathF.Min(outer.Width, outer.Height)), 0f, 1f);
        // The wider dark line goes first, so its edge stays visible beside the bright one and the
        // ring stands out on light and dark backgrounds.
        Raylib.DrawRectangleRoundedLinesEx(outer, roundness, 12, 8 * s, new Color(20, 20, 20, 210));
        Raylib.DrawRectangleRoundedLinesEx(outer, roundness, 12, 5 * s, new Color(255, 226, 90, 255));
    }

    /// <summary>Same order as <see cref="UiLayout.CollectDrawOrder"/>, without allocating each frame.</summary>
    private void CollectDrawOrder(Scene scene)
    {
        _order.Clear();
        _canvases.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) FindCanvases(roots[i]);
        // Stable insertion sort by sort order (scene order breaks ties).
        for (int i = 1; i < _canvases.Count; i++)
        {
            var item = _canvases[i];
            int j = i - 1;
            // The strict comparison stops at an equal sort order, which keeps ties in the order
            // found: orders 1, 0, 1 become 0, first 1, second 1. With >= the two equal canvases
            // would swap.
            while (j >= 0 && (_canvases[j].Canvas.SortOrder > item.Canvas.SortOrder)) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = item;
        }
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i].Canvas;
            // The canvas's own background goes in before its widgets so that it lies under them; a
            // practically transparent one is left out of the list.
            if (c.Color.A > 0.001f) _order.Add(c);
            CollectWidgets(c.Object, true);
        }
    }

    /// <summary>
    /// An inactive or destroyed object hides its whole subtree. The search ends at an enabled
    /// canvas, so a canvas nested below it is not listed, but it passes through a disabled one to
    /// the objects beneath.
    /// </summary>
    private void FindCanvases(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var c = o.GetComponent<Canvas>();
        if (c != null && c.Enabled) { _canvases.Add((c, _canvases.Count)); return; }
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) FindCanvases(kids[i]);
    }

    /// <summary>
    /// Adds an object's widgets before its children's, so children are drawn over their parents.
    /// The flag lets the walk enter the canvas's own object, which would otherwise stop it at the
    /// check for a Canvas component.
    /// </summary>
    private void CollectWidgets(SceneObject o, bool isCanvasRoot)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (!isCanvasRoot && o.GetComponent<Canvas>() != null) return;
        var comps = o.Components;
        // The canvas itself is skipped because CollectDrawOrder has already added it; adding it
        // here would paint its background twice.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiWidget w && w.Enabled && !w.IsDestroyed && w is not Canvas) _order.Add(w);
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) CollectWidgets(kids[i], false);
    }

    // ---- widgets ----

    private static Rectangle Rect(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// Converts a corner radius to raylib's roundness from 0 to 1. Radius 10 on a 100×40 box gives
    /// 20 / 40 = 0.5; a radius of half the shorter side or more gives 1, a pill shape. An empty box
    /// gives 0 instead of a division by zero.
    /// </summary>
    private static float Roundness(RectF r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(2 * radius / m, 0, 1);
    }

    /// <summary>
    /// Scales brightness by k and opacity by alpha. The cap at 1 matters when k is above 1: 0.9 *
    /// 1.12 would otherwise leave the colour range.
    /// </summary>
    private static Color Shade(Rgba c, float k, float alpha = 1) =>
        GpuResources.ToColor(new Rgba(MathF.Min(1, c.R * k), MathF.Min(1, c.G * k), MathF.Min(1, c.B * k), c.A * alpha));

    /// <summary>
    /// Moves a colour three quarters of the way to its own brightness, for controls that cannot be
    /// used. Pure red has brightness 0.3 and becomes about (0.475, 0.225, 0.225); opacity is kept.
    /// </summary>
    private static Rgba Grey(Rgba c)
    {
        float l = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
        return Rgba.Lerp(c, new Rgba(l, l, l, c.A), 0.75f);
    }

    private void Box(RectF r, float radius, Color color)
    {
        if (color.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        float round = Roundness(r, radius);
        // The segment count is taken from the radius really drawn, after clamping: radius 50 on a
        // 100×40 box has roundness 1, so it counts as 20.
        if (round <= 0.001f) Raylib.DrawRectangleRec(Rect(r), color);
        else Raylib.DrawRectangleRounded(Rect(r), round, ButtonShape.CornerSegments(round * MathF.Min(r.Width, r.Height) / 2), color);
    }

    private void DrawWidget(UiWidget widget, RectF r, float s, bool hover, bool pressed)
    {
        switch (widget)
        {
            // A lit button takes the pressed look without a pointer on it.
            case UiButton b: DrawButton(b, r, s, hover, pressed || b.Lit); break;
            case SteeringWheelWidget wheel: DrawWheel(wheel, r, s); break;
            case UiSlider sl: DrawSlider(sl, r, s, hover); break;
            case UiToggle t: DrawToggle(t, r, s, hover); break;
            case TextLabel l: DrawLabel(l.Text, l.FontSize * s, l.Bold, l.Align, r, GpuResources.ToColor(l.Color), shadow: true); break;
            case UiMinimap m: DrawMinimap(m, r, s); break;
            default: DrawPanel(widget, r, s); break;
        }
    }

    private static Color MapColour(MapKind k) => k switch
    {
        MapKind.Road => new Color(122, 124, 130, 255),
        MapKind.Track => new Color(150, 104, 58, 255),
        MapKind.Yard => new Color(176, 168, 150, 255),
        MapKind.Field => new Color(104, 150, 62, 255),
        MapKind.Crop => new Color(222, 192, 82, 255),
        MapKind.Plot => new Color(240, 120, 40, 255),
        MapKind.Building => new Color(196, 64, 52, 255),
        MapKind.Water => new Color(64, 128, 210, 255),
        _ => Color.White,
    };

    private readonly List<MapSegment> _route = new();
    private static readonly Color MapInk = new(16, 18, 16, 235);
    private static readonly Color RouteGold = new(255, 206, 48, 255);

    /// <summary>
    /// The ground round the player from above (north up), clipped to the widget: its shapes in their kinds' colours
    /// (a plot to work outlined as well), the route in gold over a dark outline, the objective's marker (a triangle
    /// pointing the way once pulled in to the edge), the player's arrow, a frame and a small "N". Every position
    /// comes from the model's mapping.
    /// </summary>
    private void DrawMinimap(UiMinimap m, RectF r, float s)
    {
        Box(r, m.CornerRadius * s, GpuResources.ToColor(m.Color));
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        float scale = m.Scale(r);
        var shapes = m.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            if (!m.MayShow(shape, r)) continue;
            var c = m.ToMap(shape.Centre, r);
            var size = new Vector2(MathF.Max(1, shape.Size.X * scale), MathF.Max(1, shape.Size.Y * scale));
            // Yaw turns clockwise seen from above; on the map (y down) that is a clockwise turn on screen too.
            if (shape.Kind == MapKind.Plot)
                Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, size.X + 4 * s, size.Y + 4 * s), (size + new Vector2(4 * s)) / 2, shape.YawDegrees, new Color(255, 236, 200, 255));
            Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, size.X, size.Y), size / 2, shape.YawDegrees, MapColour(shape.Kind));
        }
        // The way: a dark outline under a gold line, joints rounded so the turns read as one line.
        m.RouteOnMap(r, _route);
        float outline = 7f * s, line = 4f * s;
        for (int i = 0; i < _route.Count; i++)
        {
            var seg = _route[i];
            Raylib.DrawLineEx(seg.From, seg.To, outline, MapInk);
            Raylib.DrawCircleV(seg.To, outline / 2, MapInk);
        }
        for (int i = 0; i < _route.Count; i++)
        {
            var seg = _route[i];
            Raylib.DrawLineEx(seg.From, seg.To, line, RouteGold);
            Raylib.DrawCircleV(seg.To, line / 2, RouteGold);
        }
        if (m.ObjectiveOnMap(r) is MapMarker goal)
        {
            if (goal.AtEdge)
            {
                // A triangle on the edge pointing out, the way the objective lies.
                var dir = goal.At - r.Center;
                dir = dir.LengthSquared() > 1e-6f ? Vector2.Normalize(dir) : new Vector2(0, -1);
                var side = new Vector2(-dir.Y, dir.X);
                float len = 10 * s, half = 8 * s;
                var tip = goal.At + dir * len;
                var back = goal.At - dir * len * 0.4f;
                Triangle(tip + dir * 2 * s, back - side * (half + 2 * s) - dir * 2 * s, back + side * (half + 2 * s) - dir * 2 * s, MapInk);
                Triangle(tip, back - side * half, back + side * half, RouteGold);
            }
            else
            {
                Raylib.DrawCircleV(goal.At, 8.5f * s, MapInk);
                Raylib.DrawCircleV(goal.At, 6.5f * s, RouteGold);
                Raylib.DrawCircleV(goal.At, 2.5f * s, MapInk);
            }
        }
        if (m.HasPlayer)
        {
            var (tip, left, notch, right) = m.ArrowCorners(r);
            var at = m.PlayerOnMap(r).At;
            // A dark rim a little bigger, then the white dart on it.
            float grow = 1.3f;
            Dart(at + (tip - at) * grow, at + (left - at) * grow, at + (notch - at) * grow, at + (right - at) * grow, MapInk);
            Dart(tip, left, notch, right, Color.White);
        }
        Raylib.EndScissorMode();
        Raylib.DrawRectangleRoundedLinesEx(Rect(r), Roundness(r, m.CornerRadius * s), 8, 2.5f * s, MapInk);
        // North is up: a small "N" in the top left corner, out of the way of a marker held at the top edge.
        float n = 18 * s;
        var badge = new Vector2(r.X + n * 0.85f, r.Y + n * 0.85f);
        Raylib.DrawCircleV(badge, n * 0.62f, MapInk);
        DrawLabel("N", n * 0.8f, true, TextAlign.Center, new RectF(badge.X - n, badge.Y - n / 2, 2 * n, n), Color.White, shadow: false);
    }

    private static void Dart(Vector2 tip, Vector2 left, Vector2 notch, Vector2 right, Color color)
    {
        Triangle(tip, left, notch, color);
        Triangle(tip, notch, right, color);
    }

    /// <summary>A filled triangle whichever way round its corners come (raylib fills only counter-clockwise ones).</summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0) Raylib.DrawTriangle(a, b, c, color);
        else Raylib.DrawTriangle(a, c, b, color);
    }

    /// <summary>The wheel's disc, under its rim and spokes: a light ring around the rim, brighter on the side it is turned to,
    /// so a wheel turned by the keys shows it as well as one dragged.</summary>
    private void DrawWheel(SteeringWheelWidget wheel, RectF r, float s)
    {
        DrawPanel(wheel, r, s);
        float turn = wheel.ShownTurn;
        // Close to straight ahead the ring is left out altogether.
        if (MathF.Abs(turn) < 0.05f) return;
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        // The band is 16 units wide and straddles the disc's edge, 6 outside and 10 inside.
        float outer = MathF.Min(r.Width, r.Height) / 2 + 6 * s, inner = outer - 16 * s;
        // Opacity follows the turn: half a turn value gives 182, and 1 or more gives the full 255,
        // which the Min keeps from being exceeded.
        var glow = new Color(255, 214, 90, (int)(110 + 145 * MathF.Min(1f, MathF.Abs(turn))));
        Raylib.DrawRing(c, inner, outer, 0, 360, 48, new Color(255, 214, 90, 90));
        // raylib's angles run clockwise from +x on screen: the right half is -90..90, the left 90..270.
        float mid = turn > 0 ? 0 : 180;
        // An arc of 160 degrees on the turned side, over the faint full ring: -80 to 80 for a
        // positive turn, 100 to 260 for a negative one.
        Raylib.DrawRing(c, inner, outer, mid - 80, mid + 80, 24, glow);
    }

    private void DrawPanel(UiWidget p, RectF r, float s)
    {
        // A loaded texture, tinted by the widget's colour, replaces the box and its shadow. If the
        // named texture is not available, the plain coloured box is drawn instead.
        if (!string.IsNullOrEmpty(p.Texture) && _gpu.HasTexture(p.Texture))
        {
            var tex = _gpu.Texture(p.Texture);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), Rect(r), Vector2.Zero, 0, GpuResources.ToColor(p.Color));
            return;
        }
        // Only a rounded Panel that is opaque enough casts a shadow, and the shadow fades with the
        // panel's own opacity.
        if (p is Panel && p.Color.A > 0.3f && p.CornerRadius > 0)
            Box(new RectF(r.X, r.Y + 3 * s, r.Width, r.Height), p.CornerRadius * s, new Color(0, 0, 0, (int)(60 * p.Color.A)));
        Box(r, p.CornerRadius * s, GpuResources.ToColor(p.Color));
    }

    /// <summary>
    /// Scratch for Highlight; the contents mean nothing once the call is over.
    /// </summary>
    private readonly List<Vector2> _outline = new(), _band = new();

    /// <summary>
    /// Fills the part of a rounded outline that lies above cutY. A fan from the first point fills
    /// it because a convex outline cut by a straight line stays convex. raylib fills only
    /// counter-clockwise fans, so the order of the points ButtonShape delivers matters.
    /// </summary>
    private unsafe void Highlight(RectF inset, float radius, float cutY, Color color)
    {
        if (color.A == 0) return;
        ButtonShape.Outline(inset, radius, ButtonShape.CornerSegments(radius), _outline);
        ButtonShape.Above(_outline, cutY, _band);
        if (_band.Count < 3) return;
        // raylib reads the points through a raw pointer into the list's own storage, so the list
        // is pinned and must not change during the call.
        fixed (Vector2* p = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_band)) Raylib.DrawTriangleFan(p, _band.Count, color);
    }

    private void DrawButton(UiButton b, RectF r, float s, bool hover, bool pressed)
    {
        var baseColor = b.Interactable ? b.Color : Grey(b.Color);
        float alpha = b.Interactable ? 1f : 0.65f;
        float lift = pressed ? 2 * s : 0;
        // A pressed button loses its shadow and its face drops by 2 units, so it seems pushed in.
        // What follows is placed relative to the face and moves with it.
        if (!pressed) Box(new RectF(r.X, r.Y + 4 * s, r.Width, r.Height), b.CornerRadius * s, Shade(new Rgba(0, 0, 0, 0.28f), 1, alpha));
        var face = new RectF(r.X, r.Y + lift, r.Width, r.Height);
        // Pressed wins over hover, and a button that cannot be used does not brighten under the
        // pointer.
        float k = pressed ? 0.8f : hover && b.Interactable ? 1.12f : 1f;
        Box(face, b.CornerRadius * s, Shade(baseColor, k, alpha));
        // A lighter top band gives the button some shape: the top of the face's own (inset) outline, so it stays
        // inside a round button.
        if (b.Color.A > 0.2f)
            Highlight(new RectF(face.X + 3 * s, face.Y + 3 * s, face.Width - 6 * s, face.Height - 6 * s), MathF.Max(0, b.CornerRadius - 3) * s,
                      face.Y + 3 * s + face.Height * 0.42f, new Color(255, 255, 255, (int)((pressed ? 18 : 38) * alpha)));
        if (!string.IsNullOrEmpty(b.Texture) && _gpu.HasTexture(b.Texture))
        {
            var tex = _gpu.Texture(b.Texture);
            var inner = new RectF(face.X + 6 * s, face.Y + 6 * s, face.Width - 12 * s, face.Height - 12 * s);
            // The icon is tinted white, not with the button's colour, so it keeps its own colours
            // and only fades when the button is disabled.
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), Rect(inner), Vector2.Zero, 0, new Color(255, 255, 255, (int)(255 * alpha)));
        }
        if (!string.IsNullOrEmpty(b.Label))
        {
            var lc = b.Interactable ? b.LabelColor : Rgba.Lerp(b.LabelColor, new Rgba(0.75f, 0.75f, 0.75f), 0.5f);
            DrawLabel(b.Label, b.FontSize * s, true, TextAlign.Center, face, Shade(lc, 1, alpha), shadow: true);
        }
    }

    private void DrawSlider(UiSlider sl, RectF r, float s, bool hover)
    {
        if (sl.Solid) { DrawBar(sl, r, s); return; }
        float trackH = MathF.Max(6 * s, r.Height * 0.3f);
        var track = new RectF(r.X, r.Y + (r.Height - trackH) / 2, r.Width, trackH);
        Box(track, trackH / 2, new Color(20, 24, 30, 170));
        float t = Math.Clamp(sl.Normalized, 0, 1);
        var fill = new RectF(track.X, track.Y, track.Width * t, track.Height);
        var fillColor = sl.Interactable ? sl.FillColor : Grey(sl.FillColor);
        if (fill.Width > 1) Box(fill, trackH / 2, GpuResources.ToColor(fillColor));
        // A slider that cannot be dragged is a gauge (a tractor's power, say): no knob to invite a drag.
        if (!sl.Interactable) return;
        float knobR = MathF.Max(trackH * 0.9f, r.Height * 0.42f);
        var knob = new Vector2(track.X + track.Width * t, r.Y + r.Height / 2);
        Raylib.DrawCircleV(knob + new Vector2(0, 2 * s), knobR, new Color(0, 0, 0, 70));
        Raylib.DrawCircleV(knob, knobR, hover && sl.Interactable ? new Color(255, 255, 255, 255) : new Color(238, 240, 242, 255));
        Raylib.DrawCircleV(knob, knobR * 0.45f, GpuResources.ToColor(fillColor));
    }

    /// <summary>A solid gauge: a dark pill with a faint rim, the fill inset in it up to the share shown.</summary>
    private void DrawBar(UiSlider sl, RectF r, float s)
    {
        Box(r, r.Height / 2, GpuResources.ToColor(sl.Color));
        Raylib.DrawRectangleRoundedLinesEx(Rect(r), 1f, ButtonShape.CornerSegments(r.Height / 2), 1.5f * s, new Color(255, 255, 255, 70));
        float pad = MathF.Max(2f, 3.5f * s);
        var inner = new RectF(r.X + pad, r.Y + pad, MathF.Max(0, r.Width - 2 * pad), MathF.Max(0, r.Height - 2 * pad));
        float w = inner.Width * sl.Shown;
        if (w < 0.5f) return;
        var fill = new RectF(inner.X, inner.Y, w, inner.Height);
        Box(fill, inner.Height / 2, GpuResources.ToColor(sl.FillColor));
        // A lighter band along the top gives the fill some body.
        Box(new RectF(fill.X + inner.Height * 0.25f, fill.Y + 1.5f * s, MathF.Max(0, w - inner.Height * 0.5f), inner.Height * 0.3f), inner.Height * 0.15f, new Color(255, 255, 255, 55));
    }

    private void DrawToggle(UiToggle t, RectF r, float s, bool hover)
    {
        // The box is a square of the shorter side, at the left and centred vertically; the tick's
        // points below are shares of the inner square.
        float box = MathF.Min(r.Height, r.Width);
        var br = new RectF(r.X, r.Y + (r.Height - box) / 2, box, box);
        Box(new RectF(br.X, br.Y + 2 * s, br.Width, br.Height), 6 * s, new Color(0, 0, 0, 70));
        Box(br, 6 * s, hover && t.Interactable ? new Color(255, 255, 255, 255) : new Color(236, 238, 240, 255));
        if (t.IsOn)
        {
            var inner = new RectF(br.X + box * 0.14f, br.Y + box * 0.14f, box * 0.72f, box * 0.72f);
            Box(inner, 4 * s, GpuResources.ToColor(t.Interactable ? new Rgba(0.2f, 0.7f, 0.3f) : new Rgba(0.5f, 0.55f, 0.5f)));
            var a = new Vector2(inner.X + inner.Width * 0.2f, inner.Y + inner.Height * 0.52f);
            var m = new Vector2(inner.X + inner.Width * 0.42f, inner.Y + inner.Height * 0.74f);
            var e = new Vector2(inner.X + inner.Width * 0.8f, inner.Y + inner.Height * 0.28f);
            Raylib.DrawLineEx(a, m, 3.5f * s, Color.White);
            Raylib.DrawLineEx(m, e, 3.5f * s, Color.White);
        }
        if (!string.IsNullOrEmpty(t.Label))
        {
            // When the box and gap use up the width, the label's rectangle is 0 wide, which
            // DrawLabel takes as no limit: a one-line label is then drawn whole.
            var lr = new RectF(br.X + box + 12 * s, r.Y, MathF.Max(0, r.Width - box - 12 * s), r.Height);
            // The box is already in window pixels, so the size derived from it is not multiplied
            // by s.
            DrawLabel(t.Label, MathF.Max(14, box * 0.55f), false, TextAlign.Left, lr, GpuResources.ToColor(t.Color), shadow: true);
        }
    }

    /// <summary>
    /// Text in a rectangle, vertically centred. Text too big for it is wrapped between words when the rectangle has
    /// room for more lines and shrunk until it fits (<see cref="LabelFit"/>); what still does not fit is cut with an
    /// ellipsis and clipped to the rectangle. The layout is worked out once per text and size. A line that reads
    /// right to left (Urdu) and is aligned to the left stands on the right instead: the side it starts from.
    /// </summary>
    private void DrawLabel(string text, float size, bool bold, TextAlign align, RectF r, Color color, bool shadow)
    {
        if (string.IsNullOrEmpty(text) || color.A == 0 || size < 1) return;
        bool multiLine = text.Contains('\n');
        var m = multiLine ? default : _fonts.Measure(text, size, bold);
        if (!multiLine && (m.X <= r.Width || r.Width <= 0))
        {
            DrawLine(text, size, bold, align, r, r.Y + (r.Height - m.Y) / 2, m.X, color, shadow);
            return;
        }
        var fit = Layout(text, size, bold, r);
        float fitted = fit.Size;
        if (fit.Cut) Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        for (int i = 0; i < fit.Lines.Length; i++)
        {
            float w = _fonts.Measure(fit.Lines[i], fitted, bold).X;
            DrawLine(fit.Lines[i], fitted, bold, align, r, LabelFit.LineTop(r.Y, r.Height, fit.Lines.Length, i, fitted), w, color, shadow);
        }
        if (fit.Cut) Raylib.EndScissorMode();
    }

    private void DrawLine(string text, float size, bool bold, TextAlign align, RectF r, float y, float width, Color color, bool shadow)
    {
        if (align == TextAlign.Left && _fonts.IsRtl(text)) align = TextAlign.Right;
        float x = align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Width - width,
            _ => r.X + (r.Width - width) / 2,
        };
        var pos = new Vector2(MathF.Round(x), MathF.Round(y));
        bool light = color.R + color.G + color.B > 380;
        if (shadow && light) _fonts.Draw(text, pos + new Vector2(0, MathF.Max(1, size / 16f)), size, bold, new Color(0, 0, 0, color.A / 3));
        _fonts.Draw(text, pos, size, bold, color);
    }

    /// <summary>
    /// Fitted lines by text, box size, font size and weight. Position, alignment and colour are not
    /// in the key, since they are applied when drawing: a label that only moves or changes colour
    /// reuses its entry.
    /// </summary>
    private readonly Dictionary<(string Text, int Width, int Height, int Size, bool Bold), LabelFit.Fitted> _layouts = new();

    private LabelFit.Fitted Layout(string text, float size, bool bold, RectF r)
    {
        var key = (text, (int)r.Width, (int)r.Height, (int)(size * 4), bold);
        if (_layouts.TryGetValue(key, out var found)) return found;
        if (_layouts.Count > 1024) _layouts.Clear(); // window resizes and changing texts must not grow it without end
        var fit = LabelFit.Fit(text, size, r.Width, r.Height, (t, s) => _fonts.Measure(t, s, bold).X);
        _layouts[key] = fit;
        return fit;
    }

    private void DrawOverlays(Engine engine, float s, Vector2 origin)
    {
        var overlays = engine.Overlays;
        if (overlays.Count == 0) return;
        _overlayItems.Clear();
        // Overlays append to one list in their own order, so the last lies on top, matching
        // UiPointer, which offers a press to the last one first.
        for (int i = 0; i < overlays.Count; i++) overlays[i].Collect(_overlayItems);
        for (int i = 0; i < _overlayItems.Count; i++)
        {
            var it = _overlayItems[i];
            var r = it.Rect.Scale(s, origin);
            if (it.Color.A > 0)
            {
                if (it.IsButton) Box(new RectF(r.X, r.Y + 3 * s, r.Width, r.Height), it.CornerRadius * s, new Color(0, 0, 0, 70));
                Box(r, it.CornerRadius * s, GpuResources.ToColor(it.Color));
            }
            if (!string.IsNullOrEmpty(it.Text))
            {
                // A text colour left at its default is read as unset and drawn white.
                var tc = it.TextColor == default ? Rgba.White : it.TextColor;
                DrawLabel(it.Text, it.FontSize * s, it.IsButton, TextAlign.Center, r, GpuResources.ToColor(tc), shadow: it.IsButton);
            }
        }
    }
}
