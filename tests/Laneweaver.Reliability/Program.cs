/*
 * Turns the command line into a list of items, a seed and numeric options, then runs the items one
 * after another in this process, each with its own ItemContext and a folder under a scratch root
 * named by the process id. An item reports through the summary it returns and through the
 * failures, notes and skip mark on its context; an exception becomes one more failure, so the
 * items after it still run. The child form is dispatched before all of this and hands back
 * KillChild's exit code. The scratch root is deleted at the end unless --keep was given.
 */
using System.Diagnostics;
using System.Globalization;
using Laneweaver.Reliability;

// usage: Laneweaver.Reliability [--item NAME]... [--seed N] [--kill-trials N] [--fuzz-frames N] [--keep]
//        Laneweaver.Reliability --child kill DATA-DIR SEED     (the kill item's child process)
// Runs every item (or the named ones) and prints one line each; exit 0 when everything held, 1 when
// something did not (each failure names the seed and how to reproduce it), 2 on a bad command line.
if (args.Length >= 1 && args[0] == "--child")
{
    // Must stay ahead of the option loop, which would refuse --child as an unknown argument. A
    // wrong count or a seed that does not parse gives exit 2.
    return args.Length == 4 && args[1] == "kill" && int.TryParse(args[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int childSeed)
        ? KillChild.Run(args[2], childSeed)
        : Usage("--child kill DATA-DIR SEED");
}

Item[] all = [new KillItem(), new BadStoreItem(), new BadInputItem(), new FuzzItem(), new LongRideItem(), new SafetyItem()];
var chosen = new List<Item>();
var options = new Dictionary<string, string>(StringComparer.Ordinal);
int? seed = null;
bool keep = false;
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    // Advances i, so the loop does not read an option's value as the next option. At the end of
    // the line it gives null, which matches no item and parses as no number, so the caller ends in
    // Usage.
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    switch (a)
    {
        case "--item":
            string? name = Next();
            var item = all.FirstOrDefault(x => x.Name == name);
            if (item == null) return Usage($"--item needs one of {string.Join(", ", all.Select(x => x.Name))}");
            chosen.Add(item);
            break;
        case "--seed":
            if (!int.TryParse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s)) return Usage("--seed needs an integer");
            seed = s;
            break;
        case "--kill-trials" or "--fuzz-frames" or "--ride-minutes":
            string? v = Next();
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0) return Usage($"{a} needs a positive integer");
            // Kept as text under the name without its dashes: "--kill-trials 50" stores "50" under
            // "kill-trials". A repeated option overwrites the earlier value.
            options[a[2..]] = v!;
            break;
        case "--keep":
            keep = true;
            break;
        default:
            return Usage($"unknown argument '{a}'");
    }
}

if (chosen.Count == 0) chosen.AddRange(all);
// The switch binds tighter than ??, so the environment is consulted only without --seed. A
// variable that is missing or not an integer falls through to a random seed from 1 to 999999,
// which the header and the reproduce line print.
int runSeed = seed ?? Environment.GetEnvironmentVariable("LANEWEAVER_SEED") switch
{
    { } env when int.TryParse(env, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int e) => e,
    _ => Random.Shared.Next(1, 1_000_000),
};

string scratchRoot = Path.Combine(Path.GetTempPath(), "lw-reliability-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
Directory.CreateDirectory(scratchRoot);
// Traversable by the unprivileged user some items run children as.
File.SetUnixFileMode(scratchRoot, (UnixFileMode)0x1FF);
Console.Out.WriteLine($"== reliability and safety suite, seed {runSeed}");
var total = Stopwatch.StartNew();
int failed = 0;
foreach (var item in chosen)
{
    var context = new ItemContext(runSeed, Path.Combine(scratchRoot, item.Name), options);
    Directory.CreateDirectory(context.Scratch);
    // 0x1FF is octal 777. The root's mode does not carry over to folders made inside it, so each
    // item's folder needs its own call.
    File.SetUnixFileMode(context.Scratch, (UnixFileMode)0x1FF);
    var watch = Stopwatch.StartNew();
    string summary;
    try
    {
        summary = item.Run(context);
    }
    catch (CheckFailed e)
    {
        context.Fail(e.Message);
        summary = "stopped";
    }
    catch (Exception e)
    {
        context.Fail("the item itself failed: " + e);
        summary = "stopped";
    }
    watch.Stop();
    // Judged by the recorded failures, not by how Run ended: an item may record some and still
    // return a normal summary. A failure outranks a skip, and a skip leaves the exit code alone.
    bool ok = context.Failures.Count == 0;
    string status = !ok ? "FAILED" : context.Skipped != null ? "skip  " : "ok    ";
    Console.Out.WriteLine($"{item.Name,-7} {status} {summary} ({Check.Seconds(watch)})");
    foreach (string note in context.Notes) Console.Out.WriteLine($"        note: {note}");
    if (!ok)
    {
        failed++;
        foreach (string f in context.Failures) Console.Out.WriteLine($"        - {f}");
        Console.Out.WriteLine($"        reproduce: dotnet run --project tests/Laneweaver.Reliability -c Release -- --item {item.Name} --seed {runSeed}");
    }
    Console.Out.Flush();
}

if (!keep)
{
    // Modes come first because entries cannot be removed from a folder that is not writable. A
    // failed cleanup is only printed and does not change the exit code.
    try { RestoreModes(scratchRoot); Directory.Delete(scratchRoot, recursive: true); }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Out.WriteLine($"(scratch folder {scratchRoot} left behind: {e.Message})"); }
}
else
{
    Console.Out.WriteLine($"(scratch folder kept: {scratchRoot})");
}

Console.Out.WriteLine(failed == 0
    ? $"== all {chosen.Count} item(s) held, seed {runSeed} ({Check.Seconds(total)})"
    : $"== {failed} of {chosen.Count} item(s) FAILED, seed {runSeed} ({Check.Seconds(total)})");
return failed == 0 ? 0 : 1;

static int Usage(string problem)
{
    Console.Error.WriteLine($"Laneweaver.Reliability: {problem}");
    Console.Error.WriteLine("usage: Laneweaver.Reliability [--item kill|store|input|fuzz|ride|safety]... [--seed N] [--kill-trials N] [--fuzz-frames N] [--ride-minutes N] [--keep]");
    return 2;
}

// Items make folders read-only to try the game on them; give them back so the scratch can go.
static void RestoreModes(string root)
{
    foreach (string dir in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories).Prepend(root))
    {
        try { File.SetUnixFileMode(dir, (UnixFileMode)0x1FF); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
