namespace Furrow.Platform.Hosting;

/// <summary>What a player does with a key or a gamepad button while playing.</summary>
public enum GameAction
{
    SteerLeft, SteerRight, Throttle, Brake, Handbrake, CameraView, Pause, Run, Tool, Door, Drill, StartEngine,
    ForkUp, ForkDown, ForkForward, ForkBack,
}

/// <summary>
/// A gamepad's buttons, by place (A is the south face button), for bindings; the right stick, which steers nothing,
/// counts as four more, one per direction it is pushed.
/// </summary>
public enum PadButton
{
    None, A, B, X, Y, LeftShoulder, RightShoulder, Back, Start, DpadUp, DpadDown, DpadLeft, DpadRight, LeftStickPress, RightStickPress,
    RightStickUp, RightStickDown, RightStickLeft, RightStickRight,
}

/// <summary>
/// Which keys and gamepad buttons do each <see cref="GameAction"/>: two keys and one button per action. Lives in
/// the settings file (the player's choice of controls is not progress). The analogue controls (the left stick
/// steers, the triggers work throttle and brake) are fixed beside these.
/// </summary>
public sealed class ControlBindings
{
    public const int KeysPerAction = 2;

    private readonly Dictionary<GameAction, Key[]> _keys = new();
    private readonly Dictionary<GameAction, PadButton> _pad = new();

    public static IReadOnlyList<GameAction> Actions { get; } = Enum.GetValues<GameAction>();

    /// <summary>The words the controls panel shows for an action.</summary>
    public static string Label(GameAction a) => a switch
    {
        GameAction.SteerLeft => "Steer left",
        GameAction.SteerRight => "Steer right",
        GameAction.Throttle => "Throttle",
        GameAction.Brake => "Brake / reverse",
        GameAction.Handbrake => "Handbrake",
        GameAction.CameraView => "Camera view",
        GameAction.Pause => "Pause",
        GameAction.Run => "Run (on foot)",
        GameAction.Tool => "Tool button",
        GameAction.Door => "Door",
        GameAction.Drill => "Drill",
        GameAction.StartEngine => "Start engine",
        GameAction.ForkUp => "Forklift up",
        GameAction.ForkDown => "Forklift down",
        GameAction.ForkForward => "Forks forward",
        GameAction.ForkBack => "Forks back",
        _ => a.ToString(),
    };

    public static ControlBindings Defaults()
    {
        var b = new ControlBindings();
        b.Set(GameAction.SteerLeft, [Key.Left, Key.A], PadButton.DpadLeft);
        b.Set(GameAction.SteerRight, [Key.Right, Key.D], PadButton.DpadRight);
        b.Set(GameAction.Throttle, [Key.Up, Key.W], PadButton.DpadUp);
        b.Set(GameAction.Brake, [Key.Down, Key.S], PadButton.DpadDown);
        b.Set(GameAction.Handbrake, [Key.Space, Key.None], PadButton.A);
        b.Set(GameAction.CameraView, [Key.C, Key.None], PadButton.Y);
        b.Set(GameAction.Pause, [Key.Escape, Key.P], PadButton.Start);
        b.Set(GameAction.Run, [Key.LeftShift, Key.None], PadButton.RightShoulder);
        b.Set(GameAction.Tool, [Key.T, Key.None], PadButton.LeftShoulder);
        b.Set(GameAction.Door, [Key.E, Key.None], PadButton.B);
        b.Set(GameAction.Drill, [Key.F, Key.None], PadButton.Back);
        // Not Enter: Enter presses whatever the focus ring is on, so with the ring on the level's buttons it would
        // never start the engine (and would press some other button instead).
        b.Set(GameAction.StartEngine, [Key.G, Key.None], PadButton.X);
        // The right stick works the fork as I, K, J and L do: up and down lift, right and left slide the forks.
        b.Set(GameAction.ForkUp, [Key.I, Key.None], PadButton.RightStickUp);
        b.Set(GameAction.ForkDown, [Key.K, Key.None], PadButton.RightStickDown);
        b.Set(GameAction.ForkForward, [Key.L, Key.None], PadButton.RightStickRight);
        b.Set(GameAction.ForkBack, [Key.J, Key.None], PadButton.RightStickLeft);
        return b;
    }

    /// <summary>Goes up at every change of a binding: what is worded from the bindings is worded again.</summary>
    public int Version { get; private set; }

    public Key KeyOf(GameAction a, int slot) => _keys.TryGetValue(a, out var k) && slot >= 0 && slot < k.Length ? k[slot] : Key.None;
    public PadButton ButtonOf(GameAction a) => _pad.TryGetValue(a, out var p) ? p : PadButton.None;

    public void Set(GameAction a, Key[] keys, PadButton pad)
    {
        var k = new Key[KeysPerAction];
        for (int i = 0; i < KeysPerAction && i < keys.Length; i++) k[i] = keys[i];
        _keys[a] = k;
        _pad[a] = pad;
        Version++;
    }

    /// <summary>Binds one key slot. Escape stays with Pause: it is the game's back key everywhere.</summary>
    public void SetKey(GameAction a, int slot, Key key)
    {
        if (slot < 0 || slot >= KeysPerAction) return;
        if (!_keys.TryGetValue(a, out var k)) _keys[a] = k = new Key[KeysPerAction];
        k[slot] = key;
        Version++;
    }

    public void SetButton(GameAction a, PadButton b) { _pad[a] = b; Version++; }

    /// <summary>Whether any of the action's keys is held (a key taken by something above the game does not count).</summary>
    public bool IsHeld(InputState input, GameAction a)
    {
        if (!_keys.TryGetValue(a, out var k)) return false;
        for (int i = 0; i < k.Length; i++) if (k[i] != Key.None && input.IsHeld(k[i])) return true;
        return ButtonOf(a) is var b && b != PadButton.None && input.Gamepad.IsDown(b);
    }

    public bool WasPressed(InputState input, GameAction a)
    {
        if (!_keys.TryGetValue(a, out var k)) return false;
        for (int i = 0; i < k.Length; i++) if (k[i] != Key.None && input.WasPressed(k[i])) return true;
        return ButtonOf(a) is var b && b != PadButton.None && input.Gamepad.WasPressed(b);
    }

    /// <summary>The other actions that share a key or the button with this one (shown as conflicts).</summary>
    public List<GameAction> ConflictsOf(GameAction a)
    {
        var found = new List<GameAction>();
        foreach (var other in Actions)
        {
            if (other == a) continue;
            bool clash = false;
            for (int i = 0; i < KeysPerAction && !clash; i++)
            {
                var key = KeyOf(a, i);
                if (key == Key.None) continue;
                for (int j = 0; j < KeysPerAction; j++) if (KeyOf(other, j) == key) clash = true;
            }
            if (!clash && ButtonOf(a) != PadButton.None && ButtonOf(a) == ButtonOf(other)) clash = true;
            if (clash) found.Add(other);
        }
        return found;
    }

    public ControlBindings Clone()
    {
        var c = new ControlBindings();
        foreach (var a in Actions) c.Set(a, [KeyOf(a, 0), KeyOf(a, 1)], ButtonOf(a));
        return c;
    }

    public bool SameAs(ControlBindings other)
    {
        foreach (var a in Actions)
        {
            if (ButtonOf(a) != other.ButtonOf(a)) return false;
            for (int i = 0; i < KeysPerAction; i++) if (KeyOf(a, i) != other.KeyOf(a, i)) return false;
        }
        return true;
    }

    /// <summary>How a key is named on screen.</summary>
    public static string KeyName(Key k) => k switch
    {
        Key.None => "-",
        Key.Up => "Up", Key.Down => "Down", Key.Left => "Left", Key.Right => "Right",
        Key.LeftShift => "L-Shift", Key.RightShift => "R-Shift", Key.LeftControl => "L-Ctrl", Key.RightControl => "R-Ctrl",
        >= Key.D0 and <= Key.D9 => ((int)(k - Key.D0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => k.ToString(),
    };

    public static string ButtonName(PadButton b) => b switch
    {
        PadButton.None => "-",
        PadButton.LeftShoulder => "LB", PadButton.RightShoulder => "RB",
        PadButton.DpadUp => "D-pad up", PadButton.DpadDown => "D-pad down", PadButton.DpadLeft => "D-pad left", PadButton.DpadRight => "D-pad right",
        PadButton.LeftStickPress => "L-stick", PadButton.RightStickPress => "R-stick",
        // Short, to fit the controls panel's cell.
        PadButton.RightStickUp => "R-stick ▲", PadButton.RightStickDown => "R-stick ▼",
        PadButton.RightStickLeft => "R-stick ◀", PadButton.RightStickRight => "R-stick ▶",
        _ => b.ToString(),
    };

    /// <summary>Keys a player may bind: anything but the window's own keys and the gamepad's menu keys.</summary>
    public static bool Bindable(Key k) => k is not (Key.None or Key.F11 or Key.F12 or Key.PadUp or Key.PadDown or Key.PadLeft or Key.PadRight or Key.PadA);
}
