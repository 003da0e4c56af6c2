using Furrow.Platform.Hosting;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;

namespace Furrow.Game.Level;

/// <summary>
/// The level's on-screen buttons by key or gamepad button, through the player's bindings: the tool buttons, the
/// door, the drill, start engine and the camera view. A binding presses its button exactly as a tap does, and
/// only when a tap could: the button shown, interactable and not under a panel.
/// </summary>
public sealed class KeyActions : Component
{
    public SceneObject?[] Tools = [];
    public SceneObject? Door;
    public SceneObject? Drill;
    public SceneObject? StartEngine;
    public SceneObject? Camera;

    private readonly List<UiWidget> _scratch = new();
    private bool _up, _down, _forward, _back;

    public override void OnFrame()
    {
        var input = Engine.Input;
        var b = Engine.Player.Bindings;
        if (b.WasPressed(input, GameAction.Tool))
        {
            // The first tool button the level shows.
            foreach (var t in Tools) if (Tap(t)) break;
        }
        if (b.WasPressed(input, GameAction.Door)) Tap(Door);
        if (b.WasPressed(input, GameAction.Drill)) Tap(Drill);
        if (b.WasPressed(input, GameAction.StartEngine)) Tap(StartEngine);
        if (b.WasPressed(input, GameAction.CameraView)) Tap(Camera);
        Fork(b, input);
    }

    /// <summary>The forklift's four held buttons, as its on-screen ones do: press on the key going down, release on it coming up.</summary>
    private void Fork(ControlBindings b, InputState input)
    {
        var fork = Object.Scene.FindFirst<Props.FolkLifter>();
        if (fork == null) { _up = _down = _forward = _back = false; return; }
        // Called directly: a method group passed as a handler would make eight delegates every frame.
        switch (Edge(b.IsHeld(input, GameAction.ForkUp), ref _up)) { case > 0: fork.ForkUpOnDown(); break; case < 0: fork.ForkUpOnUp(); break; }
        switch (Edge(b.IsHeld(input, GameAction.ForkDown), ref _down)) { case > 0: fork.ForkDownOnDown(); break; case < 0: fork.ForkDownOnUp(); break; }
        switch (Edge(b.IsHeld(input, GameAction.ForkForward), ref _forward)) { case > 0: fork.ForkRightOnDown(); break; case < 0: fork.ForkRightOnUp(); break; }
        switch (Edge(b.IsHeld(input, GameAction.ForkBack), ref _back)) { case > 0: fork.ForkLeftOnDown(); break; case < 0: fork.ForkLeftOnUp(); break; }
    }

    /// <summary>1 when the key went down this frame, -1 when it came up, else 0.</summary>
    private static int Edge(bool now, ref bool was)
    {
        int edge = now && !was ? 1 : !now && was ? -1 : 0;
        was = now;
        return edge;
    }

    /// <summary>
    /// The action whose key works this button, as <see cref="OnFrame"/> takes it: the tool key only for the tool
    /// button it would tap; <paramref name="held"/> for a button worked by holding its key (the fork's), and
    /// <paramref name="ready"/> when the key would work it this frame (a tapped button shown and not covered).
    /// </summary>
    public bool TryActionFor(UiButton button, out GameAction action, out bool held, out bool ready)
    {
        held = false;
        ready = false;
        action = default;
        var o = button.Object;
        if (o.GetComponent<HeldByKey>() is { Enabled: true } k && Object.Scene.FindFirst<Props.FolkLifter>() != null)
        {
            action = k.Action;
            held = ready = true;
            return true;
        }
        if (ReferenceEquals(o, Door)) action = GameAction.Door;
        else if (ReferenceEquals(o, Drill)) action = GameAction.Drill;
        else if (ReferenceEquals(o, StartEngine)) action = GameAction.StartEngine;
        else if (ReferenceEquals(o, Camera)) action = GameAction.CameraView;
        else
        {
            foreach (var t in Tools)
            {
                if (!CanTap(t, out _)) continue;
                if (!ReferenceEquals(t, o)) return false;
                action = GameAction.Tool;
                ready = true;
                return true;
            }
            return false;
        }
        ready = CanTap(o, out _);
        return true;
    }

    /// <summary>
    /// The action whose key works this button, whether or not it could be worked this frame: what a hint names. False
    /// for a button no action of the level's is bound to (a window's OK, pressed through the focus).
    /// </summary>
    public bool ActionOf(UiButton button, out GameAction action, out bool held)
    {
        held = false;
        action = default;
        var o = button.Object;
        if (o.GetComponent<HeldByKey>() is { Enabled: true } k) { action = k.Action; held = true; return true; }
        if (ReferenceEquals(o, Door)) action = GameAction.Door;
        else if (ReferenceEquals(o, Drill)) action = GameAction.Drill;
        else if (ReferenceEquals(o, StartEngine)) action = GameAction.StartEngine;
        else if (ReferenceEquals(o, Camera)) action = GameAction.CameraView;
        else if (Array.IndexOf(Tools, o) >= 0) action = GameAction.Tool;
        else return false;
        return true;
    }

    /// <summary>The level's buttons a key works: door, drill, start engine, camera, the tools and the held buttons on them.</summary>
    public void CollectButtons(List<UiButton> into)
    {
        void Add(SceneObject? o) { if (o?.GetComponent<UiButton>() is { } b) into.Add(b); }
        Add(Door); Add(Drill); Add(StartEngine); Add(Camera);
        foreach (var t in Tools)
        {
            Add(t);
            if (t == null) continue;
            var held = new List<HeldByKey>();
            t.GetComponentsInChildren(held, includeInactive: true);
            foreach (var h in held) Add(h.Object);
        }
    }

    private bool CanTap(SceneObject? o, out UiButton button)
    {
        button = o?.GetComponent<UiButton>()!;
        if (button == null || !button.IsActiveAndEnabled || !button.Interactable) return false;
        return ReferenceEquals(UiLayout.HitTest(Object.Scene, button.ReferenceRect.Center, _scratch), button);
    }

    private bool Tap(SceneObject? o)
    {
        if (!CanTap(o, out var button)) return false;
        button.PointerPress();
        button.PointerRelease(true);
        return true;
    }
}

/// <summary>On an on-screen button that a held key does the same as (the fork's arrows): which action's key.</summary>
public sealed class HeldByKey : Component
{
    public GameAction Action;
}
