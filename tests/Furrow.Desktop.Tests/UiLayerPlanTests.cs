/*
 * Tests of UiLayerPlan, which decides each frame which HUD widgets can come from a cached layer
 * and which must be drawn live. A widget whose key stays the same settles into the layer; one
 * whose key changes leaves it, and Plan returns true when the layer has to be drawn again. The
 * tests feed Plan frame after frame from a small Hud, changing keys between calls, then read Live,
 * Cover and the rebuild counts. The plan remembers earlier frames, so each test creates its own
 * and runs warm-up frames before asserting.
 */
using Furrow.Desktop.Ui;
using Furrow.Platform.Ui;

namespace Furrow.Desktop.Tests;

public class UiLayerPlanTests
{
    public static TheoryData<string, RectF[]> Layouts => new()
    {
        { "apart", [new(0, 0, 10, 10), new(20, 20, 5, 5)] },
        { "nested", [new(0, 0, 100, 100), new(10, 10, 20, 20)] },
        { "overlapping", [new(0, 0, 50, 30), new(40, 10, 50, 40), new(20, 25, 10, 60)] },
        { "a row of buttons on a bar", [new(0, 0, 300, 60), new(10, 10, 40, 40), new(60, 10, 40, 40), new(110, 10, 40, 40)] },
        { "same twice", [new(5, 5, 10, 10), new(5, 5, 10, 10)] },
    };

    /// <summary>
    /// No two rectangles may overlap, yet together they must contain the same points as the
    /// originals. Both checks are needed: dropping a rectangle would pass the first, and leaving
    /// the list unchanged would pass the second.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_layer_is_copied_over_each_point_of_the_cached_widgets_once(string layout, RectF[] rects)
    {
        // Disjoint rewrites the list in place, so it gets a copy and rects stays as the reference
        // for the comparison below.
        var cover = rects.ToList();
        UiLayerPlan.Disjoint(cover);
        for (int i = 0; i < cover.Count; i++)
            for (int j = i + 1; j < cover.Count; j++)
                Assert.False(UiLayerPlan.Overlaps(cover[i], cover[j]), $"{layout}: {cover[i]} and {cover[j]} overlap");
        // Samples fall on half units (-2.5, -1.5 and so on) while the layouts use whole numbers,
        // so no point lies on an edge where rounding or an inclusive border could decide the
        // result.
        for (float x = -2.5f; x < 110; x += 1f)
            for (float y = -2.5f; y < 110; y += 1f)
            {
                var p = new System.Numerics.Vector2(x, y);
                Assert.Equal(rects.Any(r => r.Contains(p)), cover.Any(r => r.Contains(p)));
            }
    }

    /// <summary>
    /// The three lists run in parallel: index i holds one widget, its rectangle and its key, in
    /// drawing order. Anything added or removed must change all three.
    /// </summary>
    private sealed class Hud
    {
        public readonly List<UiWidget> Widgets = new();
        public readonly List<RectF> Rects = new();
        public readonly List<ulong> Keys = new();
        public UiWidget Add(RectF r, ulong key = 1) { var w = new Panel(); Widgets.Add(w); Rects.Add(r); Keys.Add(key); return w; }
    }

    /// <summary>Runs frames with the clock's key changing every <paramref name="tick"/> frames; counts the layer's rebuilds.</summary>
    private static int Run(UiLayerPlan plan, Hud hud, int frames, int clock, int tick)
    {
        int rebuilds = 0;
        for (int f = 0; f < frames; f++)
        {
            // Frame 0 counts as a tick too: 600 frames with a tick of 60 change the key ten times,
            // at 0, 60 and so on up to 540. A tick of 0 leaves the keys alone and avoids dividing
            // by zero.
            if (tick > 0 && f % tick == 0) hud.Keys[clock]++;
            if (plan.Plan(hud.Widgets, hud.Rects, hud.Keys, _ => false)) rebuilds++;
        }
        return rebuilds;
    }

    [Fact]
    public void A_still_hud_is_drawn_once_into_the_layer_and_a_ticking_clock_stays_live_without_redrawing_it()
    {
        var plan = new UiLayerPlan();
        var hud = new Hud();
        hud.Add(new RectF(0, 0, 600, 120));            // a bar
        hud.Add(new RectF(690, 100, 540, 100));        // the clock's panel
        hud.Add(new RectF(1000, 110, 200, 80));        // the clock, over its panel
        hud.Add(new RectF(1700, 30, 120, 120));        // a button
        // Rebuilds are ignored here, while the plan is still learning that the clock keeps
        // changing.
        Run(plan, hud, 600, clock: 2, tick: 60);
        // From now on, a minute of ticks draws the layer no more.
        Assert.Equal(0, Run(plan, hud, 3600, clock: 2, tick: 60));
        // The clock's panel can stay cached although the clock overlaps it, because the panel is
        // drawn first and so belongs underneath.
        Assert.Equal([false, false, true, false], plan.Live);
        // The clock still: after a long while it goes into the layer too, once.
        Assert.Equal(1, Run(plan, hud, 600, clock: 2, tick: 0));
        Assert.All(plan.Live, live => Assert.False(live));
    }

    [Fact]
    public void A_widget_drawn_after_a_live_one_it_overlaps_is_drawn_live_after_it_and_others_stay_cached()
    {
        var plan = new UiLayerPlan();
        var hud = new Hud();
        hud.Add(new RectF(0, 0, 300, 300));            // the minimap (always live below)
        hud.Add(new RectF(250, 250, 200, 200));        // a pop-up over its corner
        hud.Add(new RectF(900, 0, 100, 100));          // a button far away
        // The predicate marks the first widget as live whatever its key does. The pop-up overlaps
        // it by 50 by 50 units and comes later in the order, so from the layer it would end up
        // beneath the minimap.
        for (int f = 0; f < 60; f++) plan.Plan(hud.Widgets, hud.Rects, hud.Keys, w => ReferenceEquals(w, hud.Widgets[0]));
        Assert.Equal([true, true, false], plan.Live);
        // The copy covers only the cached button.
        Assert.Single(plan.Cover);
        Assert.True(plan.Cover[0].Contains(new System.Numerics.Vector2(950, 50)));
        // This point lies inside the live pop-up; copying the layer there would be wasted on a
        // widget that is not in it.
        Assert.False(plan.Cover[0].Contains(new System.Numerics.Vector2(300, 300)));
    }

    [Fact]
    public void A_widget_changed_by_hover_leaves_the_layer_and_comes_back_once_still()
    {
        var plan = new UiLayerPlan();
        var hud = new Hud();
        hud.Add(new RectF(0, 0, 100, 50));
        hud.Add(new RectF(200, 0, 100, 50));
        Run(plan, hud, 60, clock: 0, tick: 0);
        hud.Keys[1] = 99;                                // hovered
        // The rebuild is due in the very frame the key changes, because the layer still holds the
        // widget's old picture.
        Assert.True(plan.Plan(hud.Widgets, hud.Rects, hud.Keys, _ => false));
        Assert.Equal([false, true], plan.Live);
        // Exactly one rebuild: the widget rejoins the layer within this many still frames, and
        // nothing redraws it again before or after.
        Assert.Equal(1, Run(plan, hud, UiLayerPlan.SettleFrames + 1, clock: 0, tick: 0));
        Assert.Equal([false, false], plan.Live);
    }

    [Fact]
    public void A_widget_that_once_kept_changing_settles_quickly_again_after_a_long_still()
    {
        var plan = new UiLayerPlan();
        var hud = new Hud();
        hud.Add(new RectF(0, 0, 100, 50));
        hud.Add(new RectF(200, 0, 100, 50));
        // Ten changes, 30 frames apart, are enough for the plan to treat the widget as a ticking
        // one; the 29 still frames after the last do not bring it back.
        Run(plan, hud, 300, clock: 1, tick: 30);      // a clock ticking: it stays live between ticks
        Assert.Equal([false, true], plan.Live);
        Run(plan, hud, UiLayerPlan.LongSettleFrames + 10, clock: 1, tick: 0);
        Assert.Equal([false, false], plan.Live);

        // One change after the long still (a hover, say) counts as the first, not as one more tick.
        hud.Keys[1]++;
        // The short wait is enough only if the earlier ticking has been forgotten; otherwise the
        // widget would still be held live here.
        Run(plan, hud, UiLayerPlan.SettleFrames + 1, clock: 1, tick: 0);
        Assert.Equal([false, false], plan.Live);
    }

    [Fact]
    public void Planning_a_frame_in_play_allocates_nothing_though_a_panel_comes_and_goes_and_the_layer_is_drawn_again()
    {
        var plan = new UiLayerPlan();
        var hud = new Hud();
        hud.Add(new RectF(0, 0, 600, 120));
        hud.Add(new RectF(690, 100, 540, 100));
        hud.Add(new RectF(40, 300, 200, 80));
        var popUp = new Panel();
        // The delegate is created once, before measuring, so it cannot show up in the byte count.
        Func<UiWidget, bool> never = _ => false;
        // A pop-up shown then gone: the widget it was once seen as is forgotten after a while.
        void Frames(int n) { for (int f = 0; f < n; f++) plan.Plan(hud.Widgets, hud.Rects, hud.Keys, never); }
        void Show() { hud.Widgets.Add(popUp); hud.Rects.Add(new RectF(300, 300, 500, 200)); hud.Keys.Add(9); }
        // Index 3 is the pop-up, since the three fixed widgets hold 0 to 2.
        void Hide() { hud.Widgets.RemoveAt(3); hud.Rects.RemoveAt(3); hud.Keys.RemoveAt(3); }
        // An unmeasured first round of the same steps, so that buffers growing on first use do so
        // before the count begins.
        Show(); Frames(60); Hide(); Frames(700);
        int before = plan.Rebuilds;

        // The counter covers this thread only, so allocations by tests running on other threads do
        // not disturb it.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        Show(); Frames(60); Hide(); Frames(700);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // Guards against an empty pass: zero bytes would prove little unless the measured round
        // redrew the layer at least twice.
        Assert.True(plan.Rebuilds > before + 1, "the layer was never drawn again: nothing was measured");
        Assert.Equal(0, bytes);
    }
}
