/*
 * Walks through the classic menu's bike showroom: browsing, buying, refusing, and going back. Each
 * test stores its coins and purchases through Open, enters with ToShowroom, and then taps buttons
 * while checking panels, labels and stored values. The bike on show is the static
 * BIKESelection.BIKEIndex, which the arrows change and which a purchase leaves alone. "play" and
 * "buyBIKE" take each other's place depending on whether that bike is owned.
 */
using Laneweaver.Game.Menus;

namespace Laneweaver.Game.Tests.Menus;

public sealed class ClassicShowroomTests : ClassicMenuFixture
{
    void ToShowroom()
    {
        Tap("Play");
        Assert.True(Shown("BIKESelection"));
        Assert.False(Shown("mm"));
    }

    [Fact]
    public void A_fresh_store_offers_bike_0_to_ride_and_bike_1_to_buy()
    {
        Open();
        ToShowroom();
        // The labels are compared exactly, so the uneven spaces and capitals in these texts are
        // part of what is expected.
        Assert.Equal("MODEL : Hunter ", TextOf("headingText"));
        Assert.Equal("PRice  :    FREE ", TextOf("BIKEPriceDisplayText"));
        Assert.True(Shown("play"));
        Assert.False(Shown("buyBIKE"));

        Tap("next");
        Assert.Equal(1, BIKESelection.BIKEIndex);
        Assert.True(Shown("BIKE1"));
        Assert.False(Shown("BIKE0"));
        Assert.Equal("MODEL : Eagle", TextOf("headingText"));
        Assert.Equal("Top speed : 130 kmh", TextOf("BIKESpeedDisplayText"));
        Assert.Equal("PRice  :     1000 ", TextOf("BIKEPriceDisplayText"));
        Assert.True(Shown("buyBIKE"));
        Assert.False(Shown("play"));
    }

    [Fact]
    public void Too_few_coins_open_the_not_enough_panel_and_change_nothing()
    {
        // One coin less than bike 1 costs, so the buy button must lead to the not-enough panel
        // instead of the confirmation.
        Open(999);
        ToShowroom();
        Tap("next");
        Tap("buyBIKE");
        Assert.True(Shown("InAPPMenu"));
        Assert.False(Shown("buyPopUp"));
        Assert.True(Shown("BIKESelection")); // the showroom stays open behind it
        Assert.Equal(999, Stored("TotalCoins"));
        Assert.Equal(0, Stored("isBIKE1Purchased"));

        Tap("BACK");
        Assert.False(Shown("InAPPMenu"));
        Assert.True(Shown("buyBIKE"));
        Assert.Equal(1, BIKESelection.BIKEIndex);
    }

    [Fact]
    public void Yes_buys_the_bike_at_the_price_on_the_pop_up_and_offers_it_to_ride()
    {
        Open(1000);
        ToShowroom();
        Tap("next");
        Tap("buyBIKE");
        Assert.True(Shown("buyPopUp"));
        Assert.False(Shown("InAPPMenu"));
        Assert.Equal(" 1000", TextOf("costText"));
        // The pop-up keeps the price as a number beside its label, and both must agree with the
        // price in the showroom.
        Assert.Equal(1000, buyPopUP.BIKECost);

        Tap("YES");
        Assert.False(Shown("buyPopUp"));
        // The price takes the whole balance: 1000 - 1000 = 0, in the store and on the coin label
        // alike.
        Assert.Equal(0, Stored("TotalCoins"));
        Assert.Equal("0", TextOf("coinsTxt"));
        Assert.Equal(1, Stored("isBIKE1Purchased"));
        // Bought: no second charge is offered, the bike can be ridden.
        Assert.True(Shown("play"));
        Assert.False(Shown("buyBIKE"));
        Assert.Equal(1, BIKESelection.BIKEIndex);
    }

    [Fact]
    public void No_closes_the_pop_up_and_changes_nothing()
    {
        Open(1000);
        ToShowroom();
        Tap("next");
        Tap("buyBIKE");
        Tap("NO");
        Assert.False(Shown("buyPopUp"));
        Assert.True(Shown("BIKESelection"));
        Assert.Equal(1000, Stored("TotalCoins"));
        Assert.Equal(0, Stored("isBIKE1Purchased"));
        Assert.True(Shown("buyBIKE"));
    }

    [Fact]
    public void The_carousel_wraps_both_ways_and_bike_5_shows_what_it_charges()
    {
        Open(6000);
        ToShowroom();
        // Going back from bike 0 wraps to bike 5, the last of the six.
        Tap("previous");
        Assert.Equal(5, BIKESelection.BIKEIndex);
        Assert.True(Shown("BIKE5"));
        // Counts the visible models among BIKE0 to BIKE5, so a model left on from the previous
        // step is caught.
        Assert.Equal(1, Enumerable.Range(0, 6).Count(i => Shown("BIKE" + i)));
        Assert.Equal("MODEL : Truck", TextOf("headingText"));
        Assert.Equal("Top speed : 180 kmh", TextOf("BIKESpeedDisplayText"));
        Assert.Equal("PRice  :     6000 ", TextOf("BIKEPriceDisplayText"));

        Tap("buyBIKE");
        Assert.Equal(" 6000", TextOf("costText"));
        Tap("YES");
        // 6000 coins less the 6000 shown on the pop-up leaves 0, so the charge matches the label.
        Assert.Equal(0, Stored("TotalCoins"));
        Assert.Equal(1, Stored("isBIKE5Purchased"));

        Tap("next");
        Assert.Equal(0, BIKESelection.BIKEIndex);
        Assert.True(Shown("BIKE0"));
        Assert.Equal("MODEL : Hunter ", TextOf("headingText"));
    }

    [Fact]
    public void An_owned_bike_opens_ridable_and_the_back_key_returns_to_the_title()
    {
        // Set before the scene opens, so the showroom must start on this bike rather than on bike
        // 0.
        BIKESelection.BIKEIndex = 3;
        Open(0, ("isBIKE3Purchased", 1));
        ToShowroom();
        Assert.True(Shown("BIKE3"));
        Assert.Equal("MODEL : Racer-X", TextOf("headingText"));
        Assert.True(Shown("play"));
        Assert.False(Shown("buyBIKE"));

        // The key is held for one frame and released for the next, like a short press.
        engine.Input.SetKey(Platform.Input.KeyCode.Escape, true);
        Frames(1);
        engine.Input.SetKey(Platform.Input.KeyCode.Escape, false);
        Frames(1);
        Assert.True(Shown("mm"));
        Assert.False(Shown("BIKESelection"));
        // Escape in the showroom only steps back to the title; it must not also count as a request
        // to quit.
        Assert.False(engine.Application.QuitRequested);
    }

    [Fact]
    public void Buttons_show_their_pressed_face_while_held()
    {
        Open();
        var normal = FaceOf("Play");
        Down(At("Play"));
        var pressed = FaceOf("Play");
        Assert.NotSame(normal, pressed);
        Assert.Same(normal, FaceOf("Store"));
        // Checked before the release, so the click sound must come from the press, and only once.
        Assert.Single(audio.Played, "click");
        Up(At("Play"));

        Down(At("next"));
        // The buttons share the same two face textures, which is why the faces taken from "Play"
        // serve as reference for "next" and "BACK".
        Assert.Same(pressed, FaceOf("next"));
        Up(At("next"));
        Assert.Same(normal, FaceOf("next"));

        // Releasing "next" moved on to bike 1, which is not owned, and the store holds 0 coins, so
        // buying opens the panel that has the "BACK" button.
        Tap("buyBIKE");
        Assert.True(Shown("InAPPMenu"));
        Down(At("BACK"));
        Assert.Same(pressed, FaceOf("BACK"));
        Up(At("BACK"));
        Assert.Same(normal, FaceOf("BACK"));
    }
}
