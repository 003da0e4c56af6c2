/*
 * Keeps a fixed array of particles per emitter, moving and drawing them once a frame, with a
 * separate set of raindrops for wet weather. A frame runs BeginFrame, then See for each emitter to
 * show, then Draw, which steps each listed pool just before drawing it. Pools outlive the frame,
 * so an emitter left out of a frame has its particles frozen, neither ageing nor moving, until it
 * is seen again. Clear drops the pools and their references to the emitters. One seeded random
 * generator serves both spawning and rain.
 */
using System.Numerics;
using Furrow.Platform.Rendering;
using Raylib_cs;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// Simulates and draws the scene's particle emitters (dust, smoke, rain, confetti, sparks, water) from fixed pools,
/// plus the rain that falls around the camera on a rainy day. Pools are made the first time an emitter is seen.
/// </summary>
public sealed class ParticleHost
{
    private struct Particle
    {
        public Vector3 Pos, Vel;
        public float Age, Life, Size, Spin;
        public Color Color;
    }

    private sealed class Pool
    {
        public required ParticleEmitter Emitter;
        /// <summary>
        /// Slots 0 to Count - 1 are live. The rest are blank or stale, and Spawn overwrites them.
        /// </summary>
        public required Particle[] Items;
        public int Count;
        /// <summary>
        /// Particles due but not yet spawned, carried between frames so low rates still emit. At 20
        /// a second and dt 0.016 it gains 0.32 a frame, so the fourth frame spawns one and leaves
        /// 0.28.
        /// </summary>
        public float Owed;
        public Vector3 Origin;
    }

    private readonly GpuResources _gpu;
    /// <summary>
    /// Keyed by identity, so two emitters with equal settings still get a pool each.
    /// </summary>
    private readonly Dictionary<ParticleEmitter, Pool> _pools = new(ReferenceEqualityComparer.Instance);
    private readonly List<Pool> _active = new();
    private readonly Random _rng = new(7);
    /// <summary>
    /// Drop positions relative to the camera, not the world; DrawRain adds the camera position when
    /// drawing.
    /// </summary>
    private readonly Vector3[] _rain = new Vector3[1400];
    private bool _rainSeeded;

    private static readonly Color[] ConfettiColors =
    [
        new(239, 71, 111, 255), new(255, 209, 102, 255), new(6, 214, 160, 255), new(17, 138, 178, 255), new(255, 255, 255, 255), new(255, 127, 80, 255),
    ];

    public ParticleHost(GpuResources gpu) => _gpu = gpu;

    public void BeginFrame() => _active.Clear();

    public void See(ParticleEmitter e, Vector3 origin)
    {
        if (!_pools.TryGetValue(e, out var pool))
        {
            // Room for a full lifetime of spawns plus a margin: dust at 40 a second gives 40 * 1.4
            // * 1.3 = 72, plus 8, so 80 slots. The size is fixed here, and raising Rate later does
            // not enlarge the pool.
            int cap = Math.Clamp((int)(MathF.Max(1, e.Rate) * MaxLife(e.Kind) * 1.3f) + 8, 16, 3000);
            pool = new Pool { Emitter = e, Items = new Particle[cap] };
            _pools[e] = pool;
        }
        pool.Origin = origin;
        // Call once per emitter in a frame; a second call lists the pool twice, and Draw would
        // then step it twice.
        _active.Add(pool);
    }

    public void EndFrame() { }

    public void Clear() { _pools.Clear(); _active.Clear(); }

    /// <summary>
    /// Upper bounds of the lifetimes Spawn hands out, used for sizing pools. Change the two
    /// together, or a pool may fill before its oldest particles die.
    /// </summary>
    private static float MaxLife(ParticleKind k) => k switch
    {
        ParticleKind.Smoke => 2.6f,
        ParticleKind.Confetti => 4f,
        ParticleKind.Rain => 1.2f,
        ParticleKind.Sparks => 0.6f,
        ParticleKind.Water => 1.2f,
        _ => 1.4f,
    };

    private float R() => (float)_rng.NextDouble();
    private float S() => (float)_rng.NextDouble() * 2 - 1;

    /// <summary>Steps and draws; returns roughly how many batches it drew.</summary>
    public int Draw(Camera3D cam, float dt, bool rain)
    {
        // A long stall counts as at most 0.1 s, which keeps the drag factors in Step positive and
        // limits a raindrop to 1.6 m a step.
        dt = Math.Clamp(dt, 0, 0.1f);
        int batches = 0;
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _active.Count; i++) { Step(_active[i], dt); batches += DrawPool(_active[i], cam); }
        if (rain) { DrawRain(cam, dt); batches++; }
        // raylib queues vertices, so the queue must be flushed while depth writes are still off;
        // otherwise the particles would be drawn after the mask is back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        return batches;
    }

    private void Step(Pool p, float dt)
    {
        var e = p.Emitter;
        if (e.Playing)
        {
            p.Owed += MathF.Max(0, e.Rate) * dt;
            while (p.Owed >= 1 && p.Count < p.Items.Length) { p.Owed -= 1; Spawn(p); }
            // With the pool full, the debt would keep growing and burst out once slots came free,
            // so at most one particle is carried over.
            if (p.Owed > 1) p.Owed = 1;
        }
        float gravity = e.Kind switch { ParticleKind.Confetti => -1.2f, ParticleKind.Sparks => -9f, ParticleKind.Water => -9f, ParticleKind.Rain => -2f, _ => 0f };
        for (int i = 0; i < p.Count;)
        {
            ref var q = ref p.Items[i];
            q.Age += dt;
            // The last live particle fills the gap and i stays put, so the moved one is stepped in
            // this same frame. Order within the pool is not kept.
            if (q.Age >= q.Life) { p.Items[i] = p.Items[--p.Count]; continue; }
            q.Vel.Y += gravity * dt;
            if (e.Kind == ParticleKind.Confetti) { q.Vel.X *= 1 - dt; q.Vel.Z *= 1 - dt; q.Spin += dt * 6; q.Pos.X += MathF.Sin(q.Spin) * dt * 0.5f; }
            if (e.Kind is ParticleKind.Dust or ParticleKind.Smoke) q.Vel *= 1 - dt * 0.6f;
            q.Pos += q.Vel * dt;
            i++;
        }
    }

    private void Spawn(Pool p)
    {
        var e = p.Emitter;
        var ext = e.Extent * 0.5f;
        // The caller must have checked for a free slot. Slots are reused, so each kind has to set
        // velocity, life, size and colour, or a dead particle's values would show.
        ref var q = ref p.Items[p.Count++];
        q.Age = 0;
        q.Spin = R() * MathF.Tau;
        q.Pos = p.Origin + new Vector3(S() * ext.X, S() * ext.Y, S() * ext.Z);
        switch (e.Kind)
        {
            case ParticleKind.Smoke:
                q.Vel = new Vector3(S() * 0.3f, 1.2f + R() * 0.6f, S() * 0.3f); q.Life = 1.8f + R() * 0.8f; q.Size = 0.35f;
                byte g = (byte)(60 + R() * 40); q.Color = new Color(g, g, g, (byte)170); break;
            case ParticleKind.Confetti:
                q.Vel = new Vector3(S() * 1.5f, R() * 1.5f, S() * 1.5f); q.Life = 3f + R(); q.Size = 0.12f;
                q.Color = ConfettiColors[_rng.Next(ConfettiColors.Length)]; break;
            case ParticleKind.Rain:
                // Drops start on the top face of the emitter's box, replacing the random height
                // chosen above.
                q.Pos.Y = p.Origin.Y + ext.Y;
                q.Vel = new Vector3(0.6f, -14f - R() * 3, 0.2f); q.Life = 1.2f; q.Size = 0.5f; q.Color = new Color(190, 205, 230, 150); break;
            case ParticleKind.Sparks:
                q.Vel = new Vector3(S() * 3, 2 + R() * 3, S() * 3); q.Life = 0.3f + R() * 0.3f; q.Size = 0.06f; q.Color = new Color(255, 210, 90, 255); break;
            case ParticleKind.Water:
                q.Vel = new Vector3(S() * 1.2f, 2.5f + R() * 2, S() * 1.2f); q.Life = 0.8f + R() * 0.4f; q.Size = 0.1f; q.Color = new Color(120, 180, 235, 210); break;
            default:
                q.Vel = new Vector3(S() * 0.8f, 0.4f + R() * 0.6f, S() * 0.8f); q.Life = 0.9f + R() * 0.5f; q.Size = 0.45f;
                q.Color = new Color((byte)(160 + R() * 25), (byte)(130 + R() * 20), (byte)(95 + R() * 15), (byte)150); break;
        }
    }

    private int DrawPool(Pool p, Camera3D cam)
    {
        if (p.Count == 0) return 0;
        var kind = p.Emitter.Kind;
        for (int i = 0; i < p.Count; i++)
        {
            ref var q = ref p.Items[i];
            float t = q.Age / q.Life;
            switch (kind)
            {
                case ParticleKind.Dust or ParticleKind.Smoke:
                {
                    // Puffs swell as they fade: smoke halfway through its life is 0.35 * 3 = 1.05
                    // across with alpha 85 of 170.
                    float size = q.Size * (1 + t * (kind == ParticleKind.Smoke ? 4f : 2.5f));
                    var c = q.Color; c.A = (byte)(q.Color.A * (1 - t));
                    Raylib.DrawBillboard(cam, _gpu.Puff, q.Pos, size, c);
                    break;
                }
                case ParticleKind.Rain:
                    Raylib.DrawLine3D(q.Pos, q.Pos + Vector3.Normalize(q.Vel) * q.Size, q.Color);
                    break;
                case ParticleKind.Confetti:
                {
                    // The turning is faked by height alone, which swings between 0.01 and 0.106 as
                    // Spin advances.
                    float flip = MathF.Abs(MathF.Cos(q.Spin));
                    Raylib.DrawCube(q.Pos, q.Size, 0.01f + q.Size * 0.8f * flip, q.Size * 0.6f, q.Color);
                    break;
                }
                default:
                    Raylib.DrawCube(q.Pos, q.Size, q.Size, q.Size, q.Color);
                    break;
            }
        }
        return 1;
    }

    /// <summary>Rain in a box that moves with the camera, so it is always falling where the player looks.</summary>
    private void DrawRain(Camera3D cam, float dt)
    {
        const float half = 22f, height = 16f;
        var c = cam.Position;
        if (!_rainSeeded)
        {
            for (int i = 0; i < _rain.Length; i++) _rain[i] = new Vector3(S() * half, R() * height, S() * half);
            _rainSeeded = true;
        }
        var fall = new Vector3(1.2f, -16f, 0.6f);
        var streak = Vector3.Normalize(fall) * 0.7f;
        var col = new Color(200, 210, 228, 140);
        for (int i = 0; i < _rain.Length; i++)
        {
            ref var r = ref _rain[i];
            r += fall * dt;
            // Adding the height once is enough, because a step falls at most 1.6 of the 16 m. The
            // new X and Z undo the sideways drift, which would otherwise carry the drops out of
            // the box.
            if (r.Y < 0) { r.Y += height; r.X = S() * half; r.Z = S() * half; }
            // The box reaches from 6.4 m below the camera to 9.6 m above it.
            var world = new Vector3(c.X + r.X, c.Y - height * 0.4f + r.Y, c.Z + r.Z);
            Raylib.DrawLine3D(world, world + streak, col);
        }
    }
}
