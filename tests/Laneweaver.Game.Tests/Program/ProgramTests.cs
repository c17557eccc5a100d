/*
 * Feeds command lines to the program's entry point and compares the exit code, both output streams
 * and the contents of a temporary folder. Faults are provoked at different stages: in the options,
 * in the input files and while a script is running. The stage decides what may be left on disk,
 * from no data folder at all to a log that names the failing line. The last test follows a
 * complete headless run and reopens the store it wrote.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Laneweaver.Game;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Tests.Program;

/// <summary>The program's entry point run in-process: exit codes and what it says, for good and bad input.</summary>
public sealed class ProgramTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "lw-program-" + Guid.NewGuid().ToString("N"));
    readonly StringWriter stdout = new(), stderr = new();

    public ProgramTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        // The runs share one process, so the statics they changed are reset before the next test,
        // whatever the outcome of this one.
        GameStatics.ResetAll();
        Directory.Delete(root, true);
    }

    /// <summary>
    /// Not created by the constructor, so finding this folder after a run shows that the run got
    /// far enough to make it.
    /// </summary>
    string DataDir => Path.Combine(root, "data");

    /// <summary>
    /// The writers are passed in and the console is left alone, so each stream can be checked by
    /// itself.
    /// </summary>
    int Run(params string[] args) => global::Laneweaver.Program.Run(args, stdout, stderr);

    /// <summary>
    /// Uses one fixed path, so a second call in the same test overwrites the first script.
    /// </summary>
    string WriteScript(string text)
    {
        string path = Path.Combine(root, "script.txt");
        File.WriteAllText(path, text);
        return path;
    }

    [Theory]
    [InlineData("unknown option '--fly'", "--fly")]
    [InlineData("unexpected argument 'play'", "play")]
    [InlineData("--seed needs an integer, not 'x'", "--seed", "x")]
    [InlineData("--log-level must be info or debug, not 'loud'", "--log-level=loud")]
    [InlineData("--script needs a value", "--headless", "--script")]
    [InlineData("--rewards must be on or off, not 'yes'", "--host", "sim", "--rewards", "yes")]
    [InlineData("--channel needs --host sim", "--channel", "overseas")]
    [InlineData("--headless takes no value", "--headless=1")]
    public void A_bad_command_line_prints_the_fault_and_the_usage_and_exits_2(string message, params string[] args)
    {
        // The first inline value is the expected message and the rest gather into args.
        Assert.Equal(2, Run(args));
        string err = stderr.ToString();
        Assert.StartsWith($"laneweaver: {message}\n", err);
        Assert.Contains("usage: laneweaver", err);
        Assert.Equal("", stdout.ToString());
    }

    [Fact]
    public void Help_prints_the_usage_on_stdout()
    {
        Assert.Equal(0, Run("--help"));
        Assert.StartsWith("usage: laneweaver", stdout.ToString());
        Assert.Equal("", stderr.ToString());
    }

    [Fact]
    public void Bad_input_files_exit_2_with_one_line_naming_them_and_write_nothing()
    {
        string missing = Path.Combine(root, "nope.script");
        Assert.Equal(2, Run("--headless", "--script", missing, "--data-dir", DataDir));
        Assert.Equal($"laneweaver: script not found: {missing}\n", stderr.ToString());

        // The writer is shared by all three runs of this test. Clearing it lets the next exact
        // comparison see the output of one run.
        stderr.GetStringBuilder().Clear();
        string script = WriteScript("# smoke\nframes 2\njump high\n");
        Assert.Equal(2, Run("--headless", "--script", script, "--data-dir", DataDir));
        Assert.Equal($"{script}:3: unknown command 'jump'\n", stderr.ToString());
        Assert.False(Directory.Exists(DataDir), "a refused run touched the data folder");

        stderr.GetStringBuilder().Clear();
        // An existing file stands where the data folder should be.
        string file = Path.Combine(root, "a-file");
        File.WriteAllText(file, "");
        Assert.Equal(2, Run("--headless", "--script", WriteScript("frames 1\n"), "--data-dir", file));
        Assert.Equal($"laneweaver: cannot use data folder '{file}': it is a file, not a folder\n", stderr.ToString());
    }

    [Fact]
    public void A_runtime_fault_in_a_script_exits_2_naming_the_line_on_stderr_and_in_the_log()
    {
        string script = WriteScript("frames 2\nclick nobody\ndump never.json\n");

        Assert.Equal(2, Run("--headless", "--script", script, "--data-dir", DataDir));

        string expected = $"{script}:2: no object named 'nobody'";
        // Searched for rather than compared whole, since a run that has begun may write other
        // lines to this stream as well.
        Assert.Contains(expected + "\n", stderr.ToString());
        Assert.Contains(expected, File.ReadAllText(Path.Combine(DataDir, "laneweaver.log")));
        Assert.False(File.Exists(Path.Combine(DataDir, "never.json")));
    }

    [Fact]
    public void An_unknown_start_scene_exits_2()
    {
        Assert.Equal(2, Run("--headless", "--script", WriteScript("quit\n"), "--data-dir", DataDir, "--scene", "nowhere"));
        Assert.Contains("laneweaver: unknown scene 'nowhere' (--scene)\n", stderr.ToString());
    }

    [Fact]
    public void A_headless_run_writes_dump_screenshot_log_and_store_in_the_data_folder_and_exits_0()
    {
        string script = WriteScript("frames 3\nscreenshot shots/first.png\ndump state.json\nquit\nframes 100\n");
        // Lies outside the data folder, so the test can tell that --log replaces the default
        // laneweaver.log and does not add a second log.
        string log = Path.Combine(root, "other.log");

        Assert.Equal(0, Run("--headless", "--script", script, "--data-dir", DataDir, "--seed", "7", "--log", log));

        using (var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "state.json"))))
        {
            Assert.Equal(0, doc.RootElement.GetProperty("scene").GetProperty("buildIndex").GetInt32());
            Assert.Equal(3, doc.RootElement.GetProperty("frame").GetInt32());   // quit ends it: the 100 frames never run
        }
        var png = File.ReadAllBytes(Path.Combine(DataDir, "shots", "first.png"));
        // A PNG starts with an 8-byte signature, then the 4-byte length and 4-byte type of its
        // header chunk. Width therefore sits at offset 16 and height at offset 20, both
        // big-endian.
        Assert.Equal((720, 1280), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        Assert.Contains("getChannel：xiaomi", File.ReadAllText(log));
        Assert.False(File.Exists(Path.Combine(DataDir, "laneweaver.log")));

        // The store was closed with the run: a new backend reads what it wrote.
        using var backend = new SqlitePrefsBackend(DataDir);
        // The using declaration closes this backend at the end of the method, before xUnit calls
        // Dispose, so the database is no longer open when the folder is deleted.
        Assert.Equal(PrefValue.FromString("zh"), backend.LoadAll()["lang"]);
    }
}
