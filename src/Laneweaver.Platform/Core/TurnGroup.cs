using System.Numerics;
using System.Runtime.InteropServices;
using Laneweaver.Platform.Maths;

namespace Laneweaver.Platform.Core;

/// <summary>
/// Transforms turned about their own axes by the same rotation, frame after frame (a vehicle's
/// wheels). <see cref="Turn"/> does what <c>t.localRotation = t.localRotation * turn</c> does for each
/// of them, but counts the turn once for the group: a member that nothing has to hear from at once
/// (no collider and no interface object at or below it) makes the turns it missed when it is next
/// read, one by one and in order, so it holds exactly what turning it each time would have made.
/// Members that must be told at once, a transform listed twice or one that already turns with
/// another group make the whole group turn its members there and then. A group made by
/// <see cref="Together"/> turns members that all hold one rotation instead.
/// </summary>
public sealed class TurnGroup
{
    internal Quaternion Turn;
    internal int Count;
    readonly List<Transform> members;
    bool atOnce;
    // In step (see InStep): every member still in the group holds Held, made once for all of them.
    internal readonly bool InStep;
    internal Quaternion Held;

    /// <param name="capacity">Members it holds without growing (growing would allocate in a frame).</param>
    public TurnGroup(int capacity = 8) => members = new List<Transform>(capacity);

    TurnGroup(int capacity, bool inStep) : this(capacity) => InStep = inStep;

    /// <summary>
    /// A group whose members all hold one rotation when they join and are turned together from then
    /// on (a group's coins): the group makes each turn once, on its own rotation, and a member read
    /// takes that rotation, the very numbers its own turns would have made, however many it missed.
    /// A member destroyed stops turning where it stands; one given another rotation, or that must be
    /// told at once, makes the whole group turn its members one by one from then on, as
    /// <see cref="TurnEach"/> does when they do not all hold one rotation.
    /// </summary>
    public static TurnGroup Together(int capacity = 16) => new(capacity, inStep: true);

    /// <summary>
    /// Of a group made by <see cref="Together"/>: these transforms (nulls skipped) are its members
    /// from now on, those it had before leaving it with the turns they were given.
    /// </summary>
    public void Hold(List<Transform> transforms)
    {
        if (!InStep) throw new InvalidOperationException("Only a group made to turn together holds its members.");
        Leave();
        atOnce = false;
        bool first = true;
        foreach (var t in CollectionsMarshal.AsSpan(transforms))
        {
            if (t is null) continue;
            members.Add(t);
            if (atOnce || !t.IsAlive) continue; // a destroyed one is not turned
            var rotation = t.localRotation;
            if (first) Held = rotation;
            first = false;
            if (t.turnGroup != null || t.eager || t.watched || !Bits.Same(rotation, Held)) TurnAtOnce();
            else
            {
                t.turnGroup = this;
                t.turnsMade = Count;
            }
        }
    }

    /// <summary>
    /// Of a group made by <see cref="Together"/>: turns every member still alive by
    /// <paramref name="turn"/> about its own axes, as <c>t.localRotation = t.localRotation * turn</c> does.
    /// </summary>
    public void TurnEach(Quaternion turn)
    {
        if (atOnce)
        {
            foreach (var t in CollectionsMarshal.AsSpan(members))
                if (t.IsAlive) t.localRotation = t.localRotation * turn;
            return;
        }
        Held = Quaternion.Normalize(Held * turn);
        Count++;
    }

    /// <summary>
    /// Turns every transform of <paramref name="transforms"/> (nulls skipped) by <paramref name="turn"/>
    /// about its own axes; the list may change from call to call.
    /// </summary>
    public void TurnAll(List<Transform> transforms, Quaternion turn)
    {
        if (!atOnce && !SameMembers(transforms)) Rejoin(transforms);
        // Pending turns are all of one rotation: a different one is made by everyone first.
        if (!atOnce && !Bits.Same(turn, Turn)) CatchUpAll();
        Turn = turn;
        Step(transforms);
    }

    /// <summary>
    /// Turns every transform of <paramref name="transforms"/> as <see cref="TurnAll"/> does, by the
    /// rotation of the group's last turn (a vehicle's wheels at a steady frame rate): the rotation is
    /// neither passed nor compared again.
    /// </summary>
    public void TurnAgain(List<Transform> transforms)
    {
        if (!atOnce && !SameMembers(transforms)) Rejoin(transforms);
        Step(transforms);
    }

    void Step(List<Transform> transforms)
    {
        if (atOnce)
        {
            var turn = Turn;
            for (int i = 0; i < transforms.Count; i++)
            {
                var t = transforms[i];
                if (t != null) t.localRotation = t.localRotation * turn;
            }
            return;
        }
        Count++;
    }

    // Walked as spans: it runs for every vehicle every frame, and the lists' bounds and sizes need no checks at each wheel.
    bool SameMembers(List<Transform> transforms)
    {
        var mine = CollectionsMarshal.AsSpan(members);
        int k = 0;
        foreach (var t in CollectionsMarshal.AsSpan(transforms))
        {
            if (t is null) continue;
            if ((uint)k >= (uint)mine.Length || !ReferenceEquals(mine[k], t)) return false;
            k++;
        }
        return k == mine.Length;
    }

    void Rejoin(List<Transform> transforms)
    {
        Leave();
        for (int i = 0; i < transforms.Count; i++)
        {
            var t = transforms[i];
            if (t == null) continue;
            if (t.turnGroup != null || t.eager)
            {
                TurnAtOnce();
                return;
            }
            t.turnGroup = this;
            t.turnsMade = Count;
            members.Add(t);
        }
    }

    void CatchUpAll()
    {
        for (int i = 0; i < members.Count; i++) members[i].CatchUpTurns();
    }

    void Leave()
    {
        LetGo();
        members.Clear();
    }

    // The members make the turns they missed and are no longer turned by the group when read.
    void LetGo()
    {
        for (int i = 0; i < members.Count; i++)
        {
            var t = members[i];
            if (t.turnGroup != this) continue; // one of a group in step that was destroyed (or listed twice)
            t.CatchUpTurns();
            t.turnGroup = null;
        }
    }

    /// <summary>From now on the members are turned when the group turns (a member is to be told of its changes at once).</summary>
    internal void TurnAtOnce()
    {
        // A group in step keeps its list: it turns the members itself from now on.
        if (InStep) LetGo();
        else Leave();
        atOnce = true;
    }
}
