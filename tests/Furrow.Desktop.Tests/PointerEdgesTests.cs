using Furrow.Desktop.Input;

namespace Furrow.Desktop.Tests;

/// <summary>raylib's button state joined with a source that sees every press and release.</summary>
public class PointerEdgesTests
{
    // One frame: raylib's down/pressed/released, the other source's presses/releases; what the frame gets.
    public record Frame(bool Down, bool Pressed, bool Released, int Presses, int Releases, bool WantDown, bool WantPressed, bool WantReleased);

    private static Frame Quiet => new(false, false, false, 0, 0, false, false, false);

    public static TheoryData<string, Frame[]> Cases => new()
    {
        // A tap raylib never saw: a press and a release this frame.
        { "tap", [Quiet, Quiet, Quiet, Quiet, Quiet, Quiet, new(false, false, false, 1, 1, false, true, true), Quiet] },
        // Its press and release fell on either side of our poll: the click comes with the release.
        { "split tap", [Quiet, Quiet, Quiet, Quiet, Quiet, Quiet, new(false, false, false, 1, 0, false, false, false), new(false, false, false, 0, 1, false, true, true)] },
        // A held click raylib saw: its edges pass through and the other source's copy is not counted again.
        { "held click", [Quiet, Quiet, Quiet, Quiet, Quiet, Quiet, new(true, true, false, 1, 0, true, true, false), new(true, false, false, 0, 0, true, false, false),
                         new(false, false, true, 0, 1, false, false, true), Quiet] },
        // A one-frame click raylib saw, whose copy the other source delivers two frames late.
        { "late copy", [Quiet, Quiet, Quiet, Quiet, Quiet, Quiet, new(true, true, false, 0, 0, true, true, false), new(false, false, true, 0, 0, false, false, true),
                        Quiet, new(false, false, false, 1, 1, false, false, false)] },
        // A release with no press (the press was outside the window) is nothing.
        { "stray release", [Quiet, Quiet, Quiet, Quiet, Quiet, Quiet, new(false, false, false, 0, 1, false, false, false), Quiet] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_click_counts_once(string name, Frame[] frames)
    {
        var edges = new PointerEdges();
        for (int i = 0; i < frames.Length; i++)
        {
            var f = frames[i];
            var got = edges.Next(f.Down, f.Pressed, f.Released, f.Presses, f.Releases);
            Assert.True((f.WantDown, f.WantPressed, f.WantReleased) == got, $"{name}, frame {i}: got {got}");
        }
    }
}
