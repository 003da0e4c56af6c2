using System.Numerics;
using Furrow.Game.Level;
using Furrow.Game.Props;
using Furrow.Platform.Ui;
using Furrow.Platform.Scenes;
using static Furrow.Game.Scenes.Levels.WorldPrefabs;

namespace Furrow.Game.Scenes.Levels;

/// <summary>
/// What a level file builds with: the "Levels" object its content root hangs under, the level controller whose
/// shared references (vehicles, cameras, pop-ups, placements) the level's opening and plan name, and the keeper
/// of the shared objects' authored state.
/// </summary>
public sealed class LevelContext
{
    public LevelContext(SceneObject levels, GameManager gm, SharedObjects shared)
    {
        Levels = levels;
        Gm = gm;
        Shared = shared;
    }

    public SceneObject Levels { get; }
    /// <summary>The catalogue's row of the level being built: the numbers its sheet shares with the scripts.</summary>
    public LevelRow Row { get; internal set; } = LevelCatalogue.FreeDrive;

    /// <summary>The pop-up the level opens with, as its row names it, for the sheet to word and the plan to press.</summary>
    public int OpeningPopUp => Row.PopUp ?? throw new InvalidOperationException($"Level {Row.Name} ({Row.Title}) names no opening pop-up in the level catalogue.");

    /// <summary>The tool button its hitching brings, as its row names it.</summary>
    public int ToolButton => Row.ToolButton ?? throw new InvalidOperationException($"Level {Row.Name} ({Row.Title}) names no tool button in the level catalogue.");
    public GameManager Gm { get; }
    public SharedObjects Shared { get; }

    /// <summary>A message typed out in about two seconds whatever its length (a tenth of a second a letter at most).</summary>
    public static void Type(TypeWriterEffect typer, string message)
    {
        typer.LevelStatement = message;
        typer.delay = MathF.Min(0.1f, 2f / MathF.Max(1, message.Length));
    }

    /// <summary>The button of the level's pop-up <paramref name="index"/>, for the plan to press.</summary>
    public UiButton? PopUpButton(int index) =>
        Gm.PopUpLevels is { } pops && (uint)index < (uint)pops.Length ? pops[index]?.Find("Ok")?.GetComponent<UiButton>() : null;

    /// <summary>A level's content root (hidden: the level chooser shows it) with its opening state.</summary>
    public (SceneObject Root, LevelOpening Opening) Root(string name)
    {
        var root = Empty(Levels, name, Vector3.Zero);
        var opening = root.AddComponent<LevelOpening>(o => o.Shared = Shared);
        root.SetActive(false);
        return (root, opening);
    }
}
