using System.Numerics;
using Furrow.Desktop.Ui;
using Furrow.Platform.Hosting;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;

namespace Furrow.Desktop.Tests;

/// <summary>The pointer as the window delivers it: press, drag and release in window pixels.</summary>
public class UiPointerTests
{
    private sealed class FakeOverlay : IScreenOverlay
    {
        public RectF Takes;
        public bool BlocksPointer { get; set; }
        public int Clicks;
        public void Collect(List<OverlayItem> into) { }
        public bool HandleClick(Vector2 p) { if (!Takes.Contains(p)) return false; Clicks++; return true; }
    }

    private sealed class World
    {
        public readonly Engine Engine = new();
        public Scene Scene = null!;
        public UiButton Back = null!, Front = null!;
        public UiSlider Slider = null!;
        public SceneObject FrontObject = null!;
        public readonly List<string> Events = new();
        public readonly UiPointer Pointer = new();

        public World()
        {
            Engine.Scenes.Register(0, "ui", s =>
            {
                var canvas = s.CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                // Two buttons overlapping around (640, 360); the later one draws on top.
                Back = Button(s, canvas, "back", new Vector2(0, 0));
                FrontObject = s.CreateObject("front", canvas);
                Front = FrontObject.AddComponent<UiButton>();
                Front.Size = new(200, 60); Front.Offset = new(50, 0);
                Front.OnPress(() => Events.Add("front press")).OnRelease(() => Events.Add("front release")).OnClick(() => Events.Add("front click"));
                var so = s.CreateObject("slider", canvas);
                Slider = so.AddComponent<UiSlider>();
                Slider.Size = new(400, 40); Slider.Offset = new(0, 200); // x 440..840 at y 540..580
                Slider.MinValue = 0; Slider.MaxValue = 10;
            });
            Engine.Scenes.LoadNow(0);
            Scene = Engine.ActiveScene!;
        }

        private UiButton Button(Scene s, SceneObject parent, string name, Vector2 offset)
        {
            var o = s.CreateObject(name, parent);
            var b = o.AddComponent<UiButton>();
            b.Size = new(200, 60); b.Offset = offset;
            b.OnPress(() => Events.Add($"{name} press")).OnRelease(() => Events.Add($"{name} release")).OnClick(() => Events.Add($"{name} click"));
            return b;
        }

        // A 2560x1440 window: twice the reference layout, so window points are reference points doubled.
        public void Press(float x, float y) => Pointer.Update(Engine, Scene, new Vector2(x, y) * 2, 2560, 1440, true, true, false);
        public void Drag(float x, float y) => Pointer.Update(Engine, Scene, new Vector2(x, y) * 2, 2560, 1440, true, false, false);
        public void Release(float x, float y) => Pointer.Update(Engine, Scene, new Vector2(x, y) * 2, 2560, 1440, false, false, true);
        /// <summary>Down and up between two frames: the window reports the press and the release together, the button already up.</summary>
        public void Tap(float x, float y) => Pointer.Update(Engine, Scene, new Vector2(x, y) * 2, 2560, 1440, false, true, true);
        public void Idle(float x, float y) => Pointer.Update(Engine, Scene, new Vector2(x, y) * 2, 2560, 1440, false, false, false);
    }

    [Fact]
    public void A_click_goes_to_the_topmost_button_only_and_the_engine_sees_the_pointer_in_reference_pixels()
    {
        var w = new World();
        w.Press(700, 360);
        Assert.Equal(new Vector2(700, 360), w.Engine.Input.PointerPosition);
        Assert.True(w.Engine.Input.PointerDown);
        Assert.True(w.Front.IsPressed);
        w.Release(700, 360);
        Assert.Equal(["front press", "front release", "front click"], w.Events);
    }

    [Fact]
    public void A_click_shorter_than_a_frame_presses_the_button_for_that_frame_and_clicks_it()
    {
        var w = new World();
        w.Tap(700, 360);
        // Pressed through this frame, so a pedal read by the game in this frame sees it down.
        Assert.True(w.Front.IsPressed);
        Assert.Equal(["front press"], w.Events);
        w.Idle(700, 360);
        Assert.False(w.Front.IsPressed);
        Assert.Equal(["front press", "front release", "front click"], w.Events);
        Assert.Equal(1, w.Front.ClickCount);
        // And again at once: every tap counts.
        w.Tap(700, 360);
        w.Tap(700, 360);
        w.Idle(700, 360);
        Assert.Equal(3, w.Front.ClickCount);
    }

    [Fact]
    public void A_press_dragged_off_the_button_releases_it_without_a_click()
    {
        var w = new World();
        w.Press(700, 360);
        w.Drag(1000, 100);
        w.Release(1000, 100);
        Assert.Equal(["front press", "front release"], w.Events);
        Assert.False(w.Front.IsPressed);
    }

    [Fact]
    public void A_button_that_is_not_interactable_lets_the_pointer_through_to_the_one_beneath()
    {
        var w = new World();
        w.Front.Interactable = false;
        w.Press(600, 360);
        w.Release(600, 360);
        Assert.Equal(["back press", "back release", "back click"], w.Events);
    }

    [Fact]
    public void A_held_button_is_let_go_without_a_click_when_its_panel_is_hidden()
    {
        var w = new World();
        w.Press(700, 360);
        w.FrontObject.SetActive(false);
        w.Drag(700, 360);
        w.Release(700, 360);
        Assert.Equal(["front press", "front release"], w.Events);
    }

    [Fact]
    public void Dragging_a_slider_moves_its_value_with_the_pointer_and_keeps_it_in_range()
    {
        var w = new World();
        w.Press(540, 560);              // a quarter along
        Assert.Equal(2.5f, w.Slider.Value, 3);
        w.Drag(740, 560);               // three quarters
        Assert.Equal(7.5f, w.Slider.Value, 3);
        w.Drag(2000, 560);              // far past the end
        Assert.Equal(10f, w.Slider.Value);
        w.Release(2000, 560);
        w.Drag(440, 560);               // not held any more: nothing changes
        Assert.Equal(10f, w.Slider.Value);
    }

    [Theory]
    [InlineData(true, false, 1, 0)]   // the overlay takes the click: the scene gets nothing
    [InlineData(false, true, 0, 0)]   // a full-screen overlay blocks the scene even where it takes no click
    [InlineData(false, false, 0, 1)]  // an overlay elsewhere leaves the scene alone
    public void Screen_overlays_get_the_pointer_before_the_scene(bool overlayUnderPointer, bool blocks, int overlayClicks, int sceneClicks)
    {
        var w = new World();
        var overlay = new FakeOverlay
        {
            Takes = overlayUnderPointer ? new RectF(600, 300, 200, 120) : new RectF(0, 0, 10, 10),
            BlocksPointer = blocks,
        };
        w.Engine.Overlays.Add(overlay);
        w.Press(700, 360);
        w.Release(700, 360);
        Assert.Equal(overlayClicks, overlay.Clicks);
        Assert.Equal(sceneClicks, w.Front.ClickCount);
    }

    [Fact]
    public void A_taller_window_maps_the_pointer_onto_a_taller_canvas_and_centred_widgets_stay_under_it()
    {
        var w = new World();
        // A 1600x1200 window: scale 1.25, the canvas 1280x960 (no letterbox), its middle the window's middle.
        w.Pointer.Update(w.Engine, w.Scene, new Vector2(800, 600), 1600, 1200, true, true, false);
        Assert.Equal(new Vector2(640, 480), w.Engine.Input.PointerPosition);
        Assert.True(w.Front.IsPressed);
    }
}

public class ButtonShapeTests
{
    public static TheoryData<float, float, float, float> Shapes => new()
    {
        // width, height, corner radius, cut (share of the height from the top)
        { 120, 120, 60, 0.42f },   // a round button
        { 120, 120, 200, 0.42f },  // a radius larger than the button
        { 260, 60, 12, 0.42f },    // an ordinary rounded button
        { 80, 40, 0, 0.5f },       // square corners
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Top_band_stays_inside_the_rounded_face_and_above_the_cut(float w, float h, float radius, float cut)
    {
        var face = new Furrow.Platform.Ui.RectF(10, 20, w, h);
        var outline = new List<System.Numerics.Vector2>();
        var band = new List<System.Numerics.Vector2>();
        ButtonShape.Outline(face, radius, 8, outline);
        float cutY = face.Y + h * cut;
        ButtonShape.Above(outline, cutY, band);
        Assert.True(band.Count >= 3);
        float rr = MathF.Min(radius, MathF.Min(w, h) / 2);
        foreach (var p in band)
        {
            Assert.True(p.Y <= cutY + 1e-3f && p.Y >= face.Y - 1e-3f);
            // Inside the rounded rectangle: within rr of its inner rectangle.
            float dx = MathF.Max(0, MathF.Abs(p.X - (face.X + w / 2)) - (w / 2 - rr));
            float dy = MathF.Max(0, MathF.Abs(p.Y - (face.Y + h / 2)) - (h / 2 - rr));
            Assert.True(dx * dx + dy * dy <= rr * rr + 1e-2f, $"({p.X}, {p.Y}) is outside the face");
        }
        // Counter-clockwise on screen (y down) as raylib's fan wants: a negative shoelace sum.
        float area = 0;
        for (int i = 0; i < band.Count; i++) { var a = band[i]; var b = band[(i + 1) % band.Count]; area += a.X * b.Y - b.X * a.Y; }
        Assert.True(area < 0);
    }
}
