/*
 * Tests the key bindings and the settings text without an engine or a file on disk. Bindings start
 * from the defaults, are changed through TryBind and Clear, and are read back by slot or as a
 * route table. Settings go through ToJson and Parse, which must return equal values, fill gaps
 * with defaults and pull numbers into range. Text that can't be used raises
 * SettingsFormatException with a reason instead.
 */
using Laneweaver.Game.Desktop;
using Laneweaver.Platform.App;
using Laneweaver.Platform.Input;

namespace Laneweaver.Game.Tests.Desktop;

/// <summary>Key bindings and the settings file's text: conflicts, reserved keys, and what a file may and may not hold.</summary>
public sealed class BindingsAndSettingsTests
{
    /// <summary>
    /// The last column is the action TryBind reports as the key's holder. A reserved key belongs to
    /// no action, so DesktopAction.Count comes back in its place.
    /// </summary>
    [Theory]
    [InlineData(DesktopAction.Brake, KeyCode.F, BindResult.Conflict, DesktopAction.Gun)]
    [InlineData(DesktopAction.Camera, KeyCode.A, BindResult.Conflict, DesktopAction.SteerLeft)]
    [InlineData(DesktopAction.Gun, KeyCode.Escape, BindResult.Reserved, DesktopAction.Count)]
    [InlineData(DesktopAction.Gun, KeyCode.Return, BindResult.Reserved, DesktopAction.Count)]
    [InlineData(DesktopAction.Gun, KeyCode.LeftAlt, BindResult.Reserved, DesktopAction.Count)]
    [InlineData(DesktopAction.Gun, KeyCode.Delete, BindResult.Reserved, DesktopAction.Count)]
    [InlineData(DesktopAction.Gun, KeyCode.None, BindResult.Reserved, DesktopAction.Count)]
    public void A_key_of_another_action_or_a_reserved_key_is_refused_and_nothing_changes(DesktopAction action, KeyCode key, BindResult expected, DesktopAction holder)
    {
        var b = KeyBindings.Defaults();
        // The version is compared afterwards because a refused key must not look like a change to
        // code that watches it.
        int version = b.Version;
        Assert.Equal(expected, b.TryBind(action, 0, key, out var who));
        Assert.Equal(holder, who);
        Assert.Equal(version, b.Version);
        // Checks every slot of every action, since a refusal that had already taken the key from
        // its holder would show up there and not in the result. An action with fewer defaults than
        // slots yields the enum's default value for the rest.
        foreach (var a in DesktopActions.All)
            for (int s = 0; s < KeyBindings.Slots; s++)
                Assert.Equal(DesktopActions.Defaults(a).ElementAtOrDefault(s), b.Get(a, s));
    }

    [Fact]
    public void Binding_moves_keys_within_an_action_and_routes_follow()
    {
        var b = KeyBindings.Defaults();
        // The brake's Space into its first slot: the two keys swap.
        Assert.Equal(BindResult.Bound, b.TryBind(DesktopAction.Brake, 0, KeyCode.Space, out _));
        Assert.Equal((KeyCode.Space, KeyCode.DownArrow), (b.Get(DesktopAction.Brake, 0), b.Get(DesktopAction.Brake, 1)));

        // Slot 1 held DownArrow after the swap, so B replaces it and the brake is left with Space
        // and B.
        Assert.Equal(BindResult.Bound, b.TryBind(DesktopAction.Brake, 1, KeyCode.B, out _));
        // The table is indexed by the key that is pressed, and each entry is the key the game
        // sees. It needs room for every code below KeyCode.Count.
        Span<KeyCode> routes = stackalloc KeyCode[(int)KeyCode.Count];
        b.FillRoutes(routes);
        Assert.Equal(KeyCode.DownArrow, routes[(int)KeyCode.B]);       // the new key brakes
        Assert.Equal(KeyCode.DownArrow, routes[(int)KeyCode.Space]);
        Assert.Equal(KeyCode.None, routes[(int)KeyCode.DownArrow]);    // the old one reaches nothing
        // The brake's changes leave other actions' routes alone: RightControl still arrives as
        // UpArrow.
        Assert.Equal(KeyCode.UpArrow, routes[(int)KeyCode.RightControl]);
        Assert.Equal(KeyCode.Escape, routes[(int)KeyCode.Escape]);    // the rest passes through
        Assert.Equal(KeyCode.C, routes[(int)KeyCode.C]);
        Assert.Equal(KeyCode.G, routes[(int)KeyCode.G]);
    }

    [Fact]
    public void Settings_survive_their_file_text()
    {
        var s = new DesktopSettings
        {
            MasterVolume = 0.4f, MusicVolume = 0.25f, EffectsVolume = 0.9f, Fullscreen = true, Window = new WindowPlacement(-1200, 40, 600, 1000),
            Language = "en", SteeringSensitivity = 1.5f, FrameLimit = FrameLimit.Fps144, PauseOnFocusLoss = false, HelpSeen = true,
        };
        // Emptying the second slot first tests that a cleared slot stays empty through the file
        // and isn't filled again from the defaults.
        s.Bindings.Clear(DesktopAction.Brake, 1);
        s.Bindings.TryBind(DesktopAction.Brake, 0, KeyCode.B, out _);
        s.Bindings.TryBind(DesktopAction.Camera, 1, KeyCode.Keypad5, out _);

        var back = DesktopSettings.Parse(s.ToJson());

        // Equal text alone would miss a value that ToJson leaves out both times, so the fields are
        // also compared one by one below.
        Assert.Equal(s.ToJson(), back.ToJson());
        Assert.Equal((0.4f, 0.25f, 0.9f, 1.5f), (back.MasterVolume, back.MusicVolume, back.EffectsVolume, back.SteeringSensitivity));
        Assert.Equal(new WindowPlacement(-1200, 40, 600, 1000), back.Window);
        Assert.Equal((KeyCode.B, KeyCode.None), (back.Bindings.Get(DesktopAction.Brake, 0), back.Bindings.Get(DesktopAction.Brake, 1)));
        Assert.Equal(KeyCode.Keypad5, back.Bindings.Get(DesktopAction.Camera, 1));
    }

    [Fact]
    public void A_file_fills_what_it_leaves_out_with_defaults_and_keeps_values_in_range()
    {
        // Mixes three cases in one file: numbers out of range, names the parser doesn't know, and
        // one known action. None of them may throw; 7 becomes 1 and 0.01 becomes the minimum
        // sensitivity.
        var s = DesktopSettings.Parse("""
            { "masterVolume": 7, "steeringSensitivity": 0.01, "futureThing": [1, 2],
              "bindings": { "camera": ["F12"], "jump": ["J"] } }
            """);
        Assert.Equal(1f, s.MasterVolume);
        Assert.Equal(DesktopSettings.MinSensitivity, s.SteeringSensitivity);
        Assert.True(s.PauseOnFocusLoss);
        Assert.False(s.HelpSeen);
        // The camera took F12 from the screenshot, which the file does not name.
        Assert.Equal(KeyCode.F12, s.Bindings.Get(DesktopAction.Camera, 0));
        // A key the file names wins over another action's default, so the screenshot loses its
        // key. Had the file named both actions with F12, it would be a conflict and the parse
        // would fail.
        Assert.Equal(KeyCode.None, s.Bindings.Get(DesktopAction.Screenshot, 0));
        Assert.Equal(KeyCode.DownArrow, s.Bindings.Get(DesktopAction.Brake, 0));
    }

    /// <summary>
    /// A value of the wrong type or an unknown choice is an error, while a number out of range is
    /// clamped. The "7" row matters because .NET enum parsing accepts digits as a value, and a key
    /// must be given by name. In the row with B twice, the message names the action that came
    /// first.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not JSON")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("""{ "masterVolume": "loud" }""", "\"masterVolume\" must be a number")]
    [InlineData("""{ "fullscreen": 1 }""", "\"fullscreen\" must be true or false")]
    [InlineData("""{ "language": "fr" }""", "\"language\" must be \"zh\" or \"en\"")]
    [InlineData("""{ "frameLimit": "75" }""", "\"frameLimit\" must be")]
    [InlineData("""{ "bindings": { "brake": ["Banana"] } }""", "\"Banana\" is not a key")]
    [InlineData("""{ "bindings": { "brake": ["7"] } }""", "\"7\" is not a key")]
    [InlineData("""{ "bindings": { "brake": ["B"], "gun": ["B"] } }""", "B is also bound to \"brake\"")]
    [InlineData("""{ "bindings": { "brake": ["Escape"] } }""", "Escape cannot be bound")]
    [InlineData("""{ "bindings": { "brake": ["B", "N", "M"] } }""", "more than 2 keys")]
    [InlineData("""{ "window": { "x": 1.5, "y": 0, "width": 10, "height": 10 } }""", "\"window\".\"x\" must be a whole number")]
    public void A_file_that_cannot_be_used_says_why(string json, string reason)
    {
        var e = Assert.Throws<SettingsFormatException>(() => DesktopSettings.Parse(json));
        // Looks for a fragment, so the message may say more, such as the list of frame limits.
        Assert.Contains(reason, e.Message);
    }
}
