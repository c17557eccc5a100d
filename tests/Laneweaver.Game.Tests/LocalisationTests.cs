/*
 * Checks the two-language text table, how the language in use is chosen and stored, and how labels
 * and pictures on screen follow it. The tests share the "lang" preference, the resource root and
 * the single LocalizationManager. The manager reads the preference once, on first use, so a test
 * stores "lang" before anything touches GetInstance; later changes go through the manager or the
 * language button. Changes to a shown label or picture are asserted only after Frames has run,
 * because those components pick them up on a frame.
 */
using Laneweaver.Game.Localisation;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Storage;
using Resources = Laneweaver.Platform.App.Resources;

namespace Laneweaver.Game.Tests;

public sealed class LocalisationTests : GameFixture
{
    /// <summary>
    /// Stays null unless a test calls UseTable, so Dispose deletes a folder only when one was made.
    /// </summary>
    string? tableRoot;

    /// <summary>
    /// Points the resource root at a fresh folder holding only My/lang with the given text. Call it
    /// before the first GetInstance, so that this is the table that gets loaded. The GUID keeps
    /// runs from sharing a folder.
    /// </summary>
    void UseTable(string text)
    {
        tableRoot = Path.Combine(Path.GetTempPath(), "lw-lang-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(tableRoot, "My"));
        File.WriteAllText(Path.Combine(tableRoot, "My", "lang"), text);
        Resources.Root = tableRoot;
    }

    public override void Dispose()
    {
        base.Dispose();
        if (tableRoot != null) Directory.Delete(tableRoot, true);
    }

    Text Label(string key)
    {
        using (engine.Lifecycle.Batch())
        {
            var canvas = UiBuilder.Canvas("Canvas");
            var label = UiBuilder.Label(canvas.transform, key, "old", 30, default, new(200, 50), Color.white);
            label.gameObject.AddComponent(new LocalizationText { key = key });
            return label;
        }
    }

    [Fact]
    public void Malformed_lines_are_logged_by_number_and_skipped_and_the_rest_loads()
    {
        UseTable("a=甲=A\nbroken\nb=乙\na=重复=again\nc=丙=C=extra\nd=丁=D\r\n");
        DesktopConstant();
        PlayerPrefs.SetString("lang", "en");
        var m = LocalizationManager.GetInstance;

        // Texts and Levels run in parallel, so the index of a text finds its level.
        var warnings = log.Texts.Where((t, i) => log.Levels[i] == LogLevel.Warning).ToList();
        Assert.Equal(4, warnings.Count);
        foreach (var line in new[] { 2, 3, 4, 7 })
            Assert.Single(warnings, w => w.Contains($"line {line}:"));
        Assert.Equal(new[] { "a", "c", "d" }, m.dic1.Keys.OrderBy(k => k));
        Assert.Equal("A", m.GetValue("a")); // the first entry of a repeated key holds
        Assert.Equal("C", m.GetValue("c"));
        Assert.Equal("D\r", m.GetValue("d")); // nothing is trimmed
        Assert.Null(m.GetValue("b"));
    }

    [Fact]
    public void The_shipped_table_is_well_formed_and_has_both_languages()
    {
        DesktopConstant();
        var m = LocalizationManager.GetInstance;
        // Since an empty last line counts as malformed, this also requires the shipped table not
        // to end in a newline.
        Assert.Equal(0, log.CountOf(LogLevel.Warning));
        Assert.True(m.dic1.Count > 50);
        foreach (var key in m.dic1.Keys)
        {
            Assert.False(string.IsNullOrWhiteSpace(m.dic1[key]), key);
            // The indexer throws if a Chinese key has no English entry, so this checks presence as
            // well as content.
            Assert.False(string.IsNullOrWhiteSpace(m.dic2[key]), key);
            // English is the last column and is not trimmed, so a table saved with \r\n endings
            // would load without warnings but carry \r here.
            Assert.DoesNotContain('\r', m.dic2[key]);
        }
        Assert.Equal("健康游戏忠告", m.dic1["health_title"]);
    }

    [Theory]
    [InlineData(false, "xiaomi", "zh")]
    [InlineData(true, "overseas", "en")]
    [InlineData(true, "hw", "zh")]
    public void First_use_stores_the_language_of_the_channel(bool simulated, string channel, string expected)
    {
        Install(new GameOptions { SimulatedHost = simulated, Channel = channel });
        DesktopConstant();
        // Without a stored value the channel decides; a leftover "lang" would make the case
        // meaningless.
        Assert.False(PlayerPrefs.HasKey("lang"));
        Assert.Equal(expected, LocalizationManager.GetInstance.language);
        Assert.Equal(expected, PlayerPrefs.GetString("lang"));
        // Read only once: a later change of the store does not change the language in use.
        PlayerPrefs.SetString("lang", expected == "en" ? "zh" : "en");
        Assert.Equal(expected, LocalizationManager.GetInstance.language);
    }

    [Fact]
    public void Labels_follow_a_language_switch_on_the_next_frame_and_a_missing_key_shows_nothing()
    {
        DesktopConstant();
        PlayerPrefs.SetString("lang", "zh");
        var play = Label("play");
        var missing = Label("no such key");
        var button = Add("LANG", new ButtonClick());
        Frames(1);
        Assert.Equal("开始游戏", play.text);
        // GetValue gives null for an absent key; the label turns that into empty text, replacing
        // its initial "old".
        Assert.Equal("", missing.text);

        button.onChangeLangClick();
        Assert.Equal("开始游戏", play.text);
        Frames(1);
        Assert.Equal("Play", play.text);
        Assert.Equal("en", PlayerPrefs.GetString("lang"));
        button.onChangeLangClick();
        Frames(1);
        Assert.Equal("开始游戏", play.text);
    }

    // A change made between frames, and the text the label shows on the next.
    public static TheoryData<string, string> LabelChanges => new()
    {
        { "key", "Settings" }, { "entry", "Go" }, { "entry removed", "" }, { "dictionary", "Go" }, { "language", "开始游戏" },
        { "key of an entry added", "Later" },
    };

    [Theory, MemberData(nameof(LabelChanges))]
    public void A_label_follows_every_change_of_its_key_or_the_table_on_the_next_frame(string change, string expected)
    {
        DesktopConstant();
        PlayerPrefs.SetString("lang", "en");
        var play = Label("play");
        var localized = play.gameObject.GetComponent<LocalizationText>()!;
        // The label settles on "Play" first, so what the next frame shows comes from the change
        // alone.
        Frames(2);
        Assert.Equal("Play", play.text);

        var table = LocalizationManager.GetInstance;
        switch (change)
        {
            case "key": localized.key = "settings"; break;
            case "entry": table.dic2["play"] = "Go"; break;
            case "entry removed": table.dic2.Remove("play"); break;
            // The replacement has the same number of entries as the old dictionary, so comparing
            // counts would not reveal it.
            case "dictionary": table.dic2 = new Dictionary<string, string>(table.dic2) { ["play"] = "Go" }; break;
            // The key and its entry both arrive between two frames, so the label never runs while
            // "later" is missing.
            case "key of an entry added": localized.key = "later"; table.dic2["later"] = "Later"; break;
            default: table.language = LocalizationManager.chinese; break;
        }
        Frames(1);

        Assert.Equal(expected, play.text);
    }

    /// <summary>
    /// Only a stored value of exactly "zh" switches to "en"; the empty string and the upper-case
    /// "EN" both go to "zh".
    /// </summary>
    [Theory]
    [InlineData("zh", "en")]
    [InlineData("en", "zh")]
    [InlineData("", "zh")]
    [InlineData("EN", "zh")]
    public void Language_button_toggles_from_the_stored_value(string stored, string expected)
    {
        DesktopConstant();
        PlayerPrefs.SetString("lang", stored);
        Add("LANG", new ButtonClick()).onChangeLangClick();
        Assert.Equal(expected, PlayerPrefs.GetString("lang"));
        Assert.Equal(expected, LocalizationManager.GetInstance.language);
    }

    [Fact]
    public void Pictures_follow_the_language_but_keep_theirs_for_an_unknown_one()
    {
        DesktopConstant();
        PlayerPrefs.SetString("lang", "zh");
        var zh = new Texture2D(1, 1) { name = "zh" };
        var en = new Texture2D(1, 1) { name = "en" };
        Image image;
        using (engine.Lifecycle.Batch())
        {
            var canvas = UiBuilder.Canvas("Canvas");
            image = UiBuilder.Image(canvas.transform, "flag", null, default, new(50, 50), Color.white);
            image.gameObject.AddComponent(new LocalizationImage { zh = zh, en = en });
        }
        Frames(1);
        Assert.Same(zh, image.sprite);
        LocalizationManager.GetInstance.setLang("en");
        Frames(1);
        Assert.Same(en, image.sprite);
        LocalizationManager.GetInstance.setLang("EN");
        Frames(1);
        Assert.Same(en, image.sprite);
        // Here key holds the language last applied, not a table key: it moves on to "EN" even
        // though the picture stays.
        Assert.Equal("EN", image.gameObject.GetRequired<LocalizationImage>().key);

        // "EN" is not exactly "zh", so texts read the English table.
        Assert.Equal("Play", LocalizationManager.GetInstance.GetValue("play"));
    }

    [Fact]
    public void A_ride_label_shown_again_keeps_its_text_without_allocating_and_follows_a_new_language()
    {
        DesktopConstant();
        PlayerPrefs.SetString("lang", "en");
        GameObject go;
        TextLabel label;
        using (engine.Lifecycle.Batch())
        {
            go = new GameObject("closeCallText");
            label = go.AddComponent(new TextLabel());
            go.AddComponent(new Laneweaver.Game.Scenes.RideLabel { key = "close_call", upper = true });
        }
        Frames(1);
        Assert.Equal("CLOSE CALL!", label.text);
        string first = label.text;

        // Each close call shows the message again: the same text, and nothing made for it.
        go.SetActive(false);
        // The text was already built in the first frame, and hiding happens before this reading,
        // so only the second showing is measured. The counter covers this thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        go.SetActive(true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The same string instance, not merely an equal one, shows that the upper-cased text was
        // kept.
        Assert.Same(first, label.text);

        go.SetActive(false);
        LocalizationManager.GetInstance.setLang("zh");
        // No frame runs before the assertion, so activation itself must notice the language that
        // changed while the label was hidden.
        go.SetActive(true);
        Assert.Equal("极限超车！", label.text);
    }
}
