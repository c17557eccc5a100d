/*
 * Delivers a named call to the behaviours on one object by walking its components and asking
 * MethodCache for a delegate matching each behaviour's runtime type. Send picks the lookup from
 * the argument and runs the delegate through engine.Guard. SendFloat takes a shorter path for
 * floats, catching exceptions itself and passing them to the engine.
 */
using Laneweaver.Platform.Timing;

namespace Laneweaver.Platform.Core;

/// <summary>Calls methods on behaviours by name, as host messages and tween callbacks do.</summary>
public sealed class Messages
{
    readonly Engine engine;
    readonly List<Component> scratch = new(8);

    public Messages(Engine engine) => this.engine = engine;

    /// <summary>Calls <paramref name="method"/> on every behaviour of <paramref name="target"/> that has it; returns whether any did.</summary>
    public bool Send(GameObject target, string method, object? argument, bool requireReceiver)
    {
        if (target.Destroyed) return false;
        scratch.Clear();
        scratch.AddRange(target.Components);
        bool any = false;
        for (int i = 0; i < scratch.Count; i++)
        {
            if (scratch[i] is not Behaviour b || b.Destroyed) continue;
            // A null argument looks up only the parameterless form, so a one-parameter method is
            // not tried with null.
            if (argument == null)
            {
                var call = MethodCache.NoArg(b.GetType(), method);
                if (call == null) continue;
                any = true;
                engine.Guard(b, call);
            }
            else if (TrySendWithArgument(b, method, argument)) any = true;
        }
        scratch.Clear();
        // A destroyed target has already returned false above, so it is never reported here even
        // when a receiver is required.
        if (!any && requireReceiver) MethodCache.ReportMissing(target.GetType(), method);
        return any;
    }

    bool TrySendWithArgument(Behaviour b, string method, object argument)
    {
        // The argument's runtime type picks the signature requested: a boxed 5 asks for an int
        // method, not a float one, while a bool or double falls to object.
        switch (argument)
        {
            case float f: { var c = MethodCache.OneArg<float>(b.GetType(), method); if (c == null) return false; engine.Guard(b, x => c(x, f)); return true; }
            case int n: { var c = MethodCache.OneArg<int>(b.GetType(), method); if (c == null) return false; engine.Guard(b, x => c(x, n)); return true; }
            case string s: { var c = MethodCache.OneArg<string>(b.GetType(), method); if (c == null) return false; engine.Guard(b, x => c(x, s)); return true; }
            default: { var c = MethodCache.OneArg<object>(b.GetType(), method); if (c == null) return false; engine.Guard(b, x => c(x, argument)); return true; }
        }
    }

    /// <summary>Calls a one-float method by name (tween steps), without allocating once resolved.</summary>
    public void SendFloat(GameObject target, string method, float value)
    {
        if (target.Destroyed) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.Destroyed) continue;
            var c = MethodCache.OneArg<float>(b.GetType(), method);
            if (c == null) continue;
            // Calling the delegate directly avoids the closure over value that a Guard lambda
            // would allocate on each call.
            try { c(b, value); } catch (Exception e) { engine.ReportException(b, e); }
        }
    }
}
