/*
 * Checks the two ways the menu lets a player pick a flag. The handlers of MainMenu paint the
 * showroom cloths and store a number in the static flagno, and are tested on the plain
 * MenuFixture. CountySelection marks one item and reveals a save button, and is tested on the
 * panel that Start adds to the fixture.
 */
using Furrow.Game.Menu;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Scenes;

namespace Furrow.Game.Tests.Menu;

[Collection(StaticsCollection.Name)]
public class FlagTests
{
    /// <summary>
    /// Carries the component out of the fixture's callback. Each Start replaces it, so tests use
    /// the County that Start returns.
    /// </summary>
    private static CountySelection? _county;

    /// <summary>The fixture menu plus a flag panel of six items, each with its mark as first child, and a save button.</summary>
    private static (MenuFixture F, CountySelection County) Start()
    {
        var f = MenuFixture.Start(extra: (s, m) =>
        {
            var panel = m.FlagPanel!;
            _county = panel.AddComponent<CountySelection>();
            for (int i = 0; i < 6; i++)
            {
                var item = s.CreateObject($"item{i}", panel);
                s.CreateObject($"mark{i}", item).SetActive(false);
                s.CreateObject($"picture{i}", item);
                _county.SelectedPngs[i] = item;
            }
            _county.SaveBtn = s.CreateObject("SaveBtn", panel);
            _county.SaveBtn.SetActive(false);
        });
        return (f, _county!);
    }

    [Theory]
    [InlineData("IndiaFlag", 1)]
    [InlineData("pakFlag", 2)]
    [InlineData("BanFlag", 3)]
    [InlineData("BrazilFlag", 4)]
    [InlineData("NepalFlag", 5)]
    [InlineData("USFlag", 6)]
    public void A_flag_paints_all_five_showroom_cloths_and_is_carried_as_flagno(string handler, int number)
    {
        var f = MenuFixture.Start();
        // The handler is looked up by name, so renaming it on MainMenu breaks this test only when
        // it runs, not when it compiles.
        typeof(MainMenu).GetMethod(handler)!.Invoke(f.Menu, null);
        Assert.Equal(number, MainMenu.flagno);
        // Flag numbers count from 1 and materials from 0: NepalFlag is 5 and uses Jhanda[4].
        Assert.All(f.Menu.Flags, cloth => Assert.Same(f.Menu.Jhanda[number - 1], cloth!.Material));
        Assert.Equal(0, f.Taps);
    }

    [Fact]
    public void Without_a_pick_flagno_stays_0_and_the_cloths_keep_their_material()
    {
        var f = MenuFixture.Start();
        f.Reload();
        Assert.Equal(0, MainMenu.flagno);
        Assert.All(f.Menu.Flags, cloth => Assert.Null(cloth!.Material));
    }

    [Fact]
    public void Picking_two_items_leaves_only_the_second_marked_and_the_save_button_shown()
    {
        var (f, county) = Start();
        Assert.Same(county, CountySelection.Instance);
        county.ItemBtn(1);
        county.ItemBtn(4);
        Assert.Equal(4, county.SelectedItem);
        Assert.Equal(new[] { "mark4" }, Enumerable.Range(0, 6).Select(i => $"mark{i}").Where(f.Shown));
        Assert.True(f.Shown("SaveBtn"));
        Assert.Equal(2, f.Taps);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    public void An_index_outside_the_items_picks_nothing(int index)
    {
        var (f, county) = Start();
        county.ItemBtn(2);
        // -1 and 6 lie just outside the valid range of 0 to 5. A refused index keeps the earlier
        // pick and its mark, adds no tap and is logged rather than thrown.
        county.ItemBtn(index);
        Assert.Equal(2, county.SelectedItem);
        Assert.True(f.Shown("mark2"));
        Assert.Equal(1, f.Taps);
        Assert.Contains(f.World.Engine.Log.Lines, l => l.Contains($"no flag item at index {index}"));
        Assert.Equal(0, f.World.Engine.HookFailures);
    }
}
