/*
 * Checks how script text becomes a list of commands, and how a faulty line becomes a
 * ScriptException. One test parses a script with each kind of line and compares kinds, line
 * numbers and arguments; the other puts one bad line into a valid script and checks the full
 * message.
 */
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Scripting;

namespace Laneweaver.Platform.Tests.Scripting;

public sealed class ScriptParserTests
{
    [Fact]
    public void Every_command_parses_with_comments_blank_lines_aliases_and_invariant_numbers()
    {
        var script = Script.Parse("""
            # start in the menu
            scene MainMenu

            WAIT 0.5          # half a second
            frames 3
            click Main Camera
            down play
            up play
            key esc
            keydown Ctrl
            keyup rightcontrol
            key Up
            tilt -0.25
            host RewardSuccess
            dump out/a#1.json
            screenshot shot.png
            quit
            """, "s.txt");

        var k = script.Commands.Select(c => (c.Kind, c.Line)).ToArray();
        Assert.Equal(new[]
        {
            (ScriptCommandKind.Scene, 2), (ScriptCommandKind.Wait, 4), (ScriptCommandKind.Frames, 5), (ScriptCommandKind.Click, 6),
            (ScriptCommandKind.Down, 7), (ScriptCommandKind.Up, 8), (ScriptCommandKind.Key, 9), (ScriptCommandKind.KeyDown, 10),
            (ScriptCommandKind.KeyUp, 11), (ScriptCommandKind.Key, 12), (ScriptCommandKind.Tilt, 13), (ScriptCommandKind.Host, 14),
            (ScriptCommandKind.Dump, 15), (ScriptCommandKind.Screenshot, 16), (ScriptCommandKind.Quit, 17),
        }, k);
        var c = script.Commands;
        Assert.Equal(0.5, c[1].Number);
        Assert.Equal(3, c[2].Number);
        Assert.Equal("Main Camera", c[3].Text);              // names keep their spaces
        // Key names ignore case and have short forms: esc means Escape, and Ctrl and rightcontrol
        // both lead to RightControl.
        Assert.Equal(KeyCode.Escape, c[6].Key);
        Assert.Equal(KeyCode.RightControl, c[7].Key);
        Assert.Equal(KeyCode.RightControl, c[8].Key);
        Assert.Equal(KeyCode.UpArrow, c[9].Key);
        Assert.Equal(-0.25, c[10].Number);
        Assert.Equal("out/a#1.json", c[12].Text);           // '#' inside a word is not a comment
    }

    /// <summary>
    /// A missing argument and an unusable one give different messages. Numbers need a decimal point
    /// whatever the culture, so 0,5 fails, and NaN is refused although it parses as a double. A
    /// number is no key name, and a comment after scene leaves its argument empty.
    /// </summary>
    [Theory]
    [InlineData("jump", "unknown command 'jump'")]
    [InlineData("wait", "wait needs a number of seconds")]
    [InlineData("wait 0,5", "wait needs a number of seconds (0 or more), not '0,5'")]
    [InlineData("wait -1", "wait needs a number of seconds (0 or more), not '-1'")]
    [InlineData("wait NaN", "wait needs a number of seconds (0 or more), not 'NaN'")]
    [InlineData("frames 1.5", "frames needs a whole number of frames (0 or more), not '1.5'")]
    [InlineData("frames -2", "frames needs a whole number of frames (0 or more), not '-2'")]
    [InlineData("tilt 2", "tilt needs a number from -1 to 1, not '2'")]
    [InlineData("key Hyper", "unknown key 'Hyper'")]
    [InlineData("key 5", "unknown key '5'")]
    [InlineData("keydown", "keydown needs a key name")]
    [InlineData("click", "click needs an object name")]
    [InlineData("scene   # nothing", "scene needs a scene name or build index")]
    [InlineData("quit now", "quit takes no argument, got 'now'")]
    public void A_bad_line_names_the_file_the_line_and_the_fault(string bad, string reason)
    {
        var e = Assert.Throws<ScriptException>(() => Script.Parse($"# header\r\n\r\nframes 1\r\n{bad}\r\nquit\r\n", "script.txt"));
        Assert.Equal(4, e.LineNumber);
        Assert.Equal($"script.txt:4: {reason}", e.Message);
    }
}
