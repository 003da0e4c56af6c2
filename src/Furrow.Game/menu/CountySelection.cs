using Furrow.Platform.Scenes;

namespace Furrow.Game.Menu;

/// <summary>Marks the picked item on the flag panel and reveals the panel's save button.</summary>
public sealed class CountySelection : MenuComponent
{
    public static CountySelection? Instance;

    /// <summary>One item per flag; the first child of each is the mark shown while that item is the one picked.</summary>
    [Required] public SceneObject?[] SelectedPngs = new SceneObject?[6];
    [Required] public SceneObject? SaveBtn;
    public int SelectedItem;

    public override void OnCreated() => Instance = this;

    public void ItemBtn(int Selectedindex)
    {
        // A button wired to an index the panel does not have picks nothing.
        if (SelectedPngs == null || (uint)Selectedindex >= (uint)SelectedPngs.Length)
        {
            Log($"CountySelection.ItemBtn: no flag item at index {Selectedindex}");
            return;
        }
        SelectedItem = Selectedindex;
        for (int i = 0; i < SelectedPngs.Length; i++) MarkOf(i)?.SetActive(false);
        Show(SaveBtn, nameof(SaveBtn));
        MarkOf(Selectedindex)?.SetActive(true);
        var menu = MainMenu.Instance;
        if (Ok(menu, "MainMenu.Instance")) menu!.PlayTap();
    }

    private SceneObject? MarkOf(int index)
    {
        var item = Entry(SelectedPngs, index, nameof(SelectedPngs));
        if (item == null) return null;
        if (item.ChildCount == 0) { Ok(null, nameof(SelectedPngs) + ".mark", index); return null; }
        return item.GetChild(0);
    }

    public override IEnumerable<(string Field, object? Value)> RequiredReferences()
    {
        for (int i = 0; i < SelectedPngs.Length; i++)
            if (SelectedPngs[i] is { } item)
                yield return ($"{nameof(SelectedPngs)}[{i}].mark", item.ChildCount > 0 ? item.Children[0] : null);
    }
}
