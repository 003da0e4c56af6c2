using Furrow.Game.Autopilot;
using Furrow.Game.Level;
using Furrow.Game.Tests.Support;

namespace Furrow.Game.Tests.Level;

/// <summary>What the screen reader sees of a level's buttons under what is drawn over them.</summary>
[Collection(StaticsCollection.Name)]
public sealed class ScreenReaderTests
{
    [Theory]
    // what is over the level's buttons; whether the camera button is seen; whether it is seen ready to tap
    [InlineData("nothing", true, true)]
    [InlineData("the pause window's shade", true, false)]
    [InlineData("a black-out", false, false)]
    public void A_button_is_seen_greyed_under_a_window_and_not_at_all_under_a_black_out(string over, bool seen, bool ready)
    {
        var world = GameWorld.InLevel(1, 3);
        world.Host.RunFor(4);
        var gm = GameManager.Instance!;
        gm.PopUpLevels![2]!.SetActive(false);
        gm.pausePanel!.SetActive(over == "the pause window's shade");
        gm.ControlBtns!.SetActive(true);
        gm.KaaliScreen!.SetActive(over == "a black-out");
        world.Host.RunFrame();
        var view = ScreenReader.Read(world.Engine, world.Engine.ActiveScene!);
        Assert.Equal(seen, view.HasButton("CAM", interactable: false));
        Assert.Equal(ready, view.HasButton("CAM"));
    }
}
