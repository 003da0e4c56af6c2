/*
 * Feeds raylib key edges to the engine's input from a fixed table of key pairs. Poll walks the
 * table and turns each press or release raylib reports for the current frame into one KeyDown or
 * KeyUp, keeping no state of its own. It therefore has to run once per frame: a second call in the
 * same frame would send the same edges again, and a skipped frame would lose them.
 */
using Furrow.Platform.Hosting;
using Raylib_cs;

namespace Furrow.Desktop.Controls;

/// <summary>
/// The keys a player can bind beyond the ones the window's input already feeds (letters, digits, Shift, Ctrl,
/// Backspace), as edges into <see cref="InputState"/>.
/// </summary>
public sealed class BindableKeys
{
    /// <summary>
    /// Pairs raylib's key with the engine's. Poll looks at nothing else, so a key without a row
    /// here sends no edge from this class.
    /// </summary>
    private static readonly (KeyboardKey Raylib, Key Game)[] Map =
    [
        (KeyboardKey.B, Key.B), (KeyboardKey.E, Key.E), (KeyboardKey.F, Key.F), (KeyboardKey.G, Key.G), (KeyboardKey.H, Key.H),
        (KeyboardKey.I, Key.I), (KeyboardKey.J, Key.J), (KeyboardKey.K, Key.K), (KeyboardKey.L, Key.L), (KeyboardKey.N, Key.N),
        (KeyboardKey.O, Key.O), (KeyboardKey.Q, Key.Q), (KeyboardKey.T, Key.T), (KeyboardKey.U, Key.U), (KeyboardKey.X, Key.X),
        (KeyboardKey.Y, Key.Y), (KeyboardKey.Z, Key.Z),
        (KeyboardKey.Zero, Key.D0), (KeyboardKey.One, Key.D1), (KeyboardKey.Two, Key.D2), (KeyboardKey.Three, Key.D3),
        (KeyboardKey.Four, Key.D4), (KeyboardKey.Five, Key.D5), (KeyboardKey.Six, Key.D6), (KeyboardKey.Seven, Key.D7),
        (KeyboardKey.Eight, Key.D8), (KeyboardKey.Nine, Key.D9),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
        (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        (KeyboardKey.Backspace, Key.Backspace),
    ];

    public void Poll(InputState input)
    {
        foreach (var (rk, gk) in Map)
        {
            if (Raylib.IsKeyPressed(rk)) input.KeyDown(gk);
            if (Raylib.IsKeyReleased(rk)) input.KeyUp(gk);
        }
    }
}
