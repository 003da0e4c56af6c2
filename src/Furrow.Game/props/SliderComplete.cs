using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Platform.Ui;

namespace Furrow.Game.Props;

/// <summary>
/// The progress bar of a level's counted task: the triggers add one item at a time and read the value back
/// to decide when the task is done. In mode 2, level 2 every wheat roll also shows one more bale under
/// <c>GameManager.Equipment</c>[10].
/// </summary>
public sealed class SliderComplete : LevelComponent
{
    /// <summary>The slider of the loaded level, from its creation; empty when the level has none.</summary>
    public static SliderComplete? instance;
    public UiSlider? sliderr;

    public const float WheatStep = 56f;
    public const float WheatStepLimit = 450f;
    public const float Mode1Limit = 100f;

    /// <summary>Bar value after a mode-2, level-2 step, and the child of Equipment[10] it shows.</summary>
    public static readonly IReadOnlyList<(float Value, int Child)> WheatSteps = new[]
    {
        (56f, 3), (112f, 4), (168f, 5), (224f, 6), (280f, 7), (336f, 8), (392f, 9), (448f, 10),
    };

    private bool _completed;

    // Published at creation, not at the first frame, so a trigger in the same frame already finds it.
    public override void OnCreated() => instance = this;

    public override void OnFirstFrame()
    {
        instance = this;
        if (Present(sliderr, "SliderComplete.sliderr")) sliderr!.MinValue = 0f;
    }

    // A destroyed slider must not outlive its scene in the static field.
    public override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The bar's value (0 when the scene gave no slider).</summary>
    public float Value => sliderr?.Value ?? 0f;

    public void IncreaseValue()
    {
        if (Present(sliderr, "SliderComplete.sliderr")) sliderr!.Value += 1f;
    }

    public void IncreaseTubewell()
    {
        if (!Present(sliderr, "SliderComplete.sliderr")) return;
        switch (MainMenu.ModeNo)
        {
            case 2:
                if (MainMenu.levelNo != 2) return;
                if (sliderr!.Value <= WheatStepLimit) sliderr.Value += WheatStep;
                float v = sliderr.Value;
                foreach (var (value, child) in WheatSteps)
                {
                    if (v != value) continue;
                    var gm = GameManager.Instance;
                    if (!Present(gm, "GameManager.Instance")) return;
                    var bales = Entry(gm!.Equipment, 10, "GameManager.Equipment");
                    ChildOf(bales, child, "GameManager.Equipment[10]")?.SetActive(true);
                    return;
                }
                break;
            case 1:
                if (sliderr!.Value <= Mode1Limit) sliderr.Value += 1f;
                break;
        }
    }

    /// <summary>
    /// True for the first caller only: the task this bar counts completes once, however many items reach or
    /// pass the target together.
    /// </summary>
    public bool ClaimCompletion()
    {
        if (_completed) return false;
        _completed = true;
        return true;
    }

    public override IEnumerable<(string Field, object? Value)> RequiredReferences()
    {
        yield return (nameof(sliderr), sliderr);
    }
}
