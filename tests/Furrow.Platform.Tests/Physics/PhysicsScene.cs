/*
 * Gives the physics tests a headless engine with one scene, and a component that writes down what
 * its object hears. The PhysicsScene constructor registers the build callback as scene 0 and loads
 * it at once; tests then attach EventRecorder components, advance the clock with Run or Steps, and
 * compare the recorded strings.
 */
using System.Numerics;
using Furrow.Platform.Hosting;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;

namespace Furrow.Platform.Tests.Physics;

/// <summary>An engine with one scene built by the test, on flat ground, stepped on the engine clock.</summary>
internal sealed class PhysicsScene
{
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public Scene Scene => Engine.ActiveScene!;
    public PhysicsWorld World => PhysicsWorld.For(Scene);

    public PhysicsScene(Action<Scene> build, bool ground = true)
    {
        // A frame lasts 0.02 s, so Run(0.5) spans 25 frames.
        Host = new HeadlessHost { FrameDelta = 0.02 };
        Engine.Scenes.Register(0, "Test", s =>
        {
            if (ground)
            {
                var g = s.CreateObject("Ground");
                g.AddComponent<Ground>().Size = new Vector2(2000f, 2000f);
            }
            build(s);
        });
        // Throwing here, with the engine log in the message, keeps a failed build from surfacing
        // later as null captured objects.
        if (!Engine.Scenes.LoadNow(0))
            throw new InvalidOperationException("test scene did not build: " + string.Join(" | ", Engine.Log.Lines));
    }

    public void Run(double seconds) => Host.RunFor(seconds);
    public void Steps(int n) => Host.RunFrames(n);
}

/// <summary>Counts the volume and hit hooks an object hears.</summary>
internal sealed class EventRecorder : Component
{
    /// <summary>
    /// Entries stay in the order heard. The counts filter on the prefixes the hooks write, so both
    /// must change together.
    /// </summary>
    public readonly List<string> Events = new();
    public int Enters => Events.Count(e => e.StartsWith("enter:"));
    public int Exits => Events.Count(e => e.StartsWith("exit:"));
    public int Hits => Events.Count(e => e.StartsWith("hit:"));
    public override void OnEnterVolume(Collider other) => Events.Add($"enter:{other.Object.Name}");
    public override void OnExitVolume(Collider other) => Events.Add($"exit:{other.Object.Name}");
    public override void OnHit(SceneObject other) => Events.Add($"hit:{other.Name}");
}
