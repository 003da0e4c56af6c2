using System.Buffers.Binary;
using System.Numerics;
using Furrow.Platform.Hosting;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;

namespace Furrow.Platform.Replays;

/// <summary>Something that reads a frame's input before the engine applies it (a run's recorder).</summary>
public interface IInputTap
{
    /// <summary>Called at the start of every frame, before the input phase, with the real delta the host gave the frame.</summary>
    void BeforeInput(Engine engine, double realDelta);
}

/// <summary>
/// A run's input, frame by frame: each frame's real delta, the key edges the host queued, the window's pointer
/// reading, the gamepad's sticks, triggers and buttons, the taps queued on widgets (by their place in the scene)
/// and the window's focus. Played back onto an engine started from the same clock, input and scene, it gives the
/// same frames. Each frame writes only what changed since the frame before (a frame of steady driving is one
/// byte) into a buffer allocated once, so recording allocates nothing per frame; a run that outgrows it stops
/// recording (<see cref="Full"/>) rather than growing.
/// </summary>
public sealed class InputTape
{
    /// <summary>Room for far more than a level's 4 minutes at any frame rate the host runs (about 5 bytes a frame at worst, while the pointer is idle).</summary>
    public const int DefaultCapacity = 4 << 20;

    private const byte FDelta = 1, FFloat = 2, FKeys = 4, FPointerNew = 8, FPointerHere = 16, FPad = 32, FWidgets = 64, FMisc = 128;
    /// <summary>Room a frame needs besides its widget events: flags, a delta, every key twice, a pointer, a gamepad.</summary>
    private const int FrameRoom = 1 + 8 + 2 * (1 + 128) + 17 + 21 + 2;
    private const int MaxDepth = 64;

    private readonly byte[] _buf;
    private int _len;
    private double _delta = double.NaN;
    private PointerSample _pointer;
    private PadReading _pad;
    private (bool Focused, bool Moved, int Pads) _misc = (true, false, 0);
    private readonly int[] _path = new int[MaxDepth];

    public InputTape(int capacity = DefaultCapacity) => _buf = new byte[capacity];

    /// <summary>Frames recorded since <see cref="Begin"/>.</summary>
    public int Frames { get; private set; }
    /// <summary>The buffer filled up: the frames after that were not recorded.</summary>
    public bool Full { get; private set; }
    public int Length => _len;
    public ReadOnlySpan<byte> Bytes => _buf.AsSpan(0, _len);

    /// <summary>Starts a recording from the engine's clock and input as they stand at the start of a frame.</summary>
    public void Begin(Engine engine)
    {
        _len = 0; Frames = 0; Full = false;
        _delta = double.NaN; _pointer = default; _pad = default;
        var input = engine.Input;
        _misc = (input.WindowFocused, input.PointerMoved, input.GamepadsConnected);
        var c = engine.Clock.Snapshot();
        PutDouble(c.Time); PutDouble(c.RealTime); PutLong(c.Frames); PutDouble(c.Owed); PutFloat(c.Scale);
        PutKeys(input.HeldSet);
        PutKeys(input.ConsumedSet);
        Put((byte)((input.PointerWasDown ? 1 : 0) | (input.PointerDown ? 2 : 0) | (input.WindowFocused ? 4 : 0) | (input.PointerMoved ? 8 : 0)));
        PutFloat(input.PointerPosition.X); PutFloat(input.PointerPosition.Y);
        Put((byte)input.LastDevice);
        Put((byte)Math.Clamp(input.GamepadsConnected, 0, 255));
        var pad = PadReading.Of(input.Gamepad);
        PutPad(pad);
        PutInt((int)input.Gamepad.PressedMask);
        _pad = pad;
    }

    /// <summary>Records one frame's input; called before the input phase applies it.</summary>
    public void Capture(Engine engine, double realDelta)
    {
        if (Full) return;
        var input = engine.Input;
        var widgets = input.QueuedWidgetEvents;
        if (_len + FrameRoom + widgets.Count * (3 + 2 * MaxDepth) > _buf.Length) { Full = true; return; }
        int flagsAt = _len++;
        byte flags = 0;
        if (realDelta != _delta)
        {
            flags |= FDelta;
            float f = (float)realDelta;
            if (f == realDelta) { flags |= FFloat; PutFloat(f); }
            else PutDouble(realDelta);
            _delta = realDelta;
        }
        if (input.QueuedDown.Count > 0 || input.QueuedUp.Count > 0)
        {
            flags |= FKeys;
            PutKeys(input.QueuedDown);
            PutKeys(input.QueuedUp);
        }
        var p = input.Pointer;
        if (p.Present)
        {
            flags |= FPointerHere;
            if (p != _pointer)
            {
                flags |= FPointerNew;
                PutFloat(p.WindowPoint.X); PutFloat(p.WindowPoint.Y); PutFloat(p.WindowWidth); PutFloat(p.WindowHeight);
                Put((byte)((p.Down ? 1 : 0) | (p.Pressed ? 2 : 0) | (p.Released ? 4 : 0)));
                _pointer = p;
            }
            // Read once: a frame the host gives no reading has none.
            input.Pointer = default;
        }
        var pad = PadReading.Of(input.Gamepad);
        if (pad != _pad) { flags |= FPad; PutPad(pad); _pad = pad; }
        if (widgets.Count > 0 && engine.ActiveScene is { } scene)
        {
            flags |= FWidgets;
            int countAt = _len++;
            int n = 0;
            for (int i = 0; i < widgets.Count && n < 255; i++)
                if (PutWidget(scene, widgets[i].Widget, widgets[i].Action)) n++;
            _buf[countAt] = (byte)n;
        }
        var misc = (input.WindowFocused, input.PointerMoved, input.GamepadsConnected);
        if (misc != _misc)
        {
            flags |= FMisc;
            Put((byte)((misc.WindowFocused ? 1 : 0) | (misc.PointerMoved ? 2 : 0)));
            Put((byte)Math.Clamp(misc.GamepadsConnected, 0, 255));
            _misc = misc;
        }
        _buf[flagsAt] = flags;
        Frames++;
    }

    /// <summary>A widget by its place: the index of each object from the scene's roots down, and of the widget among its object's components.</summary>
    private bool PutWidget(Scene scene, UiWidget widget, InputState.PointerAction action)
    {
        int depth = 0;
        for (var o = widget.Object; o != null; o = o.Parent)
        {
            if (depth == MaxDepth) return false;
            var siblings = o.Parent?.Children ?? scene.Roots;
            int at = -1;
            for (int i = 0; i < siblings.Count; i++) if (ReferenceEquals(siblings[i], o)) { at = i; break; }
            if (at < 0) return false;
            _path[depth++] = at;
        }
        int component = widget.Object.ComponentList.IndexOf(widget);
        Put((byte)action); Put((byte)component); Put((byte)depth);
        for (int i = depth - 1; i >= 0; i--) { BinaryPrimitives.WriteUInt16LittleEndian(_buf.AsSpan(_len), (ushort)_path[i]); _len += 2; }
        return true;
    }

    private void PutKeys(HashSet<Key> keys)
    {
        Put((byte)keys.Count);
        // In the set's own order: played back in it, the sets the input phase walks come out in the same order.
        foreach (var k in keys) Put((byte)k);
    }

    private void PutPad(in PadReading p)
    {
        PutFloat(p.LeftX); PutFloat(p.LeftY); PutFloat(p.RightTrigger); PutFloat(p.LeftTrigger);
        Put((byte)(p.South ? 1 : 0)); PutInt((int)p.Down);
    }

    private void Put(byte b) => _buf[_len++] = b;
    private void PutInt(int v) { BinaryPrimitives.WriteInt32LittleEndian(_buf.AsSpan(_len), v); _len += 4; }
    private void PutLong(long v) { BinaryPrimitives.WriteInt64LittleEndian(_buf.AsSpan(_len), v); _len += 8; }
    private void PutFloat(float v) { BinaryPrimitives.WriteSingleLittleEndian(_buf.AsSpan(_len), v); _len += 4; }
    private void PutDouble(double v) { BinaryPrimitives.WriteDoubleLittleEndian(_buf.AsSpan(_len), v); _len += 8; }

    /// <summary>The gamepad as the host last read it.</summary>
    internal readonly record struct PadReading(float LeftX, float LeftY, float RightTrigger, float LeftTrigger, bool South, uint Down)
    {
        public static PadReading Of(GamepadState g) => new(g.LeftStickX, g.LeftStickY, g.RightTrigger, g.LeftTrigger, g.SouthButton, g.DownMask);

        public void ApplyTo(GamepadState g)
        {
            g.LeftStickX = LeftX; g.LeftStickY = LeftY; g.RightTrigger = RightTrigger; g.LeftTrigger = LeftTrigger; g.SouthButton = South;
            for (int i = 1; i < 32 && i < GamepadState.ButtonCount; i++) g.SetButton((PadButton)i, (Down & (1u << i)) != 0);
        }
    }

    /// <summary>
    /// Plays a tape back: <see cref="Begin"/> puts the recorded clock and input in place (call it with the run's scene
    /// loaded, before its first frame), then each <see cref="Next"/> queues a frame's input and gives its delta, for
    /// the host to run that frame.
    /// </summary>
    public sealed class Player
    {
        private readonly byte[] _data;
        private int _at;
        private double _delta = 1.0 / 60.0;
        private PointerSample _pointer;
        private PadReading _pad;
        private readonly UiPointer _uiPointer = new();

        public Player(byte[] data, int frames) { _data = data; Frames = frames; }

        public int Frames { get; }
        /// <summary>Frames played so far.</summary>
        public int Frame { get; private set; }
        public bool Done => Frame >= Frames;
        /// <summary>Taps on widgets the scene no longer has where the recording had them: the replay went its own way.</summary>
        public int MissedWidgets { get; private set; }

        public void Begin(Engine engine)
        {
            _at = 0; Frame = 0;
            var input = engine.Input;
            engine.Clock.Restore((Double(), Double(), Long(), Double(), Float()));
            input.HeldSet.Clear(); ReadKeys(input.HeldSet);
            input.ConsumedSet.Clear(); ReadKeys(input.ConsumedSet);
            byte f = Byte();
            input.PointerWasDown = (f & 1) != 0; input.PointerDown = (f & 2) != 0; input.WindowFocused = (f & 4) != 0; input.PointerMoved = (f & 8) != 0;
            input.PointerPosition = new Vector2(Float(), Float());
            input.LastDevice = (InputDevice)Byte();
            input.GamepadsConnected = Byte();
            _pad = ReadPad();
            _pad.ApplyTo(input.Gamepad);
            input.Gamepad.RestorePressed((uint)Int());
        }

        /// <summary>Queues the next frame's input and gives its real delta; false once the tape is played.</summary>
        public bool Next(Engine engine, out double delta)
        {
            delta = _delta;
            if (Done) return false;
            var input = engine.Input;
            byte flags = Byte();
            if ((flags & FDelta) != 0) _delta = (flags & FFloat) != 0 ? Float() : Double();
            delta = _delta;
            if ((flags & FKeys) != 0)
            {
                int n = Byte();
                for (int i = 0; i < n; i++) input.KeyDown((Key)Byte());
                n = Byte();
                for (int i = 0; i < n; i++) input.QueuedUp.Add((Key)Byte());
            }
            if ((flags & FPointerNew) != 0)
            {
                var point = new Vector2(Float(), Float());
                float w = Float(), h = Float();
                byte b = Byte();
                _pointer = new PointerSample(true, point, w, h, (b & 1) != 0, (b & 2) != 0, (b & 4) != 0);
            }
            if ((flags & FPointerHere) != 0)
            {
                var p = _pointer;
                _uiPointer.Update(engine, engine.ActiveScene, p.WindowPoint, p.WindowWidth, p.WindowHeight, p.Down, p.Pressed, p.Released);
                input.Pointer = default;
            }
            if ((flags & FPad) != 0) _pad = ReadPad();
            _pad.ApplyTo(input.Gamepad);
            if ((flags & FWidgets) != 0)
            {
                int n = Byte();
                for (int i = 0; i < n; i++) ReadWidget(engine, input);
            }
            if ((flags & FMisc) != 0)
            {
                byte m = Byte();
                input.WindowFocused = (m & 1) != 0; input.PointerMoved = (m & 2) != 0;
                input.GamepadsConnected = Byte();
            }
            Frame++;
            return true;
        }

        private void ReadWidget(Engine engine, InputState input)
        {
            var action = (InputState.PointerAction)Byte();
            int component = Byte(), depth = Byte();
            SceneObject? o = null;
            var scene = engine.ActiveScene;
            for (int i = 0; i < depth; i++)
            {
                int at = BinaryPrimitives.ReadUInt16LittleEndian(_data.AsSpan(_at)); _at += 2;
                var siblings = o?.Children ?? scene?.Roots;
                o = siblings != null && at < siblings.Count ? siblings[at] : null;
                if (o == null) { _at += 2 * (depth - i - 1); break; }
            }
            var comps = o?.ComponentList;
            if (comps == null || component >= comps.Count || comps[component] is not UiWidget widget) { MissedWidgets++; return; }
            switch (action)
            {
                case InputState.PointerAction.Press: input.PressWidget(widget); break;
                case InputState.PointerAction.Release: input.ReleaseWidget(widget); break;
                default: input.ClickWidget(widget); break;
            }
        }

        private void ReadKeys(HashSet<Key> into)
        {
            int n = Byte();
            for (int i = 0; i < n; i++) into.Add((Key)Byte());
        }

        private PadReading ReadPad() => new(Float(), Float(), Float(), Float(), Byte() != 0, (uint)Int());

        private byte Byte() => _data[_at++];
        private int Int() { int v = BinaryPrimitives.ReadInt32LittleEndian(_data.AsSpan(_at)); _at += 4; return v; }
        private long Long() { long v = BinaryPrimitives.ReadInt64LittleEndian(_data.AsSpan(_at)); _at += 8; return v; }
        private float Float() { float v = BinaryPrimitives.ReadSingleLittleEndian(_data.AsSpan(_at)); _at += 4; return v; }
        private double Double() { double v = BinaryPrimitives.ReadDoubleLittleEndian(_data.AsSpan(_at)); _at += 8; return v; }
    }
}
