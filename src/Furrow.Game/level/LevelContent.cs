using Furrow.Game.Menu;
using Furrow.Platform.Scenes;

namespace Furrow.Game.Level;

/// <summary>
/// Shows the content of the selected level (its checkpoints, volumes, route) and hides every other level's,
/// when the gameplay scene is created. A mode or level without content leaves them all hidden.
/// </summary>
public sealed class LevelContent : LevelComponent
{
    /// <summary>One object per mode-1 level, index levelNo − 1.</summary>
    public SceneObject?[]? CityLevels;
    /// <summary>One object per mode-2 level, index levelNo − 1.</summary>
    public SceneObject?[]? GoadsLevels;
    /// <summary>The single drive of mode 3.</summary>
    public SceneObject? TochanLevel;

    public override void OnCreated() => Select(MainMenu.ModeNo, MainMenu.levelNo);

    public void Select(int mode, int level)
    {
        SetAll(CityLevels, false);
        SetAll(GoadsLevels, false);
        TochanLevel?.SetActive(false);
        var chosen = mode switch
        {
            1 => Pick(CityLevels, level),
            2 => Pick(GoadsLevels, level),
            3 => TochanLevel,
            _ => null,
        };
        chosen?.SetActive(true);
    }

    private static SceneObject? Pick(SceneObject?[]? levels, int level) =>
        levels != null && level >= 1 && level <= levels.Length ? levels[level - 1] : null;

    private static void SetAll(SceneObject?[]? levels, bool active)
    {
        if (levels == null) return;
        foreach (var l in levels) l?.SetActive(active);
    }

    public override IEnumerable<(string Field, object? Value)> RequiredReferences()
    {
        yield return (nameof(CityLevels), CityLevels);
        yield return (nameof(GoadsLevels), GoadsLevels);
        yield return (nameof(TochanLevel), TochanLevel);
    }
}
