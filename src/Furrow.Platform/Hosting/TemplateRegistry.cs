using Furrow.Platform.Scenes;

namespace Furrow.Platform.Hosting;

/// <summary>Named object templates ("resources") the game can instantiate into the live scene.</summary>
public sealed class TemplateRegistry
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Action<SceneObject>> _templates = new();

    internal TemplateRegistry(Engine engine) => _engine = engine;

    /// <summary>Registers a builder that fills a fresh root object named after the template.</summary>
    public void Register(string name, Action<SceneObject> build) => _templates[name] = build;

    public bool Contains(string name) => _templates.ContainsKey(name);

    internal SceneObject? Instantiate(Scene scene, string name, SceneObject? parent)
    {
        if (!_templates.TryGetValue(name, out var build))
        {
            _engine.Log.Info($"Missing template \"{name}\": nothing was instantiated");
            return null;
        }
        var root = scene.CreateObject(name, parent);
        // Built inactive, so its components wake only once their references are assigned.
        root.SetActiveSelfRaw(false);
        build(root);
        root.SetActive(true);
        return root;
    }
}
