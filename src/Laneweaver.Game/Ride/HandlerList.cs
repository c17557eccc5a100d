namespace Laneweaver.Game.Ride;

/// <summary>
/// The handlers of an event, kept in a list: a plain event builds a new multicast delegate (and its
/// invocation array) on every subscribe and unsubscribe, and every pooled coin subscribes when it
/// is enabled. Raising calls the handlers subscribed at that moment, in order, as a delegate would,
/// even if a handler unsubscribes itself or another one.
/// </summary>
public sealed class HandlerList
{
    // Room for every coin of a long ride's road and more, so that subscribing does not grow the list mid-ride.
    EventHandler?[] items = new EventHandler?[512];
    EventHandler?[] scratch = new EventHandler?[512];
    // The target of each handler, so that removing compares references and asks for delegate equality
    // only where the target already matches (equal delegates always share their target).
    object?[] targets = new object?[512];
    int count, raising;

    public int Count => count;

    public void Add(EventHandler? handler)
    {
        if (handler == null) return;
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref targets, count * 2);
        }
        targets[count] = handler.Target;
        items[count++] = handler;
    }

    /// <summary>Removes the last subscription of this handler, as unsubscribing from an event does.</summary>
    public void Remove(EventHandler? handler)
    {
        if (handler == null) return;
        var target = handler.Target;
        for (int i = count - 1; i >= 0; i--)
        {
            if (targets[i] != target || items[i] != handler) continue;
            Array.Copy(items, i + 1, items, i, count - i - 1);
            Array.Copy(targets, i + 1, targets, i, count - i - 1);
            count--;
            items[count] = null;
            targets[count] = null;
            return;
        }
    }

    public void Clear()
    {
        Array.Clear(items, 0, count);
        Array.Clear(targets, 0, count);
        count = 0;
    }

    public void Raise(object? sender, EventArgs args)
    {
        int n = count;
        if (n == 0) return;
        // A raise from inside a handler gets its own copy; the outer one keeps the scratch array.
        var snapshot = raising == 0 ? scratch : new EventHandler?[n];
        if (snapshot.Length < n)
        {
            snapshot = new EventHandler?[items.Length];
            if (raising == 0) scratch = snapshot;
        }
        Array.Copy(items, snapshot, n);
        raising++;
        try
        {
            for (int i = 0; i < n; i++) snapshot[i]!(sender, args);
        }
        finally
        {
            raising--;
            if (snapshot == scratch) Array.Clear(snapshot, 0, n);
        }
    }
}
