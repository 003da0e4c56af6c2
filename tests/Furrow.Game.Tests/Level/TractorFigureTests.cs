/*
 * Checks in a simulated world that the tractors behave as TractorSpecs says: top speed and mass,
 * turning circle, pull with a trolley, and the tuning, paint and menu card that go with a chosen
 * car number. The driving tests take their world from OnFlatGround, write to the controller's
 * inputs directly and step the host; the last test loads a level and then the menu instead. Car
 * numbers start at 1, while the material and card arrays start at 0.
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
public sealed class TractorFigureTests
{
    private readonly ITestOutputHelper _out;
    public TractorFigureTests(ITestOutputHelper output) => _out = output;

    /// <summary>A tractor built as <paramref name="figures"/> on open flat ground, with a trolley behind it if asked.</summary>
    private static (GameWorld World, TractorParts Tractor) OnFlatGround(TractorSpec figures, bool trolley = false)
    {
        var world = new GameWorld();
        TractorParts t = null!;
        // The tractor is assigned only when this callback builds the scene, so t must not be read
        // before LoadNow.
        world.Engine.Scenes.Register(0, "Flat", s =>
        {
            s.CreateObject("Ground").AddComponent<Ground>().Size = new Vector2(2000f, 2000f);
            t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, -500f));
            if (trolley) VehicleRigs.BuildTrolley(s, "Trolley", t);
            figures.ApplyTo(t.Controller);
        });
        world.Engine.Scenes.LoadNow(0);
        // The tractor is created 0.2 above the ground; a second lets it settle before anything is
        // measured.
        world.Host.RunFor(1);
        return (world, t);
    }

    public static TheoryData<int> Cars() => new() { 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Cars))]
    public void Flat_out_each_tractor_holds_the_top_speed_on_its_card(int car)
    {
        var figures = TractorSpecs.ForCar(car);
        var (world, t) = OnFlatGround(figures);
        t.Controller.Input.Throttle = 1f;
        float peak = 0f;
        // Twenty seconds at 60 frames each. The peak is kept apart from the final speed because an
        // overshoot that dies away would not show in the latter.
        for (int i = 0; i < 20 * 60; i++) { world.Host.RunFrame(); peak = MathF.Max(peak, t.Controller.SpeedKmh); }
        float top = t.Controller.SpeedKmh;
        _out.WriteLine($"{figures.Name}: {top:0.0} km/h (card {figures.TopSpeedKmh}), peak {peak:0.0}");
        Assert.InRange(top, figures.TopSpeedKmh * 0.97f, figures.TopSpeedKmh * 1.02f);
        Assert.True(peak <= figures.TopSpeedKmh * 1.02f, $"peaked at {peak:0.0} km/h");
        Assert.Equal(figures.MassKg, t.Body.Mass);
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
        var figures = TractorSpecs.ForCar(car);
        var (world, t) = OnFlatGround(figures);
        var c = t.Controller;
        // Holds the speed by proportional throttle: 0.4 for each km/h missing, so full throttle
        // from 2.5 km/h short. Up to 1 km/h too fast it coasts, and beyond that it brakes lightly.
        void Cruise(float steer, double seconds)
        {
            for (int i = 0; i < seconds * 60; i++)
            {
                float err = kmh - c.SpeedKmh;
                c.Input.Throttle = Math.Clamp(err * 0.4f, 0f, 1f);
                c.Input.Brake = err < -1f ? 0.3f : 0f;
                c.Input.Steer = steer;
                world.Host.RunFrame();
            }
        }
        // Ten seconds bring it up to speed and three on full lock settle the turn, so the averages
        // below leave out the transition.
        Cruise(0f, 10);
        Cruise(1f, 3);
        float speed = 0f, yaw = 0f;
        // Each pass is one frame. Radius is speed over yaw rate, so the 120 samples cancel out:
        // 8.33 m/s (30 km/h) at 0.5 rad/s gives 16.7 m.
        for (int i = 0; i < 120; i++) { Cruise(1f, 1.0 / 60); speed += t.Body.Velocity.Length(); yaw += MathF.Abs(t.Body.AngularVelocity.Y); }
        float radius = speed / yaw;
        _out.WriteLine($"{figures.Name} at {speed / 120 * 3.6f:0.0} km/h: full-lock radius {radius:0.0} m, leaning {MathF.Acos(t.Root.Up.Y) * 180f / MathF.PI:0.0}°");
        // The radius only counts if the speed was really held, since a tractor that slowed down
        // could turn tighter.
        Assert.InRange(speed / 120 * 3.6f, kmh - 2f, kmh + 2f);
        Assert.InRange(radius, 5f, widest);
        // The Y of the up vector is the cosine of the lean, so staying above cos 10° means leaning
        // less than 10°.
        Assert.True(t.Root.Up.Y > MathF.Cos(10f * MathF.PI / 180f), "it leans over in the turn");
    }

    [Fact]
    public void More_power_on_the_card_pulls_a_trolley_away_faster()
    {
        var covered = new List<float>();
        foreach (var figures in TractorSpecs.All)
        {
            var (world, t) = OnFlatGround(figures, trolley: true);
            float from = t.Root.Position.Z;
            t.Controller.Input.Throttle = 1f;
            world.Host.RunFor(3);
            covered.Add(t.Root.Position.Z - from);
            _out.WriteLine($"{figures.Name}: {covered[^1]:0.0} m in 3 s with a trolley");
        }
        // Each tractor is compared with the one before it, so this relies on TractorSpecs.All
        // running from weakest to strongest.
        for (int i = 1; i < covered.Count; i++) Assert.True(covered[i] > covered[i - 1] + 0.3f, $"tractor {i + 1} is no stronger than tractor {i}");
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_chosen_tractor_is_the_one_painted_driven_and_shown_on_the_card(int car)
    {
        var figures = TractorSpecs.ForCar(car);
        var world = GameWorld.InLevel(1, 3, car: car);
        world.Host.RunFrame();
        var gm = GameManager.Instance!;
        // All six jeeps must carry the chosen car's figures, whichever of them a level uses.
        foreach (var jeep in new[] { gm.Jeep1, gm.Jeep2, gm.Jeep3, gm.Jeep4, gm.Jeep5, gm.Jeep6 })
        {
            var vehicle = jeep!.GetComponent<VehicleController>()!;
            Assert.Equal(figures.TopSpeedKmh, vehicle.Tuning.MaxSpeedKmh);
            Assert.Equal(figures.MassKg, vehicle.Body!.Mass);
        }
        Assert.Same(gm.PlayerMat![car - 1], gm.Player![0]!.Material);

        var menuWorld = new GameWorld();
        GameScenes.Register(menuWorld.Engine);
        menuWorld.Engine.Scenes.LoadNow(GameScenes.Menu);
        var card = menuWorld.Engine.ActiveScene!.FindFirst<MainMenu>()!.Specs[car - 1]!;
        string Text(string name) => card.Find(name)!.GetComponent<TextLabel>()!.Text;
        Assert.Equal(figures.Name, Text("Name"));
        Assert.Equal(figures.TopSpeedKmh + " km/h", Text("Top speedValue"));
        Assert.Equal(figures.PowerHp + " hp", Text("PowerValue"));
        Assert.Equal(figures.Grip + " / 5", Text("GripValue"));
    }
}
