using Furrow.Platform.Scenes;

namespace Furrow.Game.Menu;

/// <summary>Shows the content of the chosen level of mode 1 or 2, or mode 3's own content, and hides every other.</summary>
public sealed class LevelSeletion : MenuComponent
{
    public static LevelSeletion? Instance;

    /// <summary>One object per mode-1 level, index levelNo − 1.</summary>
    [Required] public SceneObject?[] CityLevels = Array.Empty<SceneObject?>();
    /// <summary>The same for mode 2.</summary>
    [Required] public SceneObject?[] GoadsLevels = Array.Empty<SceneObject?>();
    /// <summary>Mode 3's own content, shown only in mode 3 (and no numbered level's content with it).</summary>
    [Required] public SceneObject? FreeDrive;

    public override void OnCreated()
    {
        Instance = this;
        selectLevel();
    }

    public void selectLevel()
    {
        // Mode 3's content first, so a numbered level's opening is the last word on the shared objects. The other
        // mode's list is left as it is: every level's content is authored hidden.
        int mode = MainMenu.ModeNo;
        if (mode != 3) FreeDrive?.SetActive(false);
        switch (mode)
        {
            case 1: ShowOnly(CityLevels, nameof(CityLevels)); break;
            case 2: ShowOnly(GoadsLevels, nameof(GoadsLevels)); break;
            case 3:
                // Shown afresh, as a numbered level is, so its opening runs again.
                if (Ok(FreeDrive, nameof(FreeDrive))) { FreeDrive!.SetActive(false); FreeDrive.SetActive(true); }
                break;
        }
    }

    private void ShowOnly(SceneObject?[] levels, string field)
    {
        for (int i = 0; i < levels.Length; i++) SetEntryActive(levels, i, field, false);
        // A level number the list does not hold leaves every level object hidden, with a log line.
        SetEntryActive(levels, MainMenu.levelNo - 1, field, true);
    }
}
