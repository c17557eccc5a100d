/*
 * Checks that HandlerList removes the right subscription, raises the rest in the order they were
 * added, and still does so with over a thousand entries. Handlers append their names to a shared
 * static log, which is cleared before each Raise and then compared.
 */
using Laneweaver.Game.Ride;

namespace Laneweaver.Game.Tests.Ride;

public class HandlerListTests
{
    /// <summary>
    /// Shared by both tests; xUnit runs the tests of one class one after another, so they do not
    /// mix entries.
    /// </summary>
    static readonly List<string> log = new();

    sealed class Listener(string name)
    {
        public void First(object? s, EventArgs e) => log.Add(name + ".First");
        public void Second(object? s, EventArgs e) => log.Add(name + ".Second");
    }

    static void StaticOne(object? s, EventArgs e) => log.Add("static.One");
    static void StaticTwo(object? s, EventArgs e) => log.Add("static.Two");

    /// <summary>
    /// The stranger is not added to the list, so removing its handler must change nothing.
    /// </summary>
    static readonly Listener a = new("a"), b = new("b"), stranger = new("c");

    public static TheoryData<string, string[]> Removals => new()
    {
        // Unsubscribing takes out the last equal subscription only, whatever delegate instance is passed.
        { "a.First", ["a.First", "b.First", "a.Second", "static.One", "static.Two", "b.Second"] },
        // Same method, other target; same target, other method: both stay.
        { "b.Second", ["a.First", "b.First", "a.Second", "static.One", "static.Two", "a.First"] },
        // Handlers without a target are told apart by their method.
        { "static.Two", ["a.First", "b.First", "a.Second", "static.One", "a.First", "b.Second"] },
        { "c.First", ["a.First", "b.First", "a.Second", "static.One", "static.Two", "a.First", "b.Second"] },
    };

    /// <summary>
    /// Converting an instance method to a delegate creates a new object, so Remove cannot find the
    /// subscription by reference; target and method have to decide.
    /// </summary>
    static EventHandler Handler(string name) => name switch
    {
        "a.First" => a.First,
        "b.Second" => b.Second,
        "static.Two" => StaticTwo,
        "c.First" => stranger.First,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Remove_takes_out_the_last_equal_subscription(string removed, string[] raised)
    {
        var list = new HandlerList();
        list.Add(a.First);
        list.Add(b.First);
        list.Add(a.Second);
        list.Add(StaticOne);
        list.Add(StaticTwo);
        // The second subscription of the same handler. Removing it must leave the one at the front
        // in place.
        list.Add(a.First);
        list.Add(b.Second);
        list.Remove(Handler(removed));
        log.Clear();
        list.Raise(null, EventArgs.Empty);
        Assert.Equal(raised, log);
    }

    [Fact]
    public void Removing_keeps_working_past_the_initial_room()
    {
        var list = new HandlerList();
        var many = new Listener[1100];
        for (int i = 0; i < many.Length; i++) { many[i] = new Listener(i.ToString()); list.Add(many[i].First); }
        // Takes out the even indexes 0 to 1098, which is 550 of 1100, and leaves the odd ones from
        // 1 to 1099 in order.
        for (int i = 0; i < many.Length; i += 2) list.Remove(many[i].First);
        log.Clear();
        list.Raise(null, EventArgs.Empty);
        Assert.Equal(550, log.Count);
        Assert.Equal("1.First", log[0]);
        Assert.Equal("1099.First", log[^1]);
    }
}
