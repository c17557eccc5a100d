using System.Globalization;
using Laneweaver.Game.Menus;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Tests.Menus;

/// <summary>
/// The real "MainMenu" scene, driven the way a player drives it: a click presses the pointer at the
/// centre of the named active widget and releases it a frame later, and it must be the topmost
/// thing there (a pop-up over a button makes the click fail the test instead of passing it by).
/// </summary>
public abstract class MenuFixture : GameFixture
{
    protected readonly List<string> openedUrls = new();

    protected MainMenu menu => MainMenu.Instance ?? throw new Xunit.Sdk.XunitException("no main menu");

    /// <summary>A simulated host whose videos report at once.</summary>
    protected static GameOptions Sim(bool rewards, string channel = "xiaomi", int age = 8) =>
        new() { SimulatedHost = true, Rewards = rewards, Channel = channel, Age = age };

    /// <summary>Installs the game and opens the main menu; the title panel is up afterwards.</summary>
    protected void OpenMenu(GameOptions? options = null)
    {
        engine.Application.UrlOpener = openedUrls.Add;
        Install(options);
        GameSetup.StartScene("MainMenu");
        Frames(10);
    }

    protected GameObject Active(string name) =>
        engine.Registry.FindActiveByName(name) ?? throw new Xunit.Sdk.XunitException($"'{name}' is not shown");

    protected bool Shown(string name) => engine.Registry.FindActiveByName(name) != null;

    /// <summary>Taps the named widget like a finger would, then lets one more frame run.</summary>
    protected void Click(string name)
    {
        var go = Active(name);
        Assert.True(engine.Interface.TryGetScreenCenter(go, out var p), $"'{name}' is not on a shown canvas");
        var hit = engine.Interface.Raycast(p);
        Assert.True(hit != null && (hit.gameObject == go || hit.transform.IsChildOf(go.transform)),
            $"'{name}' is covered by '{hit?.gameObject.name}'");
        engine.Input.SetPointer(p, true);
        Frames(1);
        engine.Input.SetPointer(p, false);
        Frames(2);
    }

    protected void Key(Platform.Input.KeyCode key)
    {
        engine.Input.SetKey(key, true);
        Frames(1);
        engine.Input.SetKey(key, false);
        Frames(1);
    }

    protected int Coins => PlayerPrefs.GetInt("coins");

    protected string TextOf(string name) => Active(name).GetRequired<Text>().text;

    /// <summary>The state numbers sent to the host so far, in order.</summary>
    protected List<int> States()
    {
        var states = new List<int>();
        foreach (var t in log.Texts)
            if (t.StartsWith("changeState", StringComparison.Ordinal) &&
                int.TryParse(t.AsSpan("changeState".Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                states.Add(n);
        return states;
    }

    /// <summary>Closes the pop-up named <paramref name="panel"/> with its cross, once the cross has appeared.</summary>
    protected void ClosePopup(string panel)
    {
        Seconds(2.1f);
        var cross = Active(panel).transform.FindPath(panel + "Card/OnCloseBtnClick")
            ?? throw new Xunit.Sdk.XunitException($"{panel} has no close button");
        Assert.True(cross.gameObject.activeInHierarchy);
        Click("OnCloseBtnClick");
        Assert.False(Shown(panel));
    }

    /// <summary>From the title panel to the environment panel, closing the offers on the way.</summary>
    protected void GoToEnvironments()
    {
        if (Shown("freeGoldPanel")) ClosePopup("freeGoldPanel");
        Click("play");
        Click("ST");
        if (Shown("unlovkEnvPanel")) ClosePopup("unlovkEnvPanel");
    }

    /// <summary>
    /// Whether the ride scene <paramref name="index"/> was asked for: it has loaded when it is
    /// registered; until the ride scenes exist the load logs its one refusal instead.
    /// </summary>
    protected void AssertRideRequested(int index)
    {
        Frames(engine.Scenes.AsyncLoadFrames + 3);
        if (engine.Scenes.Has(index))
            Assert.Equal(index, engine.Scenes.GetActiveScene().buildIndex);
        else
            Assert.Contains($"Scene with build index {index} couldn't be loaded because it is not registered.", log.Texts);
    }
}
