using Furrow.Platform.Hosting;
using Furrow.Platform.Scenes;
using Furrow.Platform.Services;
using Furrow.Platform.Ui;
using static Furrow.Game.Lang.Texts;

namespace Furrow.Game.Menu;

/// <summary>
/// The controls panel: every action with its two keys and its gamepad button. Pressing a cell waits for the new
/// key (or gamepad button) and binds it; Escape cancels the wait. Keys or buttons that two actions share are
/// shown in red and named under the table. Every change goes to the settings file at once.
/// </summary>
public sealed class ControlsEditor : Component
{
    public sealed class Cell
    {
        public GameAction Action;
        /// <summary>0 or 1 for a key, -1 for the gamepad button.</summary>
        public int Slot;
        public UiButton? Button;
    }

    public List<Cell> Cells = new();
    [Required] public TextLabel? Conflicts;
    [Required] public TextLabel? Prompt;
    /// <summary>The panel itself and the settings panel its Back returns to.</summary>
    public SceneObject? Panel;
    public SceneObject? Settings;
    /// <summary>Asked on the way out while two actions share a key or a button; its message names them.</summary>
    public SceneObject? ClashQuestion;
    public TextLabel? ClashText;

    public static readonly Rgba CellColour = new(0.32f, 0.36f, 0.40f);
    public static readonly Rgba ClashColour = new(0.80f, 0.22f, 0.18f);
    public static readonly Rgba WaitingColour = new(0.96f, 0.62f, 0.10f);

    private Cell? _waiting;
    private long _armedFrame;

    /// <summary>The cell waiting for its new key or button, if any.</summary>
    public Cell? Waiting => _waiting;

    public override void OnCreated()
    {
        foreach (var c in Cells)
        {
            var cell = c;
            c.Button?.OnClick(() => Arm(cell));
        }
        Refresh();
    }

    private void Arm(Cell c)
    {
        _waiting = c;
        _armedFrame = Time.FrameCount;
        Engine.Focus.CapturedBy = this;
        if (Prompt != null)
            Prompt.Text = c.Slot < 0
                ? T("controls.pressButton", ("action", ActionName(c.Action)))
                : T("controls.pressKey", ("action", ActionName(c.Action)));
        Refresh();
    }

    /// <summary>Back: to the settings, unless a key or a button is shared, which is asked about first.</summary>
    public void Leave()
    {
        Cancel();
        var clashes = ClashNames(Engine.Player.Bindings);
        if (clashes.Count > 0 && ClashQuestion != null)
        {
            if (ClashText != null)
                ClashText.Text = clashes.Count == 1 ? T("controls.clashOne", ("list", clashes[0])) : T("controls.clashMany", ("list", string.Join("; ", clashes)));
            ClashQuestion.SetActive(true);
            return;
        }
        LeaveAnyway();
    }

    /// <summary>To the settings as the bindings are.</summary>
    public void LeaveAnyway()
    {
        if (ClashQuestion != null) ClashQuestion.SetActive(false);
        if (Panel != null) Panel.SetActive(false);
        if (Settings != null) Settings.SetActive(true);
    }

    public void RestoreDefaults()
    {
        Cancel();
        Engine.Player.SetBindings(ControlBindings.Defaults());
        Log("Controls back to the defaults");
        Refresh();
    }

    public override void OnFrame()
    {
        if (_waiting == null || Time.FrameCount == _armedFrame) return;
        var input = Engine.Input;
        var bindings = Engine.Player.Bindings.Clone();
        if (_waiting.Slot < 0)
        {
            // The gamepad's B is also the back key: look at the buttons first, so B can be bound.
            foreach (var b in Enum.GetValues<PadButton>())
            {
                if (b == PadButton.None || !input.Gamepad.WasPressed(b)) continue;
                bindings.SetButton(_waiting.Action, b);
                Done(bindings);
                return;
            }
            if (input.WasPressed(Key.Escape)) { input.Consume(Key.Escape); Cancel(); }
            return;
        }
        foreach (var k in input.PressedKeys)
        {
            if (k == Key.Escape) { input.Consume(Key.Escape); Cancel(); return; }
            if (k == Key.Backspace) { bindings.SetKey(_waiting.Action, _waiting.Slot, Key.None); Done(bindings); return; }
            if (!ControlBindings.Bindable(k)) continue;
            input.Consume(k);
            bindings.SetKey(_waiting.Action, _waiting.Slot, k);
            Done(bindings);
            return;
        }
    }

    private void Done(ControlBindings bindings)
    {
        Engine.Player.SetBindings(bindings);
        Cancel();
    }

    private void Cancel()
    {
        _waiting = null;
        if (ReferenceEquals(Engine.Focus.CapturedBy, this)) Engine.Focus.CapturedBy = null;
        if (Prompt != null) Prompt.Text = T("controls.prompt");
        Refresh();
    }

    /// <summary>Shows the bindings in force, the clashes in red, and names them under the table.</summary>
    public void Refresh()
    {
        var b = Engine.Player.Bindings;
        foreach (var c in Cells)
        {
            if (c.Button == null) continue;
            c.Button.Label = c.Slot < 0 ? KeyName(ControlBindings.ButtonName(b.ButtonOf(c.Action))) : KeyName(ControlBindings.KeyName(b.KeyOf(c.Action, c.Slot)));
            bool clash = Clashes(b, c);
            c.Button.Color = ReferenceEquals(c, _waiting) ? WaitingColour : clash ? ClashColour : CellColour;
        }
        if (Conflicts == null) return;
        var lines = ClashNames(b);
        Conflicts.Text = lines.Count == 0 ? T("controls.noShared") : T("controls.shared", ("list", string.Join("; ", lines)));
        Conflicts.Color = lines.Count == 0 ? new Rgba(0.80f, 0.84f, 0.78f) : new Rgba(1f, 0.55f, 0.45f);
    }

    /// <summary>Each pair of actions that share a key or a button, named ("Throttle and Camera").</summary>
    private static List<string> ClashNames(ControlBindings b)
    {
        var lines = new List<string>();
        foreach (var a in ControlBindings.Actions)
            foreach (var other in b.ConflictsOf(a))
                if (other > a) lines.Add(T("controls.pair", ("a", ActionName(a)), ("b", ActionName(other))));
        return lines;
    }

    private static bool Clashes(ControlBindings b, Cell c)
    {
        foreach (var other in ControlBindings.Actions)
        {
            if (other == c.Action) continue;
            if (c.Slot < 0)
            {
                var pad = b.ButtonOf(c.Action);
                if (pad != PadButton.None && pad == b.ButtonOf(other)) return true;
            }
            else
            {
                var key = b.KeyOf(c.Action, c.Slot);
                if (key == Key.None) continue;
                for (int j = 0; j < ControlBindings.KeysPerAction; j++) if (b.KeyOf(other, j) == key) return true;
            }
        }
        return false;
    }
}

/// <summary>
/// A settings switch (the minimap, the ghost): its label follows the setting, a press turns it over. The scene
/// says which setting and which two texts.
/// </summary>
public sealed class SettingSwitch : Component
{
    [Required] public UiButton? Button;
    public Func<PlayerSettings, bool> Read = _ => false;
    public Action<PlayerSettings, bool> Write = (_, _) => { };
    public string OnText = "";
    public string OffText = "";

    public override void OnCreated()
    {
        Button?.OnClick(() => Write(Engine.Player, !Read(Engine.Player)));
    }

    public override void OnFrame()
    {
        if (Button != null) Button.Label = Read(Engine.Player) ? OnText : OffText;
    }
}
