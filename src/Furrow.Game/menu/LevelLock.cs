using Furrow.Game.State;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;

namespace Furrow.Game.Menu;

/// <summary>
/// The locks of one mode's level panel: the level buttons open up to the stored progress, and the advertisement
/// button on the first closed level buys the next one. The two panels differ only in their mode; each keeps
/// its fields under its own names (see <see cref="LevelLockImages"/> and <see cref="LevelLockTwoMode"/>).
/// </summary>
public abstract class LevelLock : MenuComponent
{
    /// <summary>1 or 2.</summary>
    protected abstract int Mode { get; }
    protected abstract SceneObject?[] Locks { get; }
    protected abstract SceneObject?[] Buttons { get; }
    protected abstract SceneObject?[] AdButtons { get; }
    protected abstract string LocksField { get; }
    protected abstract string ButtonsField { get; }
    protected abstract string AdButtonsField { get; }
    protected abstract void SetActiveAdButton(int index);
    protected abstract void SetRequestRunning(bool running);
    protected abstract SceneObject? FailPanel { get; }
    /// <summary>Whether each opened level writes its advertisement-button index to the log.</summary>
    protected abstract bool LogsOpenedLevels { get; }

    private int Cap => Progress.CapFor(Mode);
    private string Key => Progress.KeyFor(Mode)!;
    private int LastAdButton => Cap - 2;

    public override void OnFirstFrame() => unlock(Engine.Save.GetInt(Key));

    /// <summary>Opens levels 2 to <paramref name="a"/>; a progress above the mode's levels counts as all of them.</summary>
    private void unlock(int a)
    {
        a = Math.Min(a, Cap);
        if (a < 2) return;
        for (int k = 0; k <= a - 2; k++)
        {
            var button = Entry(Buttons, k, ButtonsField)?.GetComponent<UiButton>();
            if (Ok(button, ButtonsField + ".UiButton", k)) button!.Interactable = true;
            SetEntryActive(Locks, k, LocksField, false);
            int stored = Engine.Save.GetInt(Key);
            if (stored < Cap)
            {
                SetActiveAdButton(k + 1);
                if (LogsOpenedLevels) Log("activeAdbtn" + (k + 1));
                SetEntryActive(AdButtons, k + 1, AdButtonsField, true);
                SetEntryActive(AdButtons, k, AdButtonsField, false);
            }
            else
            {
                SetEntryActive(AdButtons, LastAdButton, AdButtonsField, false);
                SetEntryActive(AdButtons, 0, AdButtonsField, false);
            }
        }
    }

    protected void RequestReward(Action onRewarded)
    {
        SetRequestRunning(true);
        Engine.Ads.ShowRewardedWithLoading(onRewarded, RewardFail);
    }

    /// <summary>
    /// One more level. The stored progress stops at the mode's cap: two rewards in flight at once would
    /// otherwise store a level that does not exist.
    /// </summary>
    protected void GrantReward()
    {
        int next = Math.Min(Engine.Save.GetInt(Key) + 1, Cap);
        Engine.Save.SetInt(Key, next);
        // The reward can arrive after the menu that asked for it is gone (a load under way while the advertisement
        // played): the level is earned all the same, but there are no buttons left to open.
        if (!IsDestroyed)
        {
            unlock(next);
            // The level just opened takes the place of its advertisement button, focus included: the next press
            // of the key that asked for it starts that level.
            var opened = next >= 2 ? Entry(Buttons, next - 2, ButtonsField)?.GetComponent<UiWidget>() : null;
            if (opened != null) Engine.Focus.Put(opened);
        }
        SetRequestRunning(false);
    }

    public void RewardFail() => Show(FailPanel, "RewardFailPanel");

    public override IEnumerable<(string Field, object? Value)> RequiredReferences()
    {
        yield return (LocksField, Locks);
        yield return (ButtonsField, Buttons);
        yield return (AdButtonsField, AdButtons);
        yield return ("RewardFailPanel", FailPanel);
        for (int k = 0; k < Buttons.Length; k++)
            if (Buttons[k] is { } b) yield return ($"{ButtonsField}[{k}].UiButton", b.GetComponent<UiButton>());
    }
}

/// <summary>The locks of the mode-1 level panel (levels 2 to 8).</summary>
public sealed class LevelLockImages : LevelLock
{
    public static LevelLockImages? instance;

    public SceneObject?[] LockImage = new SceneObject?[7];
    public SceneObject?[] LevelBtns = new SceneObject?[7];
    public SceneObject?[] AdsBtns = new SceneObject?[7];
    public int activeAdbtn;
    public bool CheckLevelsForMode1;
    public SceneObject? RewardFailPanel;

    public override void OnCreated() => instance = this;

    public void RewardAdForLevelsMode1() => RequestReward(GiveRewardForLevelsMode1);
    public void GiveRewardForLevelsMode1() => GrantReward();

    protected override int Mode => 1;
    protected override SceneObject?[] Locks => LockImage;
    protected override SceneObject?[] Buttons => LevelBtns;
    protected override SceneObject?[] AdButtons => AdsBtns;
    protected override string LocksField => nameof(LockImage);
    protected override string ButtonsField => nameof(LevelBtns);
    protected override string AdButtonsField => nameof(AdsBtns);
    protected override void SetActiveAdButton(int index) => activeAdbtn = index;
    protected override void SetRequestRunning(bool running) => CheckLevelsForMode1 = running;
    protected override SceneObject? FailPanel => RewardFailPanel;
    protected override bool LogsOpenedLevels => true;
}

/// <summary>The locks of the mode-2 level panel (levels 2 to 5).</summary>
public sealed class LevelLockTwoMode : LevelLock
{
    public static LevelLockTwoMode? instance;

    public SceneObject?[] LockImage = new SceneObject?[4];
    public SceneObject?[] LevelBtns = new SceneObject?[4];
    public SceneObject?[] AdBtns = new SceneObject?[4];
    public int ActiveAdbtn;
    public bool CheckLevelsForMode2;
    public SceneObject? RewardFailPanel;

    public override void OnCreated() => instance = this;

    public void RewardAdForLevelsMode2() => RequestReward(GiveRewardForLevelsMode2);
    public void GiveRewardForLevelsMode2() => GrantReward();

    protected override int Mode => 2;
    protected override SceneObject?[] Locks => LockImage;
    protected override SceneObject?[] Buttons => LevelBtns;
    protected override SceneObject?[] AdButtons => AdBtns;
    protected override string LocksField => nameof(LockImage);
    protected override string ButtonsField => nameof(LevelBtns);
    protected override string AdButtonsField => nameof(AdBtns);
    protected override void SetActiveAdButton(int index) => ActiveAdbtn = index;
    protected override void SetRequestRunning(bool running) => CheckLevelsForMode2 = running;
    protected override SceneObject? FailPanel => RewardFailPanel;
    protected override bool LogsOpenedLevels => false;
}
