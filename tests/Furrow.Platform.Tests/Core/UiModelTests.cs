/*
 * Checks the UI model through numbers and references, without drawing: slider limits, hit testing,
 * scaling and anchoring, and how key presses reach components and overlays. Widgets are built in a
 * scene callback, kept in locals and then probed. The point (640, 360) used throughout is the
 * centre of the 1280x720 reference canvas, where a widget with no anchor or offset set lies, so
 * widgets made that way overlap there. Input is fed through the headless host, and components
 * count what they see in OnFrame.
 */
using System.Numerics;
using Furrow.Platform.Ui;

namespace Furrow.Platform.Tests.Core;

public class UiModelTests
{
    /// <summary>
    /// The rows cover a value inside the range, below it, above it, and NaN. NaN needs handling of
    /// its own, because every ordered comparison with it is false and a plain clamp would let it
    /// through; it has to become the minimum.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 5f)]
    [InlineData(0f, 10f, -3f, 0f)]
    [InlineData(0f, 10f, 42f, 10f)]
    [InlineData(0f, 10f, float.NaN, 0f)]
    public void Slider_keeps_its_value_within_min_and_max(float min, float max, float set, float expected)
    {
        UiSlider? slider = null;
        TestScenes.Load(s => slider = s.CreateObject("s").AddComponent<UiSlider>());
        slider!.MinValue = min; slider.MaxValue = max;
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
        // Lowering the maximum must pull in a value already set: the row that ended at 10 has to
        // drop to 2 or less without a new assignment to Value.
        slider.MaxValue = 2f;
        Assert.True(slider.Value <= 2f);
    }

    [Fact]
    public void Clicks_reach_only_interactable_active_buttons_and_hit_test_finds_the_topmost()
    {
        UiButton? back = null, front = null;
        var (engine, host) = TestScenes.Load(s =>
        {
            var canvas = s.CreateObject("canvas"); canvas.AddComponent<Canvas>();
            back = s.CreateObject("back", canvas).AddComponent<UiButton>();
            // Made after back and lying in the same place, so it is the topmost of the two.
            front = s.CreateObject("front", canvas).AddComponent<UiButton>();
        });
        int clicks = 0;
        back!.OnClick(() => clicks++);
        var centre = new Vector2(640, 360);
        Assert.Same(front, UiLayout.HitTest(engine.ActiveScene!, centre));
        // A button that is not interactable is passed over by the hit test, so the one beneath it
        // is found instead of nothing.
        front!.Interactable = false;
        Assert.Same(back, UiLayout.HitTest(engine.ActiveScene!, centre));

        host.Click(back);
        Assert.Equal(1, clicks);
        back.Interactable = false;
        host.Click(back);
        // Switched on again so that the inactive object is the only reason left for the next click
        // to be dropped.
        back.Interactable = true;
        back.Object.SetActive(false);
        host.Click(back);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Collecting_the_draw_order_and_hit_testing_every_frame_allocate_nothing()
    {
        var (engine, _) = TestScenes.Load(s =>
        {
            for (int c = 0; c < 3; c++)
            {
                // Sort orders run 2, 1, 0, against the order of creation, so collecting the
                // canvases really has to sort them.
                var canvas = s.CreateObject($"canvas{c}"); canvas.AddComponent<Canvas>().SortOrder = 2 - c;
                for (int i = 0; i < 20; i++)
                {
                    var panel = s.CreateObject($"panel{i}", canvas); panel.AddComponent<Panel>();
                    s.CreateObject("button", panel).AddComponent<UiButton>();
                    s.CreateObject("label", panel).AddComponent<TextLabel>();
                }
            }
            // Adds 400 objects without widgets, as in a full game scene; they have to be passed
            // over without allocating and must not appear in the draw order.
            for (int i = 0; i < 200; i++) s.CreateObject($"prop{i}", s.CreateObject($"group{i}"));
        });
        var scene = engine.ActiveScene!;
        var order = new List<UiWidget>();
        var canvases = new List<Canvas>();
        var scratch = new List<UiWidget>();
        // A first round outside the measurement lets the lists grow to their full size and gets
        // one-time set-up out of the way.
        UiLayout.CollectDrawOrder(scene, order, canvases);
        UiLayout.HitTest(scene, new Vector2(640, 360), scratch);
        // Counts this thread's allocations only, so tests running in parallel do not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 100; frame++)
        {
            // Clear keeps the list's capacity, so filling it again needs no new array.
            order.Clear();
            UiLayout.CollectDrawOrder(scene, order, canvases);
            UiLayout.HitTest(scene, new Vector2(640, 360), scratch);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Three canvases with 20 panels, each giving a panel, a button and a label: 180 widgets.
        // The canvases themselves are not among them.
        Assert.Equal(3 * 20 * 3, order.Count);
    }

    /// <summary>
    /// A null for blocks leaves BlocksPointer unset, so the first two rows test what the panel
    /// decides from its alpha, and the third an explicit choice that overrules it.
    /// </summary>
    [Theory]
    [InlineData(0.9f, null, false)]  // a visible pop-up absorbs the tap
    [InlineData(0f, null, true)]     // a clear group is only layout
    [InlineData(0.9f, false, true)]  // a shade that asks to let taps through
    public void Panels_over_a_button_stop_the_pointer_unless_clear_or_told_not_to(float alpha, bool? blocks, bool reachesButton)
    {
        UiButton? button = null;
        var (engine, _) = TestScenes.Load(s =>
        {
            var canvas = s.CreateObject("canvas"); canvas.AddComponent<Canvas>();
            button = s.CreateObject("button", canvas).AddComponent<UiButton>();
            // Made after the button, so it lies above it, and at 600x400 around the centre it
            // covers the point tested.
            var popup = s.CreateObject("popup", canvas).AddComponent<Panel>();
            popup.Size = new Vector2(600, 400);
            popup.Color = new Rgba(0, 0, 0, alpha);
            if (blocks is bool b) popup.BlocksPointer = b;
        });
        var hit = UiLayout.HitTest(engine.ActiveScene!, new Vector2(640, 360));
        // A blocking panel makes the hit test return null: the tap is swallowed, and the panel is
        // not reported as the target.
        Assert.Equal(reachesButton ? button : null, hit);
    }

    /// <summary>
    /// The UI scales uniformly into the window at the interface scale asked for, never more than fits the reference
    /// layout; the canvas takes the window's own shape (no letterbox), so it is never smaller than 1280x720.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 1f, 1280, 720)]
    [InlineData(2560, 1440, 0f, 2f, 1280, 720)]
    [InlineData(1280, 1024, 0f, 1f, 1280, 1024)]        // taller: more canvas below, none letterboxed
    [InlineData(2560, 1080, 0f, 1.5f, 1706.667f, 720)]  // wider: the edges are the window's edges
    [InlineData(2560, 1440, 1f, 1f, 2560, 1440)]
    [InlineData(2560, 1440, 1.5f, 1.5f, 1706.667f, 960)]
    [InlineData(3840, 2160, 2f, 2f, 1920, 1080)]
    [InlineData(1280, 720, 1.5f, 1f, 1280, 720)]        // asked for more than fits: what fits
    [InlineData(640, 360, 1f, 0.5f, 1280, 720)]
    [InlineData(1280, 720, -3f, 1f, 1280, 720)]         // nonsense: fit
    public void The_ui_scales_uniformly_into_the_window_and_its_canvas_takes_the_window_s_shape(int w, int h, float asked, float scale, float cw, float ch)
    {
        // The expected scale is the smaller of w/1280 and h/720, lowered to the asked value if
        // that is positive and smaller; the canvas is the window divided by it. For 2560x1080 with
        // 0 asked, the smaller of 2 and 1.5 is 1.5, which gives 1706.667 by 720.
        var screen = new UiScreen { InterfaceScale = asked };
        screen.SetWindow(w, h);
        // The last argument is the number of decimals compared, needed because the rows hold
        // rounded values.
        Assert.Equal(scale, screen.Scale, 3);
        Assert.Equal(cw, screen.Canvas.X, 2);
        Assert.Equal(ch, screen.Canvas.Y, 2);
        Assert.Equal(new Vector2(w, h), screen.ToReference(new Vector2(w, h)) * screen.Scale);
    }

    [Fact]
    public void A_widget_anchored_to_an_edge_keeps_to_that_edge_of_a_wide_window()
    {
        var engine = new Furrow.Platform.Hosting.Engine();
        UiWidget corner = null!, middle = null!;
        engine.Scenes.Register(0, "Ui", s =>
        {
            var canvas = s.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            corner = s.CreateObject("corner", canvas).AddComponent<UiButton>();
            // The anchor is a fraction of the canvas with y running downwards, so (0, 1) is the
            // bottom left corner. The offset leads from there to the widget's centre.
            corner.Anchor = new Vector2(0, 1);
            corner.Offset = new Vector2(90, -90);
            corner.Size = new Vector2(120, 120);
            middle = s.CreateObject("middle", canvas).AddComponent<Panel>();
            middle.Size = new Vector2(600, 400);
        });
        engine.Scenes.LoadNow(0);
        // On the 1280x720 canvas the centre is at (90, 720 - 90) = (90, 630); taking off half the
        // size of 120 gives the top left corner (30, 570).
        Assert.Equal(new RectF(30, 570, 120, 120), corner.ReferenceRect);
        engine.Screen.SetWindow(2560, 1080);
        var r = engine.Screen.ToWindow(corner.ReferenceRect);
        // The scale is now 1.5 and the canvas still 720 high, so the rectangle only grows by 1.5.
        // The gap is 45 pixels both to the left edge and to the bottom, as 1080 - 855 - 180 = 45.
        Assert.Equal(new RectF(45, 855, 180, 180), r);
        // The canvas is now 1706.667 wide, so the panel's centre moves to 853.333, which is 1280
        // in window pixels: the middle of 2560.
        Assert.Equal(1280, engine.Screen.ToWindow(middle.ReferenceRect).Center.X, 2);
    }
}

public class InputTests
{
    /// <summary>
    /// Contrasts the two ways to read a key: BackPressed is true for one frame per press, IsHeld
    /// for each frame while the key is down.
    /// </summary>
    private sealed class BackWatcher : Furrow.Platform.Scenes.Component
    {
        public int Backs, HeldFrames;
        public override void OnFrame()
        {
            if (Engine.Input.BackPressed) Backs++;
            if (Engine.Input.IsHeld(Furrow.Platform.Hosting.Key.Up)) HeldFrames++;
        }
    }

    [Fact]
    public void A_tapped_back_key_is_seen_once_and_a_held_key_every_frame_until_released()
    {
        BackWatcher? w = null;
        var (_, host) = TestScenes.Load(s => w = s.CreateObject("w").AddComponent<BackWatcher>());
        host.PressKey(Furrow.Platform.Hosting.Key.Escape);
        // Runs further frames after the tap, to show that the press is not reported again.
        host.RunFrames(3);
        Assert.Equal(1, w!.Backs);

        host.HoldKey(Furrow.Platform.Hosting.Key.Up);
        host.RunFrames(5);
        host.ReleaseKey(Furrow.Platform.Hosting.Key.Up);
        host.RunFrames(5);
        // Exactly 5: holding and releasing add no counted frame of their own, and the five frames
        // after the release count nothing.
        Assert.Equal(5, w.HeldFrames);
    }
}

public class OverlayBackKeyTests
{
    private sealed class Card : IScreenOverlay
    {
        public bool Up = true;
        public void Collect(List<OverlayItem> into) { }
        public bool HandleClick(Vector2 referencePoint) => Up;
        public bool BlocksPointer => Up;
    }

    private sealed class BackCounter : Furrow.Platform.Scenes.Component
    {
        public int Backs;
        public override void OnFrame() { if (Engine.Input.BackPressed) Backs++; }
    }

    [Fact]
    public void The_back_key_does_not_reach_the_scene_while_a_full_screen_card_is_up()
    {
        BackCounter? c = null;
        var (engine, host) = TestScenes.Load(s => c = s.CreateObject("c").AddComponent<BackCounter>());
        var card = new Card();
        engine.Overlays.Add(card);
        host.PressKey(Furrow.Platform.Hosting.Key.Escape);
        Assert.Equal(0, c!.Backs);
        // The card stays in Overlays and only stops blocking, so its state at the time of the
        // press decides, not whether it is registered.
        card.Up = false;
        host.PressKey(Furrow.Platform.Hosting.Key.Escape);
        // PressKey has run a frame itself, as nothing else here does. One and not two also shows
        // that the press swallowed earlier was dropped, not kept for later.
        Assert.Equal(1, c.Backs);
    }
}
