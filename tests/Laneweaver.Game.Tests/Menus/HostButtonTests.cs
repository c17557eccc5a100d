/*
 * Checks the menu's host-facing controls under a simulated host: which buttons a channel shows,
 * how they are laid out, and what a click logs, stores or opens. Each test opens the main menu
 * with options that fix channel, age or development mode, then reads active widgets, the log and
 * PlayerPrefs. Stored values that the menu should start with must be written before it is opened.
 * The last tests cover the message receiver, which has to survive scene loads, and the delete key.
 */
using Laneweaver.Game.Host;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Tests.Menus;

public sealed class HostButtonTests : MenuFixture
{
    /// <summary>
    /// Left-to-right order of the row. The overlap check compares each shown button with the shown
    /// one before it, so a changed layout order must be changed here too.
    /// </summary>
    static readonly string[] Row = { "clickYS", "more", "kefu", "changeLang", "exit" };

    [Theory]
    //          channel     rewards videos privacy more   support lang   age
    [InlineData("oppo",     false, false, true,  true,  true,  false, false)]
    [InlineData("vivo",     true,  true,  true,  false, true,  false, true)]
    [InlineData("hwedu",    false, false, true,  false, true,  false, false)]
    [InlineData("hw",       false, false, true,  false, false, true,  false)]
    [InlineData("overseas", true,  true,  false, false, false, false, false)]
    [InlineData("none",     false, false, false, false, false, false, false)]
    [InlineData("xiaomi",   true,  true,  true,  false, false, false, false)]
    public void Each_channel_shows_its_own_host_buttons_side_by_side(string channel, bool rewards, bool videos, bool privacy, bool more,
        bool support, bool lang, bool age)
    {
        // Rewards also decide whether the free gold panel opens over the title, so it is closed
        // before the buttons are checked.
        OpenMenu(Sim(rewards, channel));
        if (rewards) ClosePopup("freeGoldPanel");
        Assert.Equal(videos, Shown("JiLi"));
        Assert.Equal(privacy, Shown("clickYS"));
        Assert.Equal(more, Shown("more"));
        Assert.Equal(support, Shown("kefu"));
        Assert.Equal(lang, Shown("changeLang"));
        Assert.Equal(age, Shown("age"));
        Assert.True(Shown("exit"));
        // The desktop's own language switch is there on every channel.
        Assert.True(Shown("onChangeLangClick"));

        // The shown ones close up into one centred row, none over another, all on screen.
        var rects = new List<Platform.Interface.Rect>();
        // Hidden buttons are skipped because Active throws for them. The list still has at least
        // one entry, as "exit" has just been asserted as shown.
        foreach (var name in Row)
            if (Shown(name)) rects.Add(Active(name).GetRequired<RectTransform>().GetScreenRect());
        for (int i = 0; i < rects.Count; i++)
        {
            Assert.InRange(rects[i].xMin, 0f, engine.Screen.width);
            Assert.InRange(rects[i].xMax, 0f, engine.Screen.width);
            if (i > 0) Assert.True(rects[i].xMin >= rects[i - 1].xMax, "host buttons overlap");
        }
        // Midpoint between the first button's left edge and the last one's right edge, allowed to
        // be one pixel off the screen's centre. With only "exit" shown, as on "none", both edges
        // belong to that one button.
        float middle = (rects[0].xMin + rects[^1].xMax) * 0.5f;
        Assert.InRange(middle, engine.Screen.width * 0.5f - 1f, engine.Screen.width * 0.5f + 1f);
    }

    /// <summary>
    /// The switch from picture to text lies at 18. Age 10 still shows the picture object but has no
    /// sprite for it, while 18 shows the text and leaves the sprite empty as well.
    /// </summary>
    [Theory]
    [InlineData(8, "8")]
    [InlineData(12, "12")]
    [InlineData(16, "16")]
    [InlineData(10, null)]
    [InlineData(18, null)]
    public void On_vivo_the_age_button_shows_the_rating_picture_or_its_text_for_adults(int age, string? picture)
    {
        OpenMenu(Sim(rewards: false, "vivo", age));
        var button = Active("age").transform;
        // Looked up through the parent's transform, because one of the two children is inactive
        // and a search for active names would miss it.
        var img = button.Find("img")!.gameObject;
        var text = button.Find("Text")!.gameObject;
        Assert.Equal(age < 18, img.activeSelf);
        Assert.Equal(age >= 18, text.activeSelf);
        // A rating without a picture clears it.
        Assert.Equal(picture, img.GetRequired<Image>().sprite?.name);
    }

    [Fact]
    public void The_host_buttons_forward_to_the_host()
    {
        OpenMenu(Sim(rewards: false, "oppo"));
        // Drops the lines logged while the menu opened, so the comparison below sees only what the
        // clicks cause.
        log.Clear();
        Click("clickYS");
        Click("more");
        // Keeps just these two texts: other log lines are tolerated, but each forward must occur
        // once and in click order.
        Assert.Equal(new[] { "clickYS", "moreGame" }, log.Texts.Where(t => t is "clickYS" or "moreGame"));
        Click("kefu");
        Assert.True(Shown("KefuPanel"));
        Assert.NotEmpty(TextOf("KefuText"));
        Click("closeKefu");
        Assert.False(Shown("KefuPanel"));
        Click("exit");
        Assert.Contains("exit", log.Texts);
        Assert.True(engine.Application.QuitRequested); // the host's exit flow leaves
    }

    [Fact]
    public void The_channel_language_button_toggles_like_the_desktop_one()
    {
        OpenMenu(Sim(rewards: false, "hw"));
        Assert.Equal("zh", PlayerPrefs.GetString("lang"));
        Click("changeLang");
        Assert.Equal("en", PlayerPrefs.GetString("lang"));
        Assert.Equal("Language", TextOf("changeLangText"));
        // Both buttons toggle the same stored "lang", so the second one undoes what the first did.
        Click("onChangeLangClick");
        Assert.Equal("zh", PlayerPrefs.GetString("lang"));
        Assert.Equal("语言", TextOf("changeLangText"));
        PlayerPrefs.SetString("lang", "");
        Click("changeLang"); // anything but "zh" switches to Chinese
        Assert.Equal("zh", PlayerPrefs.GetString("lang"));
    }

    [Fact]
    public void The_receiver_is_made_once_and_outlives_every_scene()
    {
        OpenMenu(Sim(rewards: false));
        // Holds the object itself, so the checks after two scene loads can tell survival from
        // being destroyed and made again under the same name.
        var node = Active(HostMessages.ReceiverName);
        engine.Scenes.LoadScene("mainMenu");
        Frames(2);
        engine.Scenes.LoadScene("health");
        Frames(2);
        Assert.True(node.IsAlive);
        // Counts living objects with the receiver's name; a scene load that made a second one
        // would give 2.
        Assert.Equal(1, engine.Registry.All.Count(go => go.name == HostMessages.ReceiverName && go.IsAlive));

        // A success report with no video asked for only logs.
        log.Clear();
        Assert.True(GameSetup.SendHostMessage("RewardSuccess"));
        Assert.Equal(new[] { "RewardSuccess" }, log.Texts);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void The_delete_key_erases_the_store_only_in_development_runs(bool dev, int coinsLeft)
    {
        // Written before the menu opens, and not zero, because an erased key reads back as 0 and
        // the two outcomes must differ.
        PlayerPrefs.SetInt("coins", 1);
        OpenMenu(new GameOptions { SimulatedHost = true, Rewards = false, Dev = dev });
        Key(KeyCode.Delete);
        Assert.Equal(coinsLeft, PlayerPrefs.GetInt("coins"));
    }
}
