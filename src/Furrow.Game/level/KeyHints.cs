using System.Text;
using Furrow.Game.Lang;
using Furrow.Game.Props;
using Furrow.Platform.Hosting;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;

namespace Furrow.Game.Level;

/// <summary>
/// Words the level's hints for the way the player plays now. The levels' texts write them for a finger ("Tap DOOR",
/// "hold ▼", "Tap OK": "{Tap:door}" in the tables); played on the keyboard they name the key, by the player's bindings ("Press E (DOOR)", "Hold K (▼)",
/// "Press Enter (OK)" for a window's button, which the focus presses), on a gamepad its button ("Press B (DOOR)",
/// "Press A (OK)"), with the mouse they stay as written. Always "Press KEY (LABEL)" or "Hold KEY (LABEL)", so a
/// reader of the screen finds the key the same way every time. A label no key works is left as written.
///
/// Every text is worded once per device and bindings and kept: the objective line and the pop-ups ask each frame
/// or at each showing and get the same string back, so no frame allocates. The shown level's objectives and pop-up
/// messages are worded ahead, when the level or the device or the bindings change.
/// </summary>
public sealed class KeyHints : Component
{
    public KeyActions? Actions;

    private readonly Dictionary<string, string> _worded = new();
    private readonly List<UiButton> _levelButtons = new();
    private readonly List<TypeWriterEffect> _typers = new();
    private readonly StringBuilder _sb = new();
    private InputDevice _device;
    private ControlBindings? _bindings;
    private int _version = -1;
    private LevelPlan? _plan;
    /// <summary>Goes up with every new device or bindings; what was worded ahead was worded for <see cref="_warmedFor"/>.</summary>
    private int _stamp, _warmedFor = -1;

    /// <summary>The gameplay scene's wording, if it has one.</summary>
    public static KeyHints? Of(Scene scene) => scene.FindFirst<KeyHints>();

    /// <summary>The device the hints are worded for now.</summary>
    public InputDevice Device => _device;

    public override void OnFrame()
    {
        var plan = Scene.FindFirst<LevelPlan>();
        if (Stale()) Restamp();
        if (_warmedFor != _stamp || !ReferenceEquals(plan, _plan)) Warm(plan);
    }

    /// <summary>
    /// <paramref name="text"/> as the player should read it now. <paramref name="buttons"/>, when given, are the
    /// buttons the text asks for (a plan step's, a window's own), looked at first for a label.
    /// </summary>
    public string Word(string text, UiButton?[]? buttons = null)
    {
        if (Stale()) Restamp();
        if (_device == InputDevice.Pointer || text.Length == 0) return text;
        if (_worded.TryGetValue(text, out var worded)) return worded;
        worded = Compose(text, buttons);
        _worded[text] = worded;
        return worded;
    }

    private bool Stale()
    {
        var input = Engine.Input;
        var b = Engine.Player.Bindings;
        return input.LastDevice != _device || !ReferenceEquals(b, _bindings) || b.Version != _version;
    }

    private void Restamp()
    {
        _device = Engine.Input.LastDevice;
        _bindings = Engine.Player.Bindings;
        _version = _bindings.Version;
        _worded.Clear();
        _stamp++;
    }

    /// <summary>Words the shown level's objectives and every pop-up's message, so none is worded in play.</summary>
    private void Warm(LevelPlan? plan)
    {
        if (Stale()) Restamp();
        _plan = plan;
        _warmedFor = _stamp;
        _levelButtons.Clear();
        Actions?.CollectButtons(_levelButtons);
        if (plan != null)
            foreach (var s in plan.Steps) Word(s.Text, s.Buttons);
        _typers.Clear();
        Scene.FindAll(_typers, includeInactive: true);
        foreach (var t in _typers) t.Reword(this);
    }

    // ---- wording ----

    /// <summary>
    /// The text with each hint its table wrote ("{tap:door}", <see cref="Texts"/>) worded for the key that works the
    /// button: "Press E (DOOR)", or the language's own order of the same words. A text no table made, and a hint
    /// whose button no key works, stay as shown.
    /// </summary>
    private string Compose(string text, UiButton?[]? buttons)
    {
        var template = Texts.HintTemplate(text);
        if (template == null) return text;
        _sb.Clear();
        int at = 0;
        bool changed = false;
        foreach (var h in Texts.Hints(template))
        {
            _sb.Append(template, at, h.Start - at);
            at = h.End;
            var label = Texts.ButtonText(h.Label);
            if (Resolve(label.AsSpan(), buttons) is { } key)
            {
                // English writes "Press" with a capital wherever it stands (one form for a reader of the screen to
                // find); a language whose phrase starts small takes a capital where its sentence starts.
                _sb.Append(Texts.Phrase(h.Hold ? "hint.holdKey" : "hint.press", h.Capital, ("key", Texts.KeyName(key)), ("label", label)));
                changed = true;
            }
            else _sb.Append(Texts.Phrase(h.Hold ? "hint.hold" : "hint.tap", h.Capital, ("label", label)));
        }
        _sb.Append(template, at, template.Length - at);
        return changed ? _sb.ToString() : text;
    }

    /// <summary>The key (or gamepad button) that works the button labelled so, or null when none does.</summary>
    private string? Resolve(ReadOnlySpan<char> label, UiButton?[]? buttons)
    {
        UiButton? found = null;
        if (buttons != null)
        {
            foreach (var b in buttons) if (b != null && SameLabel(b.Label, label)) { found = b; break; }
            // A step with one button asks for that one, whatever its label says in this level.
            if (found == null && buttons.Length == 1 && buttons[0] != null && Actions != null && Actions.ActionOf(buttons[0]!, out _, out _))
                found = buttons[0];
        }
        // The level's own buttons by label, those on screen first.
        if (found == null)
            foreach (var b in _levelButtons) if (b.Object.ActiveInScene && SameLabel(b.Label, label)) { found = b; break; }
        if (found == null)
            foreach (var b in _levelButtons) if (SameLabel(b.Label, label)) { found = b; break; }
        if (found == null) return null;
        if (Actions != null && Actions.ActionOf(found, out var action, out _)) return KeyName(action);
        // Any other button is a window's, pressed through the focus.
        return _device == InputDevice.Gamepad ? ControlBindings.ButtonName(PadButton.A) : ControlBindings.KeyName(Key.Enter);
    }

    private string? KeyName(GameAction action)
    {
        var b = Engine.Player.Bindings;
        if (_device == InputDevice.Gamepad)
        {
            var pad = b.ButtonOf(action);
            return pad == PadButton.None ? null : ControlBindings.ButtonName(pad);
        }
        for (int slot = 0; slot < ControlBindings.KeysPerAction; slot++)
            if (b.KeyOf(action, slot) is var k && k != Key.None) return ControlBindings.KeyName(k);
        return null;
    }

    /// <summary>A button's label and a hint's: the same words, the button's trailing arrow aside ("DRIVE ON ▶").</summary>
    private static bool SameLabel(string buttonLabel, ReadOnlySpan<char> label)
    {
        var b = buttonLabel.AsSpan().Trim();
        if (b.EndsWith("▶") && !label.EndsWith("▶")) b = b[..^1].TrimEnd();
        return b.SequenceEqual(label);
    }
}
