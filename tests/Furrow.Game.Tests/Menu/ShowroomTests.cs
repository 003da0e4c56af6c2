/*
 * Steps through, buys and selects tractors in the menu's showroom and checks what is shown and
 * what is saved. MenuFixture starts a menu on a save the test may fill first; the test then calls
 * MainMenu's methods directly and runs frames or seconds for animations, pop-ups and rewarded
 * advertisements to play out. The tractor on show is the static MainMenu.carNumber, from 1 to 4,
 * and the class joins the statics collection because such state is shared. Saved keys count one
 * lower: Truck1 is tractor 2 and Truck2 is tractor 3.
 */
using Furrow.Game.Menu;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Rendering;
using Furrow.Platform.Services;
using Furrow.Platform.Ui;

namespace Furrow.Game.Tests.Menu;

[Collection(StaticsCollection.Name)]
public class ShowroomTests
{
    private static bool Animated(MenuFixture f, string car) => f.Obj(car).GetComponent<Animator>()!.Enabled;

    /// <summary>
    /// Keeps the order car1 to car4 whatever order they were shown in, so stepping from 4 to 1 is
    /// expected as car1, car4.
    /// </summary>
    private static string[] ShownCars(MenuFixture f) =>
        new[] { "car1", "car2", "car3", "car4" }.Where(f.Shown).ToArray();

    /// <summary>
    /// Single throws unless exactly one sheet is visible, so this checks that too; the index is the
    /// tractor's number less one.
    /// </summary>
    private static int ShownSheet(MenuFixture f) =>
        Enumerable.Range(0, 4).Single(i => f.Shown($"Sheet{i}"));

    [Theory]
    // steps forward from tractor 1, models shown, model animated, price label
    [InlineData(1, new[] { "car1", "car2" }, "car1", "2000$")]
    [InlineData(2, new[] { "car2", "car3" }, "car2", "3000$")]
    [InlineData(3, new[] { "car3", "car4" }, "car3", "4000$")]
    [InlineData(4, new[] { "car1", "car4" }, "car4", "")]
    [InlineData(5, new[] { "car1", "car2" }, "car1", "2000$")]
    public void Stepping_forward_shows_the_next_tractor_and_animates_the_one_before(int steps, string[] shown, string animated, string price)
    {
        var f = MenuFixture.Start();
        f.ShowOnly("BusSelectionPanel");
        // Each earlier step gets a second for its animation to end; the last gets none, so the
        // checks see the models in mid-change.
        for (int i = 1; i < steps; i++) { f.Menu.CarNumberIncrease(); f.RunFor(1); }
        f.Menu.CarNumberIncrease();

        // Four steps wrap round: 4 % 4 + 1 = 1, and five give 2.
        int car = steps % 4 + 1;
        Assert.Equal(car, MainMenu.carNumber);
        Assert.Equal(shown, ShownCars(f));
        Assert.True(Animated(f, animated));
        Assert.Equal(car - 1, ShownSheet(f));
        Assert.Equal(price, f.Menu.CarCoins!.Text);
        bool owned = car == 1;
        Assert.Equal(!owned, f.Shown("PriceBadge"));
        Assert.Equal(owned, f.Shown("SelectButton"));
        Assert.Equal(!owned, f.Shown("BuyButton"));
    }

    [Fact]
    public void After_one_second_the_animations_stop_and_the_next_arrow_is_free_again()
    {
        var f = MenuFixture.Start();
        f.ShowOnly("BusSelectionPanel");
        var right = f.Obj("right").GetComponent<UiButton>()!;
        // Turned off by hand, so that finding it on later proves the end of the animation freed
        // it.
        right.Interactable = false;
        f.Menu.CarNumberIncrease();
        f.RunFor(0.95);
        Assert.True(Animated(f, "car1"));
        Assert.False(right.Interactable);
        f.RunFor(0.1);
        Assert.DoesNotContain(new[] { "car1", "car2", "car3", "car4" }, c => Animated(f, c));
        Assert.True(right.Interactable);
        Assert.Equal(new[] { "car1", "car2" }, ShownCars(f));
    }

    [Theory]
    // tractor on show before, after one step back; the showroom shows the tractor it acts on
    [InlineData(1, 4)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    public void Stepping_back_cycles_within_1_to_4_and_refreshes_the_showroom(int from, int to)
    {
        // Owning Truck2 makes tractor 3 the one bought tractor here, so the rows cover both owned
        // and unowned targets. The loop below ends because stepping forward cycles through 1 to 4.
        var f = MenuFixture.Start(s => s.SetInt("Truck2", 1));
        f.ShowOnly("BusSelectionPanel");
        while (MainMenu.carNumber != from) f.Menu.CarNumberIncrease();
        f.Menu.CarNumberDecrease();
        Assert.Equal(to, MainMenu.carNumber);
        Assert.Equal(to - 1, ShownSheet(f));
        Assert.True(f.Shown($"car{to}"));
        bool owned = to == 1 || to == 3;
        Assert.Equal(owned ? "" : MainMenu.PriceOf(to) + "$", f.Menu.CarCoins!.Text);
        Assert.Equal(owned, f.Shown("SelectButton"));
        Assert.Equal(!owned, f.Shown("BuyButton"));
    }

    [Fact]
    public void Stepping_back_from_an_unset_tractor_lands_on_4_not_0()
    {
        var f = MenuFixture.Start();
        // A value outside 1 to 4, where simply taking one away would give -1.
        MainMenu.carNumber = 0;
        f.Menu.CarNumberDecrease();
        Assert.Equal(4, MainMenu.carNumber);
        Assert.True(f.Shown("car4"));
    }

    /// <summary>
    /// One coin short, the exact price, and 500 over: 2500 - 2000 leaves 500.
    /// </summary>
    [Theory]
    [InlineData(1999, 1999, 0, "PopUpEnough")]
    [InlineData(2000, 0, 1, "PopUpSuccess")]
    [InlineData(2500, 500, 1, "PopUpSuccess")]
    public void Buying_tractor_2_needs_its_price(int coins, int left, int owned, string popup)
    {
        var f = MenuFixture.Start(s => s.SetInt("Coin", coins));
        f.ShowOnly("BusSelectionPanel");
        f.Menu.CarNumberIncrease();
        // Read after the arrow, so that a tap counted by the purchase alone would show.
        int taps = f.Taps;

        f.Menu.BuyMethod();

        Assert.Equal(taps, f.Taps);
        Assert.Equal(left, f.Save.GetInt("Coin"));
        Assert.Equal(owned, f.Save.GetInt("Truck1"));
        // GetInt gives 0 for a missing key as well, so this makes sure a refused purchase wrote no
        // key at all.
        Assert.Equal(owned == 0, f.Save.HasKey("Truck1") == false);
        Assert.Equal(owned == 1, f.Shown("SelectButton"));
        Assert.Equal(owned == 0, f.Shown("BuyButton"));
        Assert.Equal(owned == 0, f.Shown("PriceBadge"));
        Assert.True(f.Shown(popup));
        // The pop-up stays for 2 s: still up at 1.95, gone at 2.05.
        f.RunFor(1.95);
        Assert.True(f.Shown(popup));
        f.RunFor(0.1);
        Assert.False(f.Shown(popup));
    }

    [Fact]
    public void Tractor_1_is_always_owned_and_buying_it_does_nothing()
    {
        var f = MenuFixture.Start(s => s.SetInt("Coin", 5000));
        f.ShowOnly("BusSelectionPanel");
        f.Menu.SelectCar();
        Assert.Equal("", f.Menu.CarCoins!.Text);
        Assert.False(f.Shown("PriceBadge"));
        // 5000 coins would pay for any of the tractors, so a lack of money can't be what stops the
        // purchase.
        f.Menu.BuyMethod();
        Assert.Equal(5000, f.Save.GetInt("Coin"));
        Assert.False(f.Shown("PopUpSuccess"));
        Assert.False(f.Shown("PopUpEnough"));
    }

    [Fact]
    public void Only_the_value_1_counts_as_owned()
    {
        var f = MenuFixture.Start(s => s.SetInt("Truck2", 2));
        f.ShowOnly("BusSelectionPanel");
        f.Menu.CarNumberIncrease();
        f.Menu.CarNumberIncrease();
        Assert.Equal("3000$", f.Menu.CarCoins!.Text);
        Assert.True(f.Shown("BuyButton"));
        Assert.False(f.Shown("SelectButton"));
    }

    [Fact]
    public void A_rewarded_purchase_buys_the_tractor_on_show_and_leaves_the_balance()
    {
        // Far below the 3000 that tractor 3 costs, so the advertisement has to pay.
        var f = MenuFixture.Start(s => s.SetInt("Coin", 500));
        f.ShowOnly("BusSelectionPanel");
        f.Menu.CarNumberIncrease();
        f.Menu.CarNumberIncrease();
        f.Menu.RewardAdForPlayerSelection();
        // The request raises the flag; the purchase comes in the next frame, which also clears it.
        Assert.True(f.Menu.CheckAdPlayerSelection);
        f.Frame();
        Assert.Equal(1, f.Save.GetInt("Truck2"));
        Assert.Equal(500, f.Save.GetInt("Coin"));
        Assert.True(f.Shown("PopUpSuccess"));
        Assert.True(f.Shown("SelectButton"));
        Assert.False(f.Menu.CheckAdPlayerSelection);
        Assert.Equal(new[] { "ShowRewardedWithLoading" }, f.World.Ads.Calls.Where(c => c.StartsWith("ShowRewarded")));
    }

    /// <summary>
    /// Paying by adding the price to the balance first would overflow: 2,147,483,000 + 2000 is
    /// above int.MaxValue. The rows at MaxValue - 2000 and MaxValue - 3999 would land exactly on
    /// the limit and one past it, for prices of 2000 and 4000.
    /// </summary>
    [Theory]
    [InlineData(2_147_483_000, 1)]
    [InlineData(int.MaxValue, 3)]
    [InlineData(int.MaxValue - 2000, 1)]
    [InlineData(int.MaxValue - 3999, 3)]
    [InlineData(0, 2)]
    public void A_rewarded_purchase_near_the_coin_maximum_buys_the_tractor_and_loses_no_coin(int coins, int steps)
    {
        var f = MenuFixture.Start(s => s.SetInt("Coin", coins));
        f.ShowOnly("BusSelectionPanel");
        for (int i = 0; i < steps; i++) f.Menu.CarNumberIncrease();
        f.Menu.RewardAdForPlayerSelection();
        f.Frame();
        Assert.Equal(1, f.Save.GetInt(MainMenu.OwnershipKeyOf(steps + 1)!));
        Assert.Equal(coins, f.Save.GetInt("Coin"));
        Assert.True(f.Shown("PopUpSuccess"));
    }

    [Fact]
    public void A_rewarded_purchase_with_tractor_1_on_show_changes_nothing_but_the_flag()
    {
        var f = MenuFixture.Start(s => s.SetInt("Coin", 500));
        // Tractor 1 is already owned, so the reward has nothing to buy, yet the flag must be
        // cleared.
        f.Menu.RewardAdForPlayerSelection();
        f.Frame();
        Assert.Equal(500, f.Save.GetInt("Coin"));
        Assert.False(f.Shown("PopUpSuccess"));
        Assert.False(f.Menu.CheckAdPlayerSelection);
    }

    [Theory]
    [InlineData(RewardedOutcome.FailsAtOnce, true)]
    [InlineData(RewardedOutcome.ClosedEarly, false)]
    public void A_rewarded_purchase_without_reward_buys_nothing(RewardedOutcome outcome, bool notice)
    {
        var f = MenuFixture.Start(s => s.SetInt("Coin", 100));
        // Set before the request, as it decides how the next advertisement ends.
        f.World.Ads.NextOutcome = outcome;
        f.Menu.CarNumberIncrease();
        f.Menu.RewardAdForPlayerSelection();
        f.RunFor(1);
        Assert.Equal(notice, f.Shown("RewardFailPanel"));
        Assert.Equal(0, f.Save.GetInt("Truck1"));
        Assert.Equal(100, f.Save.GetInt("Coin"));
        Assert.True(f.Menu.CheckAdPlayerSelection);
    }

    [Theory]
    [InlineData(1, "LevelSelectPanel0", false)]
    [InlineData(2, "LevelSelectPanel1", false)]
    [InlineData(3, null, true)]
    public void Select_opens_the_mode_s_level_panel_or_starts_mode_3(int mode, string? panel, bool loads)
    {
        var f = MenuFixture.Start();
        MainMenu.ModeNo = mode;
        f.ShowOnly("BusSelectionPanel");
        f.Menu.truckSelection("select");
        Assert.Equal(1, f.Taps);
        Assert.False(f.Shown("BusSelectionPanel"));
        // For mode 3 panel is null, so both comparisons expect a hidden panel.
        Assert.Equal(panel == "LevelSelectPanel0", f.Shown("LevelSelectPanel0"));
        Assert.Equal(panel == "LevelSelectPanel1", f.Shown("LevelSelectPanel1"));
        Assert.True(f.Shown("AdsPanel"));
        Assert.Equal(loads, f.World.Ads.Calls.Contains("HideBanner(0)"));
        f.RunFor(3.2);
        Assert.Equal(loads ? 2 : 1, f.World.Engine.Scenes.ActiveIndex);
    }

    /// <summary>
    /// Values are matched in full and by case: "select" works above, but "Select" does nothing, and
    /// neither does "back".
    /// </summary>
    [Theory]
    [InlineData("backfromtruck", true)]
    [InlineData("Select", false)]
    [InlineData("back", false)]
    public void Other_showroom_values(string value, bool leaves)
    {
        var f = MenuFixture.Start();
        MainMenu.ModeNo = 1;
        f.ShowOnly("BusSelectionPanel");
        f.Menu.truckSelection(value);
        Assert.Equal(!leaves, f.Shown("BusSelectionPanel"));
        Assert.Equal(leaves, f.Shown("AdsPanel"));
        Assert.False(f.Shown("LevelSelectPanel0"));
        Assert.Equal(leaves ? 1 : 0, f.Taps);
    }
}
