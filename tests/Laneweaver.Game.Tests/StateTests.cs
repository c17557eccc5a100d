/*
 * Checks the state the game keeps beside its scenes: the coin balance in the preference store, the
 * static fields and the names of the store keys. The bank tests write preferences directly, add
 * the component with its label and run a frame before they look at it. They then compare the
 * stored value, the component's own copy and the label separately, since the three can differ.
 */
using Laneweaver.Game.Menus;
using Laneweaver.Game.State;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Tests;

public sealed class StateTests : GameFixture
{
    TotalCoins Bank()
    {
        var label = Add("coinsTxt", new TextLabel());
        return Add("TotalCoins", new TotalCoins { coinsTxt = label });
    }

    [Fact]
    public void Bank_adds_and_deducts_on_the_stored_balance_and_shows_it()
    {
        PlayerPrefs.SetInt("TotalCoins", 40);
        var bank = Bank();
        Frames(1);
        Assert.Same(bank, TotalCoins.staticInstance);
        Assert.Equal("40", bank.coinsTxt.text);

        bank.AddCoins(100);
        bank.deductCoins(150); // no balance check: callers check first
        Assert.Equal(-10, bank.totalCoins);
        Assert.Equal("-10", bank.coinsTxt.text);
        // Written past the bank on purpose: getCoinCount must return the stored 7 while the
        // totalCoins field keeps 40 + 100 - 150 = -10.
        PlayerPrefs.SetInt("TotalCoins", 7);
        Assert.Equal(7, bank.getCoinCount()); // read afresh
        Assert.Equal(-10, bank.totalCoins);
    }

    [Fact]
    public void Clearing_the_bank_erases_the_whole_store()
    {
        PlayerPrefs.SetInt("coins", 500);
        PlayerPrefs.SetInt("isBIKE3Purchased", 1);
        PlayerPrefs.SetString("lang", "en");
        var bank = Bank();
        Frames(1);
        bank.AddCoins(5);
        bank.ClearCoins();
        Assert.Equal(0, PlayerPrefs.Store.Count);
        Assert.Equal("0", bank.coinsTxt.text);
        // The in-memory store is empty at once; the backend is read only after another frame.
        Frames(1);
        Assert.Empty(backend.Values);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cheat_keys_act_only_with_development_shortcuts(bool dev)
    {
        Install(new GameOptions { Dev = dev });
        // An entry beside the balance gives the erase something to remove: the store still counts
        // 1 without shortcuts and 0 with them.
        PlayerPrefs.SetInt("coins", 3);
        var bank = Bank();
        Frames(1);
        engine.Input.SetKey(KeyCode.G, true);
        Frames(1);
        engine.Input.SetKey(KeyCode.G, false);
        Frames(1); // held keys act once
        Assert.Equal(dev ? 1000 : 0, PlayerPrefs.GetInt("TotalCoins"));
        engine.Input.SetKey(KeyCode.D, true);
        Frames(1);
        Assert.Equal(dev ? 0 : 1, PlayerPrefs.Store.Count);
        Assert.Equal(dev ? "1000" : "0", bank.coinsTxt.text); // the label is not refreshed by the erase
    }

    [Fact]
    public void Reset_puts_every_static_back_to_its_start_value()
    {
        // The values checked below are all set to something other than their start value here, so
        // a reset that skips one of them cannot pass.
        MainMenu.Environment = 3; MainMenu.Prefernces = "cityt"; MainMenu.fuel = true;
        MainMenu.CurrentLevel = 4; MainMenu.isMusic = false; MainMenu.Quads = 2;
        levelSelection.levelName = "NightGameplay";
        Install(new GameOptions { SimulatedHost = true, Dev = true });
        DesktopConstant();
        GameStatics.ResetAll();

        var statics = GameStatics.Snapshot().ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal(0, statics["MainMenu.Environment"]);
        Assert.Null(statics["MainMenu.Prefernces"]);
        Assert.Equal(false, statics["MainMenu.fuel"]);
        Assert.Equal(true, statics["MainMenu.isMusic"]);
        Assert.Equal(0, statics["MainMenu.Quads"]);
        Assert.Null(statics["levelSelection.levelName"]);
        // The host objects are static too, and must go together with the menu fields and the
        // options.
        Assert.Null(Host.Constant.instance);
        Assert.False(Host.JavaBridge.IsInstalled);
        Assert.False(GameSetup.Options.Dev);
    }

    [Fact]
    public void Store_keys_are_built_like_the_game_names_them()
    {
        // Saved progress is found only under the exact string, so the uneven capitals, "Highway"
        // and "Snow" against "desert" and "city", have to stay.
        Assert.Equal("isBIKE5Purchased", Keys.BikePurchased(5));
        Assert.Equal(new[] { "Highwayendlesstarget", "Snowendlesstarget", "desertendlesstarget", "cityendlesstarget" },
            Enumerable.Range(0, 4).Select(Keys.EndlessTarget));
        Assert.Equal(new[] { "Highwayclosecall", "Snowclosecall", "desertclosecall", "cityclosecall" },
            Enumerable.Range(0, 4).Select(Keys.CloseCall));
    }
}
