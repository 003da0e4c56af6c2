using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Ui;

namespace Furrow.Game.Tests.Level;

/// <summary>The tractor a driver walks up to is the one he then drives.</summary>
[Collection(StaticsCollection.Name)]
public sealed class ParkedTractorPaintTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void The_parked_tractor_wears_the_chosen_tractor_s_paint(int car)
    {
        var world = GameWorld.InLevel(1, 1, car: car);
        world.Host.RunFor(1);
        var gm = GameManager.Instance!;
        var body = gm.DummyTrctr![0]!.Find("Body")!.GetComponent<Furrow.Platform.Rendering.ModelPart>()!;
        // Compares references, so a separate material of the same colour would fail.
        Assert.Same(gm.Player![0]!.Material, body.Material);
    }

    private static Furrow.Platform.Rendering.ModelPart PartOf(Furrow.Platform.Scenes.SceneObject o, string name)
    {
        var parts = new List<Furrow.Platform.Rendering.ModelPart>();
        o.GetComponentsInChildren(parts, includeInactive: true);
        return parts.First(p => p.Object.Name == name);
    }

    /// <summary>Free drive's tractor is the chosen one all over: body, bonnet and cab roof in its paint (Meadow 70 is green).</summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Free_drive_s_tractor_wears_the_chosen_paint_on_every_painted_part(int car)
    {
        var world = GameWorld.InLevel(3, 1, car: car);
        world.Host.RunFor(1);
        var jeep = GameManager.Instance!.Jeep4!;
        Assert.True(jeep.ActiveInScene);
        var paint = GameplayScene.TractorPaints[car - 1];
        foreach (var part in new[] { "Body", "Hood", "Roof" }) Assert.Same(paint, PartOf(jeep, part).Material);
    }

    /// <summary>
    /// Every tractor model's flag flies from a pole it touches (none floats beside a cab), and a stand-in for the
    /// player's tractor in a scene of the level flies the chosen flag and wears the chosen paint.
    /// </summary>
    [Fact]
    public void Every_flag_hangs_on_its_pole_and_a_stand_in_flies_the_chosen_flag()
    {
        var world = GameWorld.InLevel(1, 5, car: 4);
        Furrow.Game.Menu.MainMenu.flagno = 3;
        world.Host.RunFor(1);
        var scene = world.Engine.ActiveScene!;
        // The tractors' flags: on the drivable ones' poles, and on the parked models (those with a body beside them).
        var flags = scene.AllObjects().Where(o => o.Name == "Flag" && o.GetComponent<Furrow.Platform.Rendering.ModelPart>() != null
                                                  && (o.Parent!.Name == "FlagPole" || o.Parent.Find("Body") != null)).ToList();
        Assert.True(flags.Count >= 10);
        foreach (var flag in flags)
        {
            var pole = flag.Parent!.Name == "FlagPole" ? flag.Parent : flag.Parent.Find("FlagPole");
            Assert.True(pole != null, $"{flag.Parent.Name}'s flag has no pole");
            var f = flag.GetComponent<Furrow.Platform.Rendering.ModelPart>()!;
            var p = pole!.GetComponent<Furrow.Platform.Rendering.ModelPart>()!;
            // In the frame they share (the pole's, or their model's): on the pole's line, within its height, its
            // near edge at the pole.
            bool onPole = ReferenceEquals(flag.Parent, pole);
            var fAt = flag.LocalPosition;
            var pAt = onPole ? System.Numerics.Vector3.Zero : pole.LocalPosition;
            string where = $"{pole.Parent!.Name}'s flag";
            Assert.True(MathF.Abs(fAt.X - pAt.X) < 0.05f, where);
            Assert.InRange(fAt.Y, pAt.Y - p.Dimensions.Y / 2, pAt.Y + p.Dimensions.Y / 2);
            Assert.True(MathF.Abs(MathF.Abs(fAt.Z - pAt.Z) - f.Dimensions.Z / 2) < 0.05f, where);
        }

        var standIn = scene.AllObjects().First(o => o.Name == "BigTractorParked");
        for (var o = standIn; o != null; o = o.Parent) o.SetActive(true);
        world.Host.RunFrame();
        Assert.Same(GameplayScene.FlagMaterials[2], PartOf(standIn, "Flag").Material);
        foreach (var part in new[] { "Body", "Hood", "Roof" }) Assert.Same(GameplayScene.TractorPaints[3], PartOf(standIn, part).Material);
    }
}
