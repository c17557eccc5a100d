using Laneweaver.Platform.Core;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.World;

/// <summary>Switches its object's tyre animation off for good once the clock has run out or the level is complete.</summary>
public partial class StopTyreSript : Behaviour
{
    static bool tyresTurn;
    // Every vehicle carries one of these, and while the flag is up their Update has nothing to do: each
    // is passed by in the frame update until the flag goes down, which puts them all back at once.
    static readonly List<StopTyreSript> waiting = new(64);
    int waitingSlot = -1;

    /// <summary>Tyre animations may run; false once the clock has run out or the level is complete.</summary>
    public static bool TryeAnimation
    {
        get => tyresTurn;
        set
        {
            tyresTurn = value;
            if (!value) WakeAll();
        }
    }

    LegacyAnimation? animator;

    protected override void OnEnable() => passUpdates = false; // a pooled copy keeps the value it had

    protected override void OnDisable() => StopWaiting();

    protected override void Start()
    {
        TryeAnimation = true;
        animator = GetComponent<LegacyAnimation>();
    }

    protected override void Update()
    {
        if (TryeAnimation)
        {
            // Nothing to do until the flag goes down.
            Wait();
            return;
        }
        if (animator != null && animator.IsAlive) animator.enabled = false;
    }

    void Wait()
    {
        if (waitingSlot < 0)
        {
            waitingSlot = waiting.Count;
            waiting.Add(this);
        }
        passUpdates = true;
    }

    void StopWaiting()
    {
        int slot = waitingSlot;
        if (slot < 0) return;
        waitingSlot = -1;
        // The last one takes the leaver's place: the order of the list is never read.
        var last = waiting[^1];
        waiting.RemoveAt(waiting.Count - 1);
        if (last != this)
        {
            waiting[slot] = last;
            last.waitingSlot = slot;
        }
    }

    static void WakeAll()
    {
        for (int i = 0; i < waiting.Count; i++)
        {
            var s = waiting[i];
            s.waitingSlot = -1;
            s.passUpdates = false;
        }
        waiting.Clear();
    }

    internal static void ResetSharedStatics()
    {
        tyresTurn = false;
        for (int i = 0; i < waiting.Count; i++) waiting[i].waitingSlot = -1;
        waiting.Clear();
    }
}
