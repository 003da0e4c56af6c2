using Furrow.Platform.Hosting;
using Furrow.Platform.Scenes;

namespace Furrow.Platform.Tests.Core;

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
public sealed class Recorder : Component
{
    public List<string> Journal = new();
    public string Id = "";
    public override void OnCreated() => Journal.Add($"{Id}.created");
    public override void OnFirstFrame() => Journal.Add($"{Id}.first");
    public override void OnFrame() => Journal.Add($"{Id}.frame");
    public override void OnPhysicsStep() => Journal.Add($"{Id}.physics");
    public override void OnLateFrame() => Journal.Add($"{Id}.late");
}

/// <summary>A component with no hooks: must cost nothing per frame.</summary>
public sealed class Inert : Component { }

internal static class TestScenes
{
    /// <summary>An engine with one scene at index 0 built by <paramref name="build"/>, loaded.</summary>
    public static (Engine Engine, HeadlessHost Host) Load(Action<Scene> build)
    {
        var engine = new Engine();
        engine.Scenes.Register(0, "Test", build);
        engine.Scenes.LoadNow(0);
        return (engine, new HeadlessHost(engine));
    }
}
