/*
 * Drives the tractors of TractorSpecs in a simulated world and compares their speed, turning
 * circle, pull and appearance with the figures in the spec. Three of the tests get a fresh world
 * from OnFlatGround, set the controller's input and let the host run frames before measuring. The
 * last test loads the game's own gameplay and menu scenes, with the choice passed through static
 * fields of MainMenu. Those statics outlive a test, and classes in one xUnit collection do not run
 * in parallel, so they cannot overwrite each other's choice.
 */
using System.Numerics;
using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Game.State;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Physics;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;
using Xunit.Abstractions;

namespace Furrow.Game.Tests.Level;

/// <summary>The four tractors drive as their showroom cards say.</summary>
[Collection(StaticsCollection.Name)]
public sealed class TractorSpecTests
{
    private readonly ITestOutputHelper _out;
    public TractorSpecTests(ITestOutputHelper output) => _out = output;

    /// <summary>A tractor built as <paramref name="spec"/> on open flat ground, with a trolley behind it if asked.</summary>
    private static (GameWorld World, TractorParts Tractor) OnFlatGround(TractorSpec spec, bool trolley = false)
    {
        var world = new GameWorld();
        // Filled in by the scene callback below, so it can be used only after the scene has
        // loaded.
        TractorParts t = null!;
        world.Engine.Scenes.Register(0, "Flat", s =>
        {
            s.CreateObject("Ground").AddComponent<Ground>().Size = new Vector2(2000f, 2000f);
            t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, -500f));
            if (trolley) VehicleRigs.BuildTrolley(s, "Trolley", t);
            spec.ApplyTo(t.Controller);
        });
        world.Engine.Scenes.LoadNow(0);
        // The tractor is set down at height 0.2 without input and gets one second to settle before
        // the caller measures anything.
        world.Host.RunFor(1);
        return (world, t);
    }

    public static TheoryData<int> Cars() => new() { 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Cars))]
    public void Flat_out_each_tractor_holds_the_top_speed_on_its_card(int car)
    {
        var spec = TractorSpecs.ForCar(car);
        var (world, t) = OnFlatGround(spec);
        t.Controller.Input.Throttle = 1f;
        float peak = 0f;
        // 1200 frames at 60 a second make 20 seconds. The peak is kept apart from the final speed
        // because a tractor could overshoot its card and still settle within the range.
        for (int i = 0; i < 20 * 60; i++) { world.Host.RunFrame(); peak = MathF.Max(peak, t.Controller.SpeedKmh); }
        float top = t.Controller.SpeedKmh;
        _out.WriteLine($"{spec.Name}: {top:0.0} km/h (card {spec.TopSpeedKmh}), peak {peak:0.0}");
        Assert.InRange(top, spec.TopSpeedKmh * 0.97f, spec.TopSpeedKmh * 1.02f);
        Assert.True(peak <= spec.TopSpeedKmh * 1.02f, $"peaked at {peak:0.0} km/h");
        Assert.Equal(spec.MassKg, t.Body.Mass);
    }

    [Theory]
    // tractor, speed held, the widest full-lock circle a farm road's bend allows at that speed
    [InlineData(1, 20f, 12f)]
    [InlineData(2, 30f, 20f)]
    [InlineData(3, 30f, 20f)]
    [InlineData(4, 30f, 20f)]
    [InlineData(4, 38f, 32f)]
    public void Every_tractor_follows_a_farm_road_bend_at_speed(int car, float kmh, float widest)
    {
        var spec = TractorSpecs.ForCar(car);
        var (world, t) = OnFlatGround(spec);
        var c = t.Controller;
        void Cruise(float steer, double seconds)
        {
            for (int i = 0; i < seconds * 60; i++)
            {
                float err = kmh - c.SpeedKmh;
                // Throttle grows with the shortfall: 1 km/h too slow gives 0.4, and 2.5 km/h or
                // more gives full throttle. The brake comes in only above 1 km/h too fast, which
                // leaves a band for coasting.
                c.Input.Throttle = Math.Clamp(err * 0.4f, 0f, 1f);
                c.Input.Brake = err < -1f ? 0.3f : 0f;
                c.Input.Steer = steer;
                world.Host.RunFrame();
            }
        }
        Cruise(0f, 10);
        Cruise(1f, 3);
        float speed = 0f, yaw = 0f;
        for (int i = 0; i < 120; i++) { Cruise(1f, 1.0 / 60); speed += t.Body.Velocity.Length(); yaw += MathF.Abs(t.Body.AngularVelocity.Y); }
        // Speed equals yaw rate times radius, so the two sums over 120 frames divide to the mean
        // radius in metres. At 20 km/h, or 5.56 m/s, a yaw rate of 0.5 rad/s would give 11.1 m.
        float radius = speed / yaw;
        _out.WriteLine($"{spec.Name} at {speed / 120 * 3.6f:0.0} km/h: full-lock radius {radius:0.0} m, leaning {MathF.Acos(t.Root.Up.Y) * 180f / MathF.PI:0.0}°");
        Assert.InRange(speed / 120 * 3.6f, kmh - 2f, kmh + 2f);
        Assert.InRange(radius, 5f, widest);
        // Up.Y is the cosine of the lean angle, so a larger value means more upright; 10 degrees
        // is about 0.985.
        Assert.True(t.Root.Up.Y > MathF.Cos(10f * MathF.PI / 180f), "it leans over in the turn");
    }

    [Fact]
    public void More_power_on_the_card_pulls_a_trolley_away_faster()
    {
        var covered = new List<float>();
        foreach (var spec in TractorSpecs.All)
        {
            var (world, t) = OnFlatGround(spec, trolley: true);
            float from = t.Root.Position.Z;
            t.Controller.Input.Throttle = 1f;
            world.Host.RunFor(3);
            covered.Add(t.Root.Position.Z - from);
            _out.WriteLine($"{spec.Name}: {covered[^1]:0.0} m in 3 s with a trolley");
        }
        // Relies on TractorSpecs.All running from weakest to strongest: each tractor must beat the
        // one before it by over 0.3 m.
        for (int i = 1; i < covered.Count; i++) Assert.True(covered[i] > covered[i - 1] + 0.3f, $"tractor {i + 1} is no stronger than tractor {i}");
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_chosen_tractor_is_the_one_painted_driven_and_shown_on_the_card(int car)
    {
        var spec = TractorSpecs.ForCar(car);
        var world = new GameWorld();
        GameScenes.Register(world.Engine);
        // The gameplay scene takes the choice from these statics, so they are set before it loads.
        MainMenu.ModeNo = 1; MainMenu.levelNo = 3; MainMenu.carNumber = car; MainMenu.flagno = 1;
        world.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        world.Host.RunFrame();
        var gm = GameManager.Instance!;
        foreach (var jeep in new[] { gm.Jeep1, gm.Jeep2, gm.Jeep3, gm.Jeep4, gm.Jeep5, gm.Jeep6 })
        {
            var vehicle = jeep!.GetComponent<VehicleController>()!;
            Assert.Equal(spec.TopSpeedKmh, vehicle.Tuning.MaxSpeedKmh);
            Assert.Equal(spec.MassKg, vehicle.Body!.Mass);
        }
        Assert.Same(gm.PlayerMat[car - 1], gm.Player[0]!.Material);

        var menuWorld = new GameWorld();
        GameScenes.Register(menuWorld.Engine);
        menuWorld.Engine.Scenes.LoadNow(GameScenes.Menu);
        var card = menuWorld.Engine.ActiveScene!.FindFirst<MainMenu>()!.Specs[car - 1]!;
        string Text(string name) => card.Find(name)!.GetComponent<TextLabel>()!.Text;
        Assert.Equal(spec.Name, Text("Name"));
        Assert.Equal(spec.TopSpeedKmh + " km/h", Text("Top speedValue"));
        Assert.Equal(spec.PowerHp + " hp", Text("PowerValue"));
        Assert.Equal(spec.Grip + " / 5", Text("GripValue"));
    }
}
