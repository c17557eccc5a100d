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
/// another group make the whole group turn its members there and then.
/// </summary>
public sealed class TurnGroup
{
    internal Quaternion Turn;
    internal int Count;
    readonly List<Transform> members;
    bool atOnce;

    /// <param name="capacity">Members it holds without growing (growing would allocate in a frame).</param>
    public TurnGroup(int capacity = 8) => members = new List<Transform>(capacity);

    /// <summary>
    /// Turns every transform of <paramref name="transforms"/> (nulls skipped) by <paramref name="turn"/>
    /// about its own axes; the list may change from call to call.
    /// </summary>
    public void TurnAll(List<Transform> transforms, Quaternion turn)
    {
        if (!atOnce && !SameMembers(transforms)) Rejoin(transforms);
        if (atOnce)
        {
            for (int i = 0; i < transforms.Count; i++)
            {
                var t = transforms[i];
                if (t != null) t.localRotation = t.localRotation * turn;
            }
            return;
        }
        // Pending turns are all of one rotation: a different one is made by everyone first.
        if (!Bits.Same(turn, Turn))
        {
            CatchUpAll();
            Turn = turn;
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
        for (int i = 0; i < members.Count; i++)
        {
            var t = members[i];
            t.CatchUpTurns();
            t.turnGroup = null;
        }
        members.Clear();
    }

    /// <summary>From now on the members are turned when the group turns (a member is to be told of its changes at once).</summary>
    internal void TurnAtOnce()
    {
        Leave();
        atOnce = true;
    }
}
