/*
 * Checks the baked lamp map against the lamp sum it replaces: LampMap.Bake turns a set of lamps
 * into a grid of light values, Sample reads that grid at a point on the ground, and the result is
 * compared with LampMap.LightAt added up over the lamps. Further tests cover darkness outside the
 * lamps' reach, baking again into an existing buffer, and LampMap.Differ, which compares two lamp
 * lists. The tests share only the colour Warm and the Sample helper, so they do not depend on the
 * order they run in.
 */
using System.Numerics;
using Furrow.Desktop.Rendering;

namespace Furrow.Desktop.Tests;

public class LampMapTests
{
    private static readonly Vector3 Warm = new(1.3f, 1.1f, 0.7f);

    /// <summary>The map read as the shader reads it: bilinear between sample centres, clamped at the edge.</summary>
    private static Vector3 Sample(float[] data, int w, int h, Vector4 rect, float x, float z)
    {
        // rect holds the map's corner in X and Y and one over its extent in Z and W. The half
        // comes off because samples sit at texel centres: half a texel in from the corner gives u
        // = 0, the first sample.
        float u = (x - rect.X) * rect.Z * w - 0.5f, v = (z - rect.Y) * rect.W * h - 0.5f;
        // Floor rather than a plain cast keeps the weights between 0 and 1 before the first
        // centre: u = -0.3 gives x0 = -1 and fx = 0.7, where a cast would give 0 and -0.3.
        int x0 = (int)MathF.Floor(u), z0 = (int)MathF.Floor(v);
        float fx = u - x0, fz = v - z0;
        Vector3 At(int i, int j)
        {
            i = Math.Clamp(i, 0, w - 1); j = Math.Clamp(j, 0, h - 1);
            int k = (j * w + i) * 3;
            return new Vector3(data[k], data[k + 1], data[k + 2]);
        }
        return Vector3.Lerp(Vector3.Lerp(At(x0, z0), At(x0 + 1, z0), fx), Vector3.Lerp(At(x0, z0 + 1), At(x0 + 1, z0 + 1), fx), fz);
    }

    public static TheoryData<string, (Vector3 Pos, Vector3 Color, float Range)[]> Layouts => new()
    {
        { "one street lamp", [(new Vector3(5.8f, 5.45f, -44f), Warm, 20f)] },
        { "a low lamp by a door", [(new Vector3(-30f, 1.2f, -110f), Warm, 22f)] },
        { "two pools overlapping", [(new Vector3(0f, 5f, 0f), Warm, 20f), (new Vector3(12f, 6f, 3f), new Vector3(0.4f, 0.5f, 1f), 18f)] },
        { "lamps far apart (a coarser map)", [(new Vector3(-400f, 5f, -400f), Warm, 20f), (new Vector3(400f, 5f, 400f), Warm, 20f)] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_map_gives_the_ground_the_light_the_lamp_loop_would(string layout, (Vector3 Pos, Vector3 Color, float Range)[] lamps)
    {
        var data = LampMap.Bake(lamps, out int w, out int h, out var rect);
        Assert.InRange(w, 3, LampMap.MaxSide);
        Assert.InRange(h, 3, LampMap.MaxSide);
        // rect.Z * w is samples per metre, so this is the width of one sample in metres: 64 m over
        // 128 samples gives 0.5.
        float texel = 1f / (rect.Z * w);
        var rng = new Random(7);
        float worst = 0;
        foreach (var l in lamps)
            for (int i = 0; i < 400; i++)
            {
                // The square reaches 4 m past the lamp's range on each side, so the rim of the
                // pool and dark ground are tried as well as the bright middle.
                var at = new Vector3(l.Pos.X + ((float)rng.NextDouble() * 2 - 1) * (l.Range + 4), LampMap.Height, l.Pos.Z + ((float)rng.NextDouble() * 2 - 1) * (l.Range + 4));
                var exact = Vector3.Zero;
                foreach (var m in lamps) exact += LampMap.LightAt(at, Vector3.UnitY, m.Pos, m.Color, m.Range);
                var got = Sample(data, w, h, rect, at.X, at.Z);
                worst = MathF.Max(worst, (got - exact).Length());
            }
        // Filtering between samples smooths the brightest part of a pool a little; a texel's worth is all it may differ.
        float allowed = texel <= LampMap.Texel ? 0.08f : 0.1f;
        Assert.True(worst <= allowed, $"{layout}: the map is {worst:0.000} off the lamp loop somewhere (texel {texel:0.00} m)");
    }

    [Fact]
    public void Ground_beyond_every_lamp_s_reach_reads_dark_and_so_does_ground_off_the_map()
    {
        (Vector3 Pos, Vector3 Color, float Range)[] lamps = [(new Vector3(10f, 5f, 10f), Warm, 20f)];
        var data = LampMap.Bake(lamps, out int w, out int h, out var rect);
        // The first two points lie 21 m from a lamp that reaches 20 m. Points off the map are
        // clamped to its edge samples, so they read dark only if the border itself is dark.
        foreach (var (x, z) in new[] { (10f + 21f, 10f), (10f, 10f - 21f), (-300f, 40f), (500f, 500f) })
            Assert.Equal(Vector3.Zero, Sample(data, w, h, rect, x, z));
        // Guards the checks above, which a map with no light at all would also pass.
        Assert.NotEqual(Vector3.Zero, Sample(data, w, h, rect, 10f, 10f));
    }

    [Fact]
    public void A_bake_into_the_last_bake_s_buffer_keeps_none_of_its_light_and_allocates_nothing()
    {
        (Vector3 Pos, Vector3 Color, float Range)[] wide = [(new Vector3(-60f, 5f, 0f), Warm, 20f), (new Vector3(60f, 5f, 30f), Warm, 20f)];
        (Vector3 Pos, Vector3 Color, float Range)[] one = [(new Vector3(-50f, 5f, 5f), Warm, 20f)];
        var buffer = LampMap.Bake(wide, out _, out _, out _);
        var fresh = LampMap.Bake(one, out int w, out int h, out var rect);

        LampMap.Bake(one, out _, out _, out _, buffer); // the code paths run once before counting
        // Puts the wide layout's light back into the buffer, so the measured bake has old values
        // to get rid of.
        buffer = LampMap.Bake(wide, out _, out _, out _, buffer);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var again = LampMap.Bake(one, out int w2, out int h2, out var rect2, buffer);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(buffer, again);
        Assert.Equal((w, h, rect), (w2, h2, rect2));
        // Only the first w * h * 3 floats are the new map; a reused buffer may be longer than
        // that.
        Assert.Equal(fresh, again.AsSpan(0, w * h * 3).ToArray());
    }

    public static TheoryData<string, (Vector3 Pos, Vector3 Color, float Range), bool> Changes => new()
    {
        { "the same lamp", (new Vector3(5f, 5f, 5f), Warm, 20f), false },
        { "moved", (new Vector3(5f, 5f, 5.5f), Warm, 20f), true },
        { "another colour", (new Vector3(5f, 5f, 5f), new Vector3(0.4f, 0.5f, 1f), 20f), true },
        { "another reach", (new Vector3(5f, 5f, 5f), Warm, 12f), true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_map_is_made_again_when_a_lamp_moves_or_changes_though_the_count_stays(string what, (Vector3 Pos, Vector3 Color, float Range) second, bool differs)
    {
        var before = new List<(Vector3, Vector3, float)> { (new Vector3(-20f, 5f, 0f), Warm, 20f), (new Vector3(5f, 5f, 5f), Warm, 20f) };
        var after = new List<(Vector3, Vector3, float)> { before[0], second };
        Assert.True(LampMap.Differ(after, before) == differs, what);
        // The lamp that is left equals the first one before, so only the count can make these
        // lists differ.
        Assert.True(LampMap.Differ(after.Take(1).ToList(), before));
    }
}
