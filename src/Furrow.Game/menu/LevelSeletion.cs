using Furrow.Platform.Scenes;

namespace Furrow.Game.Menu;

/// <summary>Shows the object of the chosen level of mode 1 or 2 and hides the others.</summary>
public sealed class LevelSeletion : MenuComponent
{
    public static LevelSeletion? Instance;

    /// <summary>One object per mode-1 level, index levelNo − 1.</summary>
    public SceneObject?[] CityLevels = Array.Empty<SceneObject?>();
    /// <summary>The same for mode 2.</summary>
    public SceneObject?[] GoadsLevels = Array.Empty<SceneObject?>();

    public override void OnCreated()
    {
        Instance = this;
        selectLevel();
    }

    public void selectLevel()
    {
        switch (MainMenu.ModeNo)
        {
            case 1: ShowOnly(CityLevels, nameof(CityLevels)); break;
            case 2: ShowOnly(GoadsLevels, nameof(GoadsLevels)); break;
        }
    }

    private void ShowOnly(SceneObject?[] levels, string field)
    {
        for (int i = 0; i < levels.Length; i++) SetEntryActive(levels, i, field, false);
        // A level number the list does not hold leaves every level object hidden, with a log line.
        SetEntryActive(levels, MainMenu.levelNo - 1, field, true);
    }

    public override IEnumerable<(string Field, object? Value)> RequiredReferences()
    {
        yield return (nameof(CityLevels), CityLevels);
        yield return (nameof(GoadsLevels), GoadsLevels);
    }
}
