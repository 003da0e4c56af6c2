using Furrow.Platform.Ui;

namespace Furrow.Desktop.Ui;

/// <summary>
/// Decides, frame by frame, which widgets are drawn from the cached UI layer and which are drawn live. On a software
/// renderer most of the UI's cost is its thousands of small triangles (rounded corners, glyphs, shadows), redrawn
/// every frame though most of it never changes. A widget whose look (its key) has not changed for
/// <see cref="SettleFrames"/> frames is cached: drawn once into a texture that is then copied to the screen. A widget
/// that keeps changing (a clock, a speed) stays live until it has been still for <see cref="LongSettleFrames"/>
/// frames, so a clock ticking once a second does not draw the layer again at every tick. A cached
/// widget that overlaps a live one drawn before it is drawn live too, after it, so the order on screen is kept.
/// The cache is drawn again only when the set of cached widgets or one of their keys changes.
/// </summary>
public sealed class UiLayerPlan
{
    public const int SettleFrames = 20;
    public const int ChangesToStayLive = 3;
    public const int LongSettleFrames = 150;
    /// <summary>Pixels round a widget's rectangle that its drawing may reach (shadows, a text's shadow).</summary>
    public const float Reach = 8f;

    private sealed class State
    {
        public ulong Key;
        public long ChangedFrame;
        public int Changes;
        public long SeenFrame;
    }

    // Sized for a whole scene's widgets, and states kept for reuse, so that a panel shown in play allocates nothing.
    private readonly Dictionary<UiWidget, State> _states = new(256, ReferenceEqualityComparer.Instance);
    private readonly Stack<State> _free = new(256);
    private readonly List<UiWidget> _gone = new(64);
    private readonly List<RectF> _liveRects = new();
    private long _frame;
    private ulong _builtSignature;
    private int _builtCount = -1;

    /// <summary>This frame's widgets in draw order: whether each is drawn live (else it is in the cached layer).</summary>
    public readonly List<bool> Live = new();
    /// <summary>Disjoint rectangles covering every cached widget's reach: where the cached layer is copied.</summary>
    public readonly List<RectF> Cover = new();
    public int Rebuilds { get; private set; }

    /// <summary>Forget every widget (a new scene, a resized window).</summary>
    public void Reset()
    {
        foreach (var st in _states.Values) _free.Push(st);
        _states.Clear();
        _builtCount = -1;
        _builtSignature = 0;
    }

    /// <summary>
    /// Plans one frame: <paramref name="rects"/> and <paramref name="keys"/> are the widgets' window rectangles and
    /// looks, in draw order; <paramref name="alwaysLive"/> marks those that change every frame by nature. Returns true
    /// when the cached layer must be drawn again (then <see cref="Cover"/> is worked out again too).
    /// </summary>
    public bool Plan(IReadOnlyList<UiWidget> widgets, IReadOnlyList<RectF> rects, IReadOnlyList<ulong> keys, Func<UiWidget, bool> alwaysLive)
    {
        _frame++;
        Live.Clear();
        _liveRects.Clear();
        ulong signature = 1469598103934665603UL;
        int cached = 0;
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            if (!_states.TryGetValue(w, out var st))
            {
                st = _free.Count > 0 ? _free.Pop() : new State();
                st.Key = keys[i];
                st.ChangedFrame = _frame;
                st.Changes = 0;
                _states[w] = st;
            }
            else if (st.Key != keys[i])
            {
                // Changes count while they come close together; a widget long still starts counting afresh.
                if (_frame - st.ChangedFrame >= LongSettleFrames) st.Changes = 0;
                st.Key = keys[i];
                st.ChangedFrame = _frame;
                st.Changes++;
            }
            st.SeenFrame = _frame;
            var reach = Grow(rects[i]);
            long still = _frame - st.ChangedFrame;
            bool live = alwaysLive(w) || still < SettleFrames || (st.Changes >= ChangesToStayLive && still < LongSettleFrames);
            if (!live)
                for (int k = 0; k < _liveRects.Count; k++)
                    if (Overlaps(_liveRects[k], reach)) { live = true; break; }
            Live.Add(live);
            if (live) { _liveRects.Add(reach); continue; }
            cached++;
            signature = (signature ^ (ulong)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(w)) * 1099511628211UL;
            signature = (signature ^ st.Key) * 1099511628211UL;
            signature = (signature ^ (ulong)i) * 1099511628211UL;
        }
        if (_frame % 600 == 0) Forget();
        if (cached == _builtCount && signature == _builtSignature) return false;
        _builtCount = cached;
        _builtSignature = signature;
        Rebuilds++;
        Cover.Clear();
        for (int i = 0; i < widgets.Count; i++) if (!Live[i]) Cover.Add(Grow(rects[i]));
        Disjoint(Cover);
        return true;
    }

    private void Forget()
    {
        _gone.Clear();
        foreach (var (w, st) in _states) if (_frame - st.SeenFrame > 600) _gone.Add(w);
        foreach (var w in _gone) { _free.Push(_states[w]); _states.Remove(w); }
    }

    private static RectF Grow(RectF r)
    {
        float x0 = MathF.Floor(r.X - Reach), y0 = MathF.Floor(r.Y - Reach);
        float x1 = MathF.Ceiling(r.X + MathF.Max(0, r.Width) + Reach), y1 = MathF.Ceiling(r.Y + MathF.Max(0, r.Height) + Reach);
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    public static bool Overlaps(RectF a, RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static readonly List<float> Xs = new();
    private static readonly List<(float Lo, float Hi)> Spans = new();
    private static readonly List<RectF> Input = new();

    /// <summary>Replaces the rectangles with disjoint ones covering the same area (each point is copied once).</summary>
    public static void Disjoint(List<RectF> rects)
    {
        if (rects.Count < 2) return;
        Xs.Clear();
        foreach (var r in rects) { Xs.Add(r.X); Xs.Add(r.X + r.Width); }
        Xs.Sort();
        Input.Clear();
        Input.AddRange(rects);
        var input = Input;
        rects.Clear();
        for (int s = 0; s + 1 < Xs.Count; s++)
        {
            float x0 = Xs[s], x1 = Xs[s + 1];
            if (x1 <= x0) continue;
            // The vertical spans of the rectangles that cross this slab, merged.
            Spans.Clear();
            foreach (var r in input) if (r.X <= x0 && r.X + r.Width >= x1) Spans.Add((r.Y, r.Y + r.Height));
            if (Spans.Count == 0) continue;
            Spans.Sort(static (a, b) => a.Lo.CompareTo(b.Lo));
            float lo = Spans[0].Lo, hi = Spans[0].Hi;
            for (int k = 1; k <= Spans.Count; k++)
            {
                if (k < Spans.Count && Spans[k].Lo <= hi) { hi = MathF.Max(hi, Spans[k].Hi); continue; }
                // A span that continues one of the slab to the left widens it instead of adding a rectangle.
                if (FindLeft(rects, x0, lo, hi) is int left) rects[left] = rects[left] with { Width = x1 - rects[left].X };
                else rects.Add(new RectF(x0, lo, x1 - x0, hi - lo));
                if (k < Spans.Count) { lo = Spans[k].Lo; hi = Spans[k].Hi; }
            }
        }
    }

    private static int? FindLeft(List<RectF> rects, float x0, float lo, float hi)
    {
        for (int i = rects.Count - 1; i >= 0; i--)
        {
            var r = rects[i];
            if (r.X + r.Width == x0 && r.Y == lo && r.Y + r.Height == hi) return i;
        }
        return null;
    }
}
