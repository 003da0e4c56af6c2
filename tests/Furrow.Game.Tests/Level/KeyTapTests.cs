using Furrow.Game.Level;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Hosting;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;

namespace Furrow.Game.Tests.Level;

/// <summary>
/// The level's buttons by their keys, on the real gameplay scene: a key press of any length that reaches the game
/// presses its button once, as a click does.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class KeyTapTests
{
    /// <summary>How long the key is down, in frames at 60 per second; 0 is down and up again between two frames.</summary>
    public static TheoryData<GameAction, int> Taps()
    {
        var rows = new TheoryData<GameAction, int>();
        foreach (var a in new[] { GameAction.Door, GameAction.Tool, GameAction.Drill, GameAction.StartEngine, GameAction.CameraView })
            foreach (int frames in new[] { 1, 7, 24, 0 }) // 1 frame, 120 ms, 400 ms, between two frames
                rows.Add(a, frames);
        return rows;
    }

    private static SceneObject ButtonOf(GameManager gm, GameAction a) => a switch
    {
        GameAction.Door => gm.DoorBtn!,
        GameAction.Tool => gm.OzarBtns![0]!,
        GameAction.Drill => gm.DrillBtn!,
        GameAction.StartEngine => gm.LevelPanels!.Find("StartEngine")!,
        _ => gm.camButton!.Object,
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_bound_key_pressed_for_any_length_presses_its_button_once(GameAction action, int frames)
    {
        // A delivery drives from its first frame, with the level's buttons up and nothing over them.
        var w = GameWorld.InLevel(2, 3);
        var host = w.Host;
        host.RunFor(1);
        var gm = GameManager.Instance!;
        var target = ButtonOf(gm, action);
        if (action == GameAction.StartEngine) gm.LevelPanels!.SetActive(true);
        target.SetActive(true);
        host.RunFrame();
        var button = target.GetComponent<UiButton>()!;
        var key = w.Engine.Player.Bindings.KeyOf(action, 0);
        host.HoldKey(key);
        if (frames == 0) host.ReleaseKey(key);
        for (int i = 0; i < Math.Max(1, frames); i++) host.RunFrame();
        if (frames > 0) host.ReleaseKey(key);
        host.RunFrames(30);
        Assert.Equal(1, button.ClickCount);
    }
}
