using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Platform.Scenes;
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
    [Required] public UiSlider? sliderr;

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
    /// The value at which the task counting on the bar completes, told by that task: the bar is drawn full there
    /// (its maximum can lie beyond, as the drying field's does), so it fills exactly as the task completes.
    /// </summary>
    public void ShowTarget(float target)
    {
        if (sliderr != null) sliderr.FullAt = target;
    }

    /// <summary>Whether the task this bar counts has completed.</summary>
    public bool Completed => _completed;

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
}

/// <summary>
/// The task bar's count beside it, "312 / 448": the bar's value and the value it is full at (never past it). It
/// sits on an object awake from the start, so its texts are made with the level, not while the task runs; it
/// reads the bar each frame rather than listening to it, so counting an item costs nothing.
/// </summary>
public sealed class SliderCount : Component
{
    [Required] public UiSlider? Bar;
    /// <summary>The count so far, and "/ total".</summary>
    [Required] public TextLabel? Value;
    [Required] public TextLabel? Total;

    // Every "/ total" there can be, made once: a task may set a new full mark in play (the cut field's).
    private static string[]? _totals;
    private int _total = -1;

    public override void OnCreated()
    {
        CachedTexts.PrepareNumbers(CachedTexts.MaxNumber);
        if (_totals != null) return;
        var totals = new string[CachedTexts.MaxNumber + 1];
        for (int i = 0; i < totals.Length; i++) totals[i] = "/ " + CachedTexts.Number(i);
        _totals = totals;
    }

    // Late in the frame, after the task's sequences have counted this frame's items: the count drawn is the bar drawn.
    public override void OnLateFrame()
    {
        if (Bar == null || !Bar.Object.ActiveInScene) return;
        var (value, total) = CountOf(Bar);
        if (Value != null)
        {
            var text = CachedTexts.Number(value);
            if (!ReferenceEquals(Value.Text, text)) Value.Text = text;
        }
        if (Total != null && total != _total)
        {
            _total = total;
            Total.Text = TotalText(total);
        }
    }

    /// <summary>What the count reads for the bar: its value (up to the full mark) and the full mark, whole numbers.</summary>
    public static (int Value, int Total) CountOf(UiSlider bar)
    {
        int total = TotalOf(bar);
        return (Math.Clamp((int)MathF.Round(bar.Value), 0, total), total);
    }

    private static int TotalOf(UiSlider bar) => Math.Max(0, (int)MathF.Round(bar.FullAt ?? bar.MaxValue));

    private static string TotalText(int total) =>
        _totals != null && total < _totals.Length ? _totals[total] : "/ " + CachedTexts.Number(total);
}
