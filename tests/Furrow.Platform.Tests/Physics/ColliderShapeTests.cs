/*
 * Checks that static colliders of five kinds hold up a falling ball, and that a convex mesh
 * without volume still enters the world. AddShape puts the collider of the named kind on an
 * obstacle while PhysicsScene builds the scene; the theory then runs the clock and reads the
 * ball's position, its recorded hits and the engine log. Objects captured from the build callback
 * are usable once the PhysicsScene constructor returns, so the recorder is attached after it.
 */
using System.Numerics;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;

namespace Furrow.Platform.Tests.Physics;

public class ColliderShapeTests
{
    /// <summary>A 1 m tall static shape of each kind, its base at y = 0, under a falling ball.</summary>
    private static void AddShape(SceneObject o, string kind)
    {
        switch (kind)
        {
            case "box": o.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1); break;
            case "sphere": o.AddComponent<SphereCollider>().Radius = 0.5f; break;
            case "cylinder": var c = o.AddComponent<CylinderCollider>(); c.Radius = 0.5f; c.Height = 1f; break;
            case "capsule": var k = o.AddComponent<CapsuleCollider>(); k.Radius = 0.5f; k.Height = 1f; break;
            case "convex":
                // The tip at y = 0.5 sets the height: on an obstacle at y = 0.5 it stands at y =
                // 1, level with the top of the box.
                o.AddComponent<ConvexMeshCollider>().Points = new[]
                {
                    new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, -0.5f, -0.5f), new Vector3(0f, -0.5f, 0.5f),
                    new Vector3(0f, 0.5f, 0f), new Vector3(0.1f, 0.2f, 0.1f),
                };
                break;
        }
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("cylinder")]
    [InlineData("capsule")]
    [InlineData("convex")]
    public void A_ball_dropped_on_each_kind_of_static_collider_comes_to_rest_on_top(string kind)
    {
        SceneObject ball = null!;
        var ps = new PhysicsScene(s =>
        {
            var obstacle = s.CreateObject("Obstacle");
            obstacle.Position = new Vector3(0, 0.5f, 0);
            AddShape(obstacle, kind);
            ball = s.CreateObject("Ball");
            ball.Position = new Vector3(0, 3f, 0);
            ball.AddComponent<PhysicsBody>().Mass = 2f;
            ball.AddComponent<SphereCollider>().Radius = 0.2f;
        }, ground: false);
        var heard = ball.AddComponent<EventRecorder>();
        ps.Run(1.5);
        Assert.Contains("hit:Obstacle", heard.Events);
        // With the top at y = 1, a ball of radius 0.2 rests with its centre near 1.2. There is no
        // ground, so a ball that missed the shape would keep falling past 0.9.
        Assert.True(ball.Position.Y > 0.9f && ball.Position.Y < 3f, $"{kind}: ball at {ball.Position}");
        Assert.Empty(ps.Engine.Log.Lines);
    }

    [Fact]
    public void Convex_points_that_span_no_volume_fall_back_to_a_small_box_with_a_log_line()
    {
        var ps = new PhysicsScene(s =>
        {
            var o = s.CreateObject("Flat");
            // All three points lie in the plane y = 0, so their hull has no volume.
            o.AddComponent<ConvexMeshCollider>().Points = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };
        });
        ps.Steps(1);
        Assert.Contains(ps.Engine.Log.Lines, l => l.Contains("ConvexMeshCollider on Flat"));
        Assert.True(ps.Scene.Find("Flat")!.GetComponent<ConvexMeshCollider>()!.IsInWorld);
    }
}
