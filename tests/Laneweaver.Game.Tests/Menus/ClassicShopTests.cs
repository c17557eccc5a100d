/*
 * Buys nitrous charges and magnet upgrades in the classic menu's shop by tapping its 3D buttons,
 * then compares the stored counts with what the panel shows. Open stores the coins and owned items
 * before the scene starts, and ToShop must follow it, because the shop's buttons can only be
 * tapped once the panel is up.
 */
namespace Laneweaver.Game.Tests.Menus;

public sealed class ClassicShopTests : ClassicMenuFixture
{
    void ToShop()
    {
        Tap("Store");
        Assert.True(Shown("storePanel"));
        Assert.False(Shown("mm"));
    }

    /// <summary>
    /// Columns are coins and charges before, then after. 199 is one coin short, 200 is just enough
    /// and leaves 0, and at 100 charges the purchase is refused.
    /// </summary>
    [Theory]
    [InlineData(199, 0, 199, 0)]
    [InlineData(200, 0, 0, 1)]
    [InlineData(5000, 100, 5000, 100)] // full: no charge taken
    public void A_nitrous_charge_costs_200_up_to_100_charges(int coins, int owned, int coinsAfter, int ownedAfter)
    {
        Open(coins, ("NitrousCount", owned));
        ToShop();
        Assert.Equal(owned.ToString(System.Globalization.CultureInfo.InvariantCulture), TextOf("NitrousCountTxt"));
        Tap("BuyNitrous");
        Assert.Equal(coinsAfter, Stored("TotalCoins"));
        Assert.Equal(ownedAfter, Stored("NitrousCount"));
        Assert.Equal(ownedAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), TextOf("NitrousCountTxt"));
        Assert.Equal(coinsAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), TextOf("coinsTxt"));
    }

    static bool[] Indicators(ClassicShopTests t) =>
        new[] { t.Shown("MagnetPower1"), t.Shown("MagnetPower2"), t.Shown("MagnetPower3"), t.Shown("MagnetPower4") };

    [Fact]
    public void The_fourth_magnet_upgrade_lights_every_indicator_and_ends_the_sales()
    {
        Open(2500, ("MagnetCount", 3));
        ToShop();
        Assert.Equal(new[] { true, true, true, false }, Indicators(this));

        // An upgrade costs 1000, so 2500 coins become 1500.
        Tap("BuyMagnet");
        Assert.Equal(4, Stored("MagnetCount"));
        Assert.Equal(1500, Stored("TotalCoins"));
        Assert.Equal(new[] { true, true, true, true }, Indicators(this));
        Assert.Equal(1, CountLines("Magnet activated"));

        Tap("BuyMagnet");
        Assert.Equal(4, Stored("MagnetCount"));
        Assert.Equal(1500, Stored("TotalCoins"));
        // The second tap did reach the button, as its log line shows, so the unchanged count comes
        // from the upgrade limit and not from a missed tap.
        Assert.Equal(2, CountLines("hit Obj"));
        Assert.Equal(1, CountLines("Magnet activated"));
    }

    [Fact]
    public void A_fresh_shop_shows_only_the_owned_upgrades_and_too_few_coins_buy_none()
    {
        // One coin short of the price of 1000.
        Open(999, ("MagnetCount", 2));
        ToShop();
        Assert.Equal(new[] { true, true, false, false }, Indicators(this));
        Tap("BuyMagnet");
        Assert.Equal(2, Stored("MagnetCount"));
        Assert.Equal(999, Stored("TotalCoins"));
    }

    [Fact]
    public void Back_returns_to_the_title_menu()
    {
        Open();
        ToShop();
        var normal = FaceOf("BuyMagnet");
        Down(At("BackBtn"));
        Assert.NotSame(normal, FaceOf("BackBtn"));
        // At throws if the button is no longer active, so the shop must still be open while the
        // button is held; leaving happens on release.
        Up(At("BackBtn"));
        Assert.False(Shown("storePanel"));
        Assert.True(Shown("mm"));
    }
}
