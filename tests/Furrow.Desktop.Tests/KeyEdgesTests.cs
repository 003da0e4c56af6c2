using Furrow.Desktop.Input;
using Furrow.Platform.Hosting;

namespace Furrow.Desktop.Tests;

/// <summary>
/// The window's keys into the engine: what raylib reports for a key frame by frame (its state: pressed, down,
/// released; and its queue of keys that went down) becomes exactly one press however long the key was down, also
/// when the frames come slowly and a quick tap falls between two of them.
/// </summary>
public class KeyEdgesTests
{
    private readonly record struct Reading(bool Pressed, bool Down, bool Released, bool Queued);

    private static readonly Reading Went = new(true, true, false, true), Held = new(false, true, false, false),
        Came = new(false, false, true, false), Between = new(false, false, false, true), Nothing = default;

    private static Reading[] Press(int heldFrames) =>
        [Went, .. Enumerable.Repeat(Held, heldFrames - 1), Came, Nothing];

    /// <summary>Tap shapes, as raylib reports them frame by frame.</summary>
    private static readonly string[] Shapes = { "1 frame", "120 ms at 60 fps", "400 ms at 60 fps", "120 ms at 5 fps", "400 ms at 5 fps" };

    private static Reading[] Readings(string shape) => shape switch
    {
        "1 frame" => Press(1),
        "120 ms at 60 fps" => Press(7),
        "400 ms at 60 fps" => Press(24),
        // A frame every 200 ms: the tap went down and up between two of them, and only the queue has it.
        "120 ms at 5 fps" => [Between, Nothing],
        "400 ms at 5 fps" => Press(2),
        _ => throw new ArgumentException(shape),
    };

    public static TheoryData<GameAction, string> ActionTaps()
    {
        var rows = new TheoryData<GameAction, string>();
        foreach (var a in new[] { GameAction.Door, GameAction.Tool, GameAction.Drill, GameAction.StartEngine, GameAction.CameraView })
            foreach (var s in Shapes) rows.Add(a, s);
        return rows;
    }

    [Theory]
    [MemberData(nameof(ActionTaps))]
    public void Each_level_buttons_key_tapped_for_any_length_is_one_press_of_its_action(GameAction action, string shape)
    {
        var bindings = ControlBindings.Defaults();
        var key = bindings.KeyOf(action, 0);
        // The window hears the key: it is one of the keys it maps for the engine.
        Assert.Contains(DesktopInput.Map, m => m.Game == key);
        var engine = new Engine();
        int presses = 0;
        foreach (var r in Readings(shape))
        {
            KeyEdges.Feed(engine.Input, key, r.Pressed, r.Down, r.Released, r.Queued);
            engine.RunFrame(1 / 60.0);
            if (bindings.WasPressed(engine.Input, action)) presses++;
        }
        Assert.Equal(1, presses);
        Assert.False(engine.Input.IsHeld(key));
    }

    [Fact]
    public void Every_key_a_player_can_bind_is_heard_by_the_window()
    {
        foreach (var k in Enum.GetValues<Key>())
        {
            if (!ControlBindings.Bindable(k) || k == Key.Start) continue;
            Assert.Contains(DesktopInput.Map, m => m.Game == k);
        }
    }
}
