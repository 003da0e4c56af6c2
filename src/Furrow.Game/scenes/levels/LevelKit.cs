using System.Numerics;
using Furrow.Game.Level;
using Furrow.Game.Props;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using static Furrow.Game.Scenes.Levels.WorldPrefabs;

namespace Furrow.Game.Scenes.Levels;

/// <summary>Small building blocks the level files share: their own words on the shared windows, ground cover.</summary>
public static class LevelKit
{
    /// <summary>The level's words component on its content root (one per level).</summary>
    public static LevelWords Words(SceneObject root) => root.GetComponent<LevelWords>() ?? root.AddComponent<LevelWords>();

    /// <summary>This level's title and message on pop-up <paramref name="index"/>, typed out when it shows.</summary>
    public static void PopUp(SceneObject root, GameManager gm, int index, string title, string message)
    {
        var p = gm.PopUpLevels is { } pops && (uint)index < (uint)pops.Length ? pops[index] : null;
        Words(root).Entries.Add(new LevelWords.Entry
        {
            Window = p,
            Title = p?.Find("Title")?.GetComponent<TextLabel>(),
            TitleText = title,
            Typer = p?.Find("Message")?.GetComponent<TypeWriterEffect>(),
            Message = message,
        });
    }

    /// <summary>
    /// This level's message on an outcome panel (its "Window" with a title and a message): the authored message is
    /// hidden and one label in its place and of its size, shared by the levels that word this panel, says this
    /// level's (as many lines as the authored one).
    /// </summary>
    public static void Panel(SceneObject root, SceneObject? panel, string message)
    {
        var window = panel?.Find("Window");
        TextLabel? label = null;
        if (window != null)
        {
            label = window.Find("LevelMessage")?.GetComponent<TextLabel>();
            if (label == null)
            {
                // Where the authored message stands and as big: the window is sized for it.
                var authored = window.Find("Message")?.GetComponent<UiWidget>();
                var at = authored?.Offset ?? new Vector2(0, 116);
                var size = authored?.Size ?? new Vector2(600, 32);
                label = UiKit.Label(window, "LevelMessage", "", at, 24, size, UiTheme.TextDim, UiKit.Top);
                label.Object.SetActive(false);
            }
        }
        Words(root).Entries.Add(new LevelWords.Entry
        {
            Window = panel, Text = label, Message = message, Hide = window?.Find("Message"), Show = label?.Object,
        });
    }

    /// <summary>The label a button carries in this level (a tool button several levels share).</summary>
    public static void ButtonLabel(SceneObject root, UiButton? button, string label) =>
        Words(root).Entries.Add(new LevelWords.Entry { Button = button, ButtonText = label });

    /// <summary>A low slab of ground cover (concrete, gravel, a track) laid flat, drawn only; on the minimap as <paramref name="map"/>.</summary>
    public static void Slab(SceneObject parent, string name, Vector3 centre, Vector2 size, MaterialRef mat, float yaw = 0f, MapKind? map = null)
    {
        var o = Part(parent, name, MeshKind.Box, at: centre + new Vector3(0, 0.015f, 0), size: new Vector3(size.X, 0.02f, size.Y), mat, true).Object;
        o.LocalRotation = Yaw(yaw);
        if (map is MapKind kind) o.AddComponent<MapFeature>(f => { f.Kind = kind; f.Size = size; });
    }
}
