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
