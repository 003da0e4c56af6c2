using Furrow.Game.State;
using Furrow.Platform.Timing;
using Furrow.Platform.Ui;
using static Furrow.Game.Lang.Texts;

namespace Furrow.Game.Menu;

// The tractor showroom: stepping through the four tractors, buying with coins or a rewarded advertisement.
public sealed partial class MainMenu
{
    /// <summary>Price in coins of the tractor in a showroom slot; 0 for the free first one or an unknown slot.</summary>
    public static int PriceOf(int car) => car switch { 2 => 2000, 3 => 3000, 4 => 4000, _ => 0 };

    /// <summary>The save key that records ownership of a showroom slot; null for the free first one.</summary>
    public static string? OwnershipKeyOf(int car) => car switch
    {
        2 => SaveKeys.Truck1,
        3 => SaveKeys.Truck2,
        4 => SaveKeys.Truck3,
        _ => null,
    };

    /// <summary>
    /// Slot 1 is owned without any save entry. Slots 2 to 4 need a saved value of exactly 1, and
    /// any other number has no key and counts as not owned.
    /// </summary>
    private bool IsOwned(int car)
    {
        var key = OwnershipKeyOf(car);
        return car == 1 || (key != null && Engine.Save.GetInt(key) == 1);
    }

    public void SelectCar()
    {
        Tap();
        if (carNumber < 1 || carNumber > 4) return;
        for (int i = 0; i < 4; i++) SetEntryActive(Specs, i, nameof(Specs), i == carNumber - 1);
        RunSequence(Chypi());
        switch (carNumber)
        {
            case 1:
                SetAnimation(car4, nameof(car4), true);
                Show(car1, nameof(car1));
                Hide(car2, nameof(car2));
                Hide(car3, nameof(car3));
                break;
            case 2:
                SetAnimation(car1, nameof(car1), true);
                Show(car2, nameof(car2));
                Hide(car3, nameof(car3));
                Hide(car4, nameof(car4));
                Show(BuyButton, nameof(BuyButton));
                Hide(SelectButton, nameof(SelectButton));
                break;
            case 3:
                Hide(car1, nameof(car1));
                SetAnimation(car2, nameof(car2), true);
                Show(car3, nameof(car3));
                Hide(car4, nameof(car4));
                break;
            case 4:
                Hide(car1, nameof(car1));
                Hide(car2, nameof(car2));
                SetAnimation(car3, nameof(car3), true);
                Show(car4, nameof(car4));
                break;
        }
        var badge = CarCoins?.Object.Parent;
        if (IsOwned(carNumber))
        {
            if (Ok(CarCoins, nameof(CarCoins))) CarCoins!.Text = "";
            Hide(badge, "CarCoins.Parent");
            Show(SelectButton, nameof(SelectButton));
            Hide(BuyButton, nameof(BuyButton));
        }
        else
        {
            if (Ok(CarCoins, nameof(CarCoins))) CarCoins!.Text = T("menu.showroom.price", ("n", PriceOf(carNumber)));
            Show(badge, "CarCoins.Parent");
            Show(BuyButton, nameof(BuyButton));
            Hide(SelectButton, nameof(SelectButton));
        }
    }

    /// <summary>Lets the step's animation play, then stops every showroom animation and frees the next-tractor button.</summary>
    private IEnumerator<Wait> Chypi()
    {
        yield return Wait.Seconds(1);
        // All four are switched off, so this need not know which tractor was leaving.
        // ShowroomStage returns a tractor to its rest pose once its animation is disabled.
        SetAnimation(car1, nameof(car1), false);
        SetAnimation(car2, nameof(car2), false);
        SetAnimation(car3, nameof(car3), false);
        SetAnimation(car4, nameof(car4), false);
        var button = right?.GetComponent<UiButton>();
        if (Ok(button, nameof(right))) button!.Interactable = true;
    }

    public void CarNumberIncrease()
    {
        Tap();
        if (carNumber >= 1 && carNumber <= 4) carNumber++;
        // Stepping on from 4 gives 5, which wraps to 1. A value of 0 or less passes both checks
        // unchanged, and SelectCar then returns without redrawing.
        if (carNumber >= 5) carNumber = 1;
        SelectCar();
    }

    /// <summary>Previous tractor, cycling from 1 back to 4; the showroom always shows the tractor it acts on.</summary>
    public void CarNumberDecrease()
    {
        Tap();
        if (carNumber >= 1 && carNumber <= 4) carNumber--;
        // Stepping back from 1 gives 0, which becomes 4; a carNumber that was already out of range
        // also lands on 4.
        if (carNumber < 1 || carNumber > 4) carNumber = 4;
        SelectCar();
    }

    public void BuyMethod() => Buy(paidByReward: false);

    private void Buy(bool paidByReward)
    {
        int price = PriceOf(carNumber);
        var key = OwnershipKeyOf(carNumber);
        if (price == 0 || key == null) return;
        int coins = Engine.Save.GetInt(SaveKeys.Coin);
        if (paidByReward || coins >= price)
        {
            Hide(CarCoins?.Object.Parent, "CarCoins.Parent");
            if (!paidByReward) Engine.Save.SetInt(SaveKeys.Coin, coins - price);
            Engine.Save.SetInt(key, 1);
            Show(SelectButton, nameof(SelectButton));
            Hide(BuyButton, nameof(BuyButton));
            RunSequence(successLoad());
        }
        else
        {
            RunSequence(NotEnoughLoad());
        }
    }

    private IEnumerator<Wait> successLoad()
    {
        Show(PopUpSuccess, nameof(PopUpSuccess));
        yield return Wait.Seconds(2);
        Hide(PopUpSuccess, nameof(PopUpSuccess));
    }

    private IEnumerator<Wait> NotEnoughLoad()
    {
        Show(PopUpEnough, nameof(PopUpEnough));
        yield return Wait.Seconds(2);
        Hide(PopUpEnough, nameof(PopUpEnough));
    }

    public void RewardAdForPlayerSelection()
    {
        CheckAdPlayerSelection = true;
        Engine.Ads.ShowRewardedWithLoading(GiveRewardForPlayerSelection, RewardFail);
    }

    /// <summary>
    /// The advertisement pays the price of the tractor on show, which is bought with it: the balance stays as it
    /// was. Adding the price and then taking it would lose coins near the integer's maximum, where the sum stops.
    /// </summary>
    public void GiveRewardForPlayerSelection()
    {
        if (PriceOf(carNumber) != 0) Buy(paidByReward: true);
        CheckAdPlayerSelection = false;
    }

    public void RewardFail() => Show(RewardFailPanel, nameof(RewardFailPanel));

    public void truckSelection(string value)
    {
        switch (value)
        {
            case "select":
                Tap();
                Hide(BusSelectionPanel, nameof(BusSelectionPanel));
                // Modes 1 and 2 have their level panels at entries 0 and 1. Mode 3 has no level
                // step, so it loads at once with levelNo as it stands; a ModeNo of 0, where no
                // mode was chosen, opens nothing.
                if (ModeNo == 1) SetEntryActive(LevelSelectPanel, 0, nameof(LevelSelectPanel), true);
                if (ModeNo == 2) SetEntryActive(LevelSelectPanel, 1, nameof(LevelSelectPanel), true);
                if (ModeNo == 3) RunSequence(load_Scene());
                RunSequence(CallAd());
                break;
            case "backfromtruck":
                Tap();
                Hide(BusSelectionPanel, nameof(BusSelectionPanel));
                RunSequence(CallAd());
                break;
        }
    }
}
