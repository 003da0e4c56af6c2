using Furrow.Desktop.Controls;
using Furrow.Platform.Hosting;

namespace Furrow.Desktop.Tests;

public class StickStepsTests
{
    /// <summary>The stick's path and which menu key is held after each reading.</summary>
    public static TheoryData<float[], Key[]> Paths => new()
    {
        // One push right is one step however long it is held; letting go releases it.
        { new[] { 0.2f, 0.7f, 0.9f, 0.8f, 0.1f }, new[] { Key.None, Key.PadRight, Key.PadRight, Key.PadRight, Key.None } },
        // Wobbling just under the threshold does not step again until the stick comes back past the dead band.
        { new[] { 0.7f, 0.5f, 0.7f, 0.2f, 0.7f }, new[] { Key.PadRight, Key.PadRight, Key.PadRight, Key.None, Key.PadRight } },
        { new[] { -0.8f, 0f, 0.8f }, new[] { Key.PadLeft, Key.None, Key.PadRight } },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_stick_push_is_one_d_pad_step(float[] xs, Key[] held)
    {
        var engine = new Engine();
        var steps = new StickSteps();
        int presses = 0;
        for (int i = 0; i < xs.Length; i++)
        {
            steps.Update(xs[i], 0, engine.Input);
            engine.RunFrame(1 / 60.0);
            foreach (var k in new[] { Key.PadLeft, Key.PadRight }) if (engine.Input.WasPressed(k)) presses++;
            Key now = engine.Input.IsHeld(Key.PadRight) ? Key.PadRight : engine.Input.IsHeld(Key.PadLeft) ? Key.PadLeft : Key.None;
            Assert.Equal(held[i], now);
        }
        Assert.Equal(presses, CountPushes(held));
    }

    private static int CountPushes(Key[] held)
    {
        int n = 0;
        for (int i = 0; i < held.Length; i++) if (held[i] != Key.None && (i == 0 || held[i - 1] != held[i])) n++;
        return n;
    }

    [Fact]
    public void Up_and_down_win_when_the_stick_is_pushed_more_that_way()
    {
        var engine = new Engine();
        var steps = new StickSteps();
        steps.Update(0.5f, -0.8f, engine.Input);
        engine.RunFrame(1 / 60.0);
        Assert.True(engine.Input.IsHeld(Key.PadUp));
    }
}

public class StickButtonsTests
{
    /// <summary>The right stick's path (x, y with y down) and the direction held after each reading.</summary>
    public static TheoryData<float[], float[], PadButton[]> Paths => new()
    {
        // Pushed up and held there, then let go.
        { new[] { 0f, 0f, 0f, 0f }, new[] { -0.3f, -0.8f, -0.9f, 0.1f }, new[] { PadButton.None, PadButton.RightStickUp, PadButton.RightStickUp, PadButton.None } },
        // Wavering under the threshold keeps the push; only back through the dead band lets go.
        { new[] { 0.7f, 0.5f, 0.4f, 0.2f }, new[] { 0f, 0f, 0f, 0f }, new[] { PadButton.RightStickRight, PadButton.RightStickRight, PadButton.RightStickRight, PadButton.None } },
        // The way it is pushed most wins; swung across, the held direction follows.
        { new[] { -0.8f, -0.3f, 0.1f }, new[] { 0.3f, 0.9f, 0.9f }, new[] { PadButton.RightStickLeft, PadButton.RightStickDown, PadButton.RightStickDown } },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void The_right_stick_holds_one_direction_button_at_a_time(float[] xs, float[] ys, PadButton[] held)
    {
        var pad = new GamepadState();
        var stick = new StickButtons();
        var directions = new[] { PadButton.RightStickUp, PadButton.RightStickDown, PadButton.RightStickLeft, PadButton.RightStickRight };
        for (int i = 0; i < xs.Length; i++)
        {
            stick.Update(xs[i], ys[i], pad);
            Assert.Equal(held[i], stick.Held);
            foreach (var d in directions) Assert.Equal(d == held[i], pad.IsDown(d));
        }
    }
}
