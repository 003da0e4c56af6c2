using System.Numerics;
using Furrow.Platform.Scenes;

namespace Furrow.Game.Level;

/// <summary>
/// The way over a field still to work, for the objective arrow and the minimap's route: the field is cut into
/// strips a tool's width apart along its length (<see cref="FieldArea.RowSpacing"/>); a strip with enough of its
/// tiles left is open. On an open strip and driving along it, the way is the strip's far end; off it (on a
/// headland, coming to the field), it is the start of the next open strip: one a comfortable turn away (two strips
/// over, where it can), entered from the end the player is at, by a point out on the headland in line with it.
/// The choice is kept until that strip is worked or the player takes another, so the arrow does not flicker
/// between strips.
/// </summary>
public sealed class FieldWay
{
    /// <summary>A strip is open while at least this share of its tiles is left (a field is done well before every tile is).</summary>
    public const float OpenShare = 0.3f;
    /// <summary>Metres across the field a turn from one strip onto the next should span at least.</summary>
    public const float MinTurnWidth = 6f;

    private FieldArea _area;
    private Quaternion _rot = Quaternion.Identity, _inv = Quaternion.Identity;
    private readonly List<SceneObject> _tiles = new();
    private int[] _stripOf = Array.Empty<int>();
    private int[] _left = Array.Empty<int>();
    private int[] _total = Array.Empty<int>();
    private int _strips;
    private float _x0, _spacing, _half;
    private int _chosen = -1;
    private bool _chosenUp;
    private int _working = -1;
    private bool _workingUp;

    /// <summary>The strip the way leads to or along now (-1 before the first update).</summary>
    public int Strip => _working >= 0 ? _working : _chosen;
    public int Strips => _strips;
    public bool IsOpen(int strip) => strip >= 0 && strip < _strips && _left[strip] >= MathF.Max(1f, _total[strip] * OpenShare);

    /// <summary>Starts on a field: its area and the object holding its tiles (each a child, hidden once worked).</summary>
    public void Begin(FieldArea area, SceneObject? tiles)
    {
        _area = area;
        _rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, area.YawDegrees * (MathF.PI / 180f));
        _inv = Quaternion.Inverse(_rot);
        _spacing = MathF.Max(0.5f, area.RowSpacing);
        _strips = Math.Max(1, (int)MathF.Floor(area.Size.X / _spacing + 0.001f));
        _x0 = -(_strips - 1) * _spacing / 2f;
        _half = area.Size.Y / 2f;
        _chosen = _working = -1;
        _tiles.Clear();
        if (tiles != null)
            foreach (var t in tiles.Children) _tiles.Add(t);
        _stripOf = new int[_tiles.Count];
        _left = new int[_strips];
        _total = new int[_strips];
        for (int i = 0; i < _tiles.Count; i++)
        {
            var local = Local(_tiles[i].Position);
            int s = StripAt(local.X);
            _stripOf[i] = s;
            if (s >= 0) _total[s]++;
        }
        // A field without tiles to count is worked as if every strip were open.
        for (int s = 0; s < _strips; s++) if (_total[s] == 0) { _total[s] = 1; }
    }

    /// <summary>Appends the way on from <paramref name="at"/> (facing <paramref name="forward"/>) to <paramref name="way"/>: the point aimed at first.</summary>
    public void Update(Vector3 at, Vector3 forward, List<Vector3> way)
    {
        Count();
        var p = Local(at);
        var f = Vector3.Transform(forward, _inv);
        bool alongUp = f.Z > 0.6f, alongDown = f.Z < -0.6f;
        int under = StripAt(p.X);
        bool onStrip = under >= 0 && MathF.Abs(p.X - StripX(under)) < _spacing * 0.6f && MathF.Abs(p.Z) < _half + 0.5f;

        // Driving along a strip inside the field: that is the strip being worked, whichever the way led to.
        if (onStrip && (alongUp || alongDown) && (IsOpen(under) || under == _working || under == _chosen))
        {
            if (under != _working) { _working = under; _workingUp = alongUp; _chosen = -1; }
            else if (alongUp != _workingUp && (alongUp || alongDown)) _workingUp = alongUp;
        }
        // Out past the strip's far end: that strip is done for this pass.
        if (_working >= 0 && (_workingUp ? p.Z > _half + 0.5f : p.Z < -_half - 0.5f)) { _working = -1; _chosen = -1; }
        if (_working >= 0 && MathF.Abs(p.X - StripX(_working)) > _spacing * 1.5f) _working = -1;

        if (_working >= 0)
        {
            way.Add(World(StripX(_working), _workingUp ? _half + 1.5f : -_half - 1.5f));
            return;
        }
        if (_chosen < 0 || !IsOpen(_chosen)) Choose(p, f);
        if (_chosen < 0) return;
        float x = StripX(_chosen);
        float edge = _chosenUp ? -_half : _half;
        float outward = _chosenUp ? -1f : 1f;
        // Out on the headland in line with the strip (unless already there), then in and along it.
        bool inLine = MathF.Abs(p.X - x) < _spacing * 0.5f && (_chosenUp ? p.Z < edge : p.Z > edge);
        if (!inLine) way.Add(World(x, edge + outward * MathF.Min(4f, _area.Headland)));
        way.Add(World(x, edge - outward * 1f));
        way.Add(World(x, -edge - outward * 1.5f));
    }

    /// <summary>The next strip: open, a comfortable turn away, nearest; entered from the end the player is at.</summary>
    private void Choose(Vector3 p, Vector3 f)
    {
        int best = -1;
        float bestCost = float.MaxValue;
        int fallback = -1, mostLeft = 0;
        for (int s = 0; s < _strips; s++)
        {
            if (_left[s] > mostLeft) { mostLeft = _left[s]; fallback = s; }
            if (!IsOpen(s)) continue;
            float dx = MathF.Abs(StripX(s) - p.X);
            // Inside the field's length the turn has room only out on a headland: any strip will do.
            bool turning = MathF.Abs(p.Z) > _half - 1f;
            float cost = dx + (turning && dx < MinTurnWidth ? 100f : 0f);
            if (cost < bestCost - 1e-3f) { bestCost = cost; best = s; }
        }
        if (best < 0) best = fallback;
        _chosen = best;
        if (best < 0) return;
        // From the end the player is nearer; at the middle, the end he faces away from (he turns onto it).
        _chosenUp = MathF.Abs(p.Z) > 1f ? p.Z < 0f : f.Z < 0f;
    }

    private void Count()
    {
        Array.Clear(_left);
        for (int i = 0; i < _tiles.Count; i++)
        {
            int s = _stripOf[i];
            if (s < 0) continue;
            var t = _tiles[i];
            if (!t.IsDestroyed && t.ActiveSelf) _left[s]++;
        }
        // Strips without tiles are always open.
        for (int s = 0; s < _strips; s++) if (_total[s] == 1 && _tiles.Count == 0) _left[s] = 1;
    }

    private int StripAt(float localX)
    {
        int s = (int)MathF.Round((localX - _x0) / _spacing);
        // Tiles at the field's edges, beyond the outer strips' centres, belong to those strips.
        if (s < 0) return localX > _x0 - _spacing ? 0 : -1;
        if (s >= _strips) return localX < StripX(_strips - 1) + _spacing ? _strips - 1 : -1;
        return s;
    }

    private float StripX(int s) => _x0 + s * _spacing;
    private Vector3 Local(Vector3 world) => Vector3.Transform(new Vector3(world.X, 0f, world.Z) - new Vector3(_area.Centre.X, 0f, _area.Centre.Z), _inv);
    private Vector3 World(float x, float z) => new Vector3(_area.Centre.X, 0f, _area.Centre.Z) + Vector3.Transform(new Vector3(x, 0f, z), _rot);
}
