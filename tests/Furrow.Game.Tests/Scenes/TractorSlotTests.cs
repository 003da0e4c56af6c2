/*
 * Guards the child order of the gameplay scene's tractors, which is addressed by index. Each case
 * loads the scene afresh, picks one tractor from GameManager and checks what its numbered children
 * carry, so inserting or reordering a child fails here.
 */
using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Audio;
using Furrow.Platform.Rendering;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Tests.Scenes;

[Collection(StaticsCollection.Name)]
public sealed class TractorSlotTests
{
    /// <summary>Every drivable tractor of the gameplay scene: child 0 a cosmetic part, 7 the smoke, 12 the engine, then the wheels.</summary>
    [Theory]
    [InlineData("Jeep1")]
    [InlineData("Jeep2")]
    [InlineData("Jeep3")]
    [InlineData("Jeep4")]
    [InlineData("Jeep5")]
    [InlineData("Jeep6")]
    public void Each_tractor_keeps_the_children_the_level_scripts_address(string field)
    {
        var world = new GameWorld();
        GameScenes.Register(world.Engine);
        MainMenu.ModeNo = 1; MainMenu.levelNo = 3; MainMenu.carNumber = 1;
        world.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        var gm = world.Engine.ActiveScene!.FindFirst<GameManager>()!;
        // The last arm takes any other name as Jeep6, so a new field needs an arm of its own.
        var tractor = (field switch
        {
            "Jeep1" => gm.Jeep1, "Jeep2" => gm.Jeep2, "Jeep3" => gm.Jeep3,
            "Jeep4" => gm.Jeep4, "Jeep5" => gm.Jeep5, _ => gm.Jeep6,
        })!;
        Assert.NotNull(tractor.GetComponent<VehicleController>());
        var hitch = tractor.GetChild(0)!;
        // Child 0 must hold a model part but no wheel at any depth, hidden objects included.
        Assert.Null(hitch.GetComponentInChildren<VehicleWheel>(includeInactive: true));
        Assert.NotNull(hitch.GetComponentInChildren<ModelPart>(includeInactive: true));
        Assert.NotNull(tractor.GetChild(7)!.GetComponent<ParticleEmitter>());
        Assert.NotNull(tractor.GetChild(12)!.GetComponent<Sound>());
        // Children 13 to 16 are the four wheels.
        for (int i = 13; i < 17; i++) Assert.NotNull(tractor.GetChild(i)!.GetComponent<VehicleWheel>());
    }
}
