using System.Numerics;
using Furrow.Platform.Physics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Furrow.Platform.Tests.Physics;

/// <summary>
/// Volume tracking answers box pairs with its own separating-axis test: it must say what Jitter2's general
/// convex test says for every pose, or a volume would be entered or left a step early or late.
/// </summary>
public class BoxOverlapTests
{
    private static JQuaternion RandomTurn(Random rng)
    {
        var axis = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) + new Vector3(1e-3f));
        var q = Quaternion.CreateFromAxisAngle(axis, rng.NextSingle() * MathF.Tau);
        return new JQuaternion(q.X, q.Y, q.Z, q.W);
    }

    [Theory]
    [InlineData(false, false)] // plain boxes, as volumes and static boxes are
    [InlineData(true, false)]  // one moved and turned on its body, as a vehicle's parts are
    [InlineData(true, true)]   // both, and both bodies turned every way
    public void Agrees_with_the_general_convex_test_for_every_pose(bool transformedA, bool turnBodies)
    {
        var rng = new Random(5);
        int agreedOverlaps = 0, agreedApart = 0;
        for (int n = 0; n < 4000; n++)
        {
            var sizeA = new JVector(0.5f + rng.NextSingle() * 4f, 0.5f + rng.NextSingle() * 3f, 0.5f + rng.NextSingle() * 5f);
            var sizeB = new JVector(0.5f + rng.NextSingle() * 6f, 0.5f + rng.NextSingle() * 3f, 0.5f + rng.NextSingle() * 6f);
            RigidBodyShape a = new BoxShape(sizeA);
            if (transformedA)
            {
                var local = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 3f, rng.NextSingle() * 3f, rng.NextSingle() * 3f);
                a = new TransformedShape(new BoxShape(sizeA), new JVector(rng.NextSingle() - 0.5f, rng.NextSingle(), rng.NextSingle() * 2f - 1f),
                    JMatrix.CreateFromQuaternion(new JQuaternion(local.X, local.Y, local.Z, local.W)));
            }
            RigidBodyShape b = new BoxShape(sizeB);
            var oa = turnBodies || n % 2 == 0 ? RandomTurn(rng) : JQuaternion.Identity;
            var ob = turnBodies ? RandomTurn(rng) : JQuaternion.Identity;
            var pa = new JVector(0, 0, 0);
            // Spread so that about half the pairs meet, many of them barely.
            var pb = new JVector((rng.NextSingle() - 0.5f) * 10f, (rng.NextSingle() - 0.5f) * 6f, (rng.NextSingle() - 0.5f) * 10f);

            Assert.True(BoxOverlap.TryBox(a, in oa, in pa, out var boxA));
            Assert.True(BoxOverlap.TryBox(b, in ob, in pb, out var boxB));
            bool ours = BoxOverlap.Overlap(in boxA, in boxB);
            bool general = NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
            if (ours != general)
            {
                // Only a graze within the general test's own tolerance may differ.
                NarrowPhase.Distance(in a, in b, in oa, in ob, in pa, in pb, out _, out _, out _, out float distance);
                Assert.True(MathF.Abs(distance) < 1e-3f, $"pose {n}: ours {ours}, general {general}, distance {distance}");
                continue;
            }
            if (ours) agreedOverlaps++; else agreedApart++;
        }
        // The poses cover both answers well.
        Assert.InRange(agreedOverlaps, 1000, 3000);
        Assert.InRange(agreedApart, 1000, 3000);
    }

    [Fact]
    public void Leaves_a_shape_that_is_not_a_box_to_the_general_test()
    {
        var pose = JQuaternion.Identity;
        var at = JVector.Zero;
        Assert.False(BoxOverlap.TryBox(new SphereShape(1f), in pose, in at, out _));
        var squashed = new TransformedShape(new BoxShape(1f), JVector.Zero, JMatrix.CreateScale(1f, 2f, 1f));
        Assert.False(BoxOverlap.TryBox(squashed, in pose, in at, out _));
    }
}
