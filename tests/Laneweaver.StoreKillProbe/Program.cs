using System.Globalization;
using Laneweaver.Platform.Storage;

// Usage: Laneweaver.StoreKillProbe <data folder>
// Frame f writes "k{f}" = f, "s{f % 64}" = "frame {f}" and "last" = f, flushes, then prints f.
// Every 64th frame also checkpoints, as a scene load would. Runs until it is killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Laneweaver.StoreKillProbe <data folder>");
    return 2;
}

var store = PrefsStore.Open(args[0]);
int frame = store.GetInt("last");
var output = Console.Out;
while (true)
{
    frame++;
    string f = frame.ToString(CultureInfo.InvariantCulture);
    store.SetInt("k" + f, frame);
    store.SetString("s" + (frame % 64).ToString(CultureInfo.InvariantCulture), "frame " + f);
    store.SetInt("last", frame);
    store.Flush();
    if (store.HasPendingChanges)
    {
        Console.Error.WriteLine("flush failed at frame " + f);
        return 1;
    }

    if (frame % 64 == 0)
    {
        store.Checkpoint();
    }

    output.WriteLine(f);
    output.Flush();
}
