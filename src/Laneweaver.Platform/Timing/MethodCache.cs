using System.Reflection;
using Laneweaver.Platform.Logging;

namespace Laneweaver.Platform.Timing;

/// <summary>
/// Resolves methods named by string (delayed calls, messages, tween callbacks) once per type and name
/// into open delegates, so calling them later costs no reflection and no allocation.
/// </summary>
public static class MethodCache
{
    static readonly Dictionary<(Type, string), Action<object>?> noArg = new();
    static readonly Dictionary<(Type, string, Type), Delegate?> oneArg = new();
    static readonly HashSet<(Type, string)> reported = new();
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static Action<object>? NoArg(Type type, string name)
    {
        lock (noArg)
        {
            if (noArg.TryGetValue((type, name), out var d)) return d;
            var mi = Find(type, name, Type.EmptyTypes);
            d = mi == null ? null
                : (Action<object>)typeof(MethodCache).GetMethod(nameof(MakeNoArg), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(mi.DeclaringType!).Invoke(null, new object[] { mi })!;
            noArg[(type, name)] = d;
            return d;
        }
    }

    /// <summary>A method taking one argument of type <typeparamref name="TArg"/>, or null.</summary>
    public static Action<object, TArg>? OneArg<TArg>(Type type, string name)
    {
        lock (oneArg)
        {
            if (oneArg.TryGetValue((type, name, typeof(TArg)), out var d)) return (Action<object, TArg>?)d;
            var mi = Find(type, name, new[] { typeof(TArg) });
            d = mi == null ? null
                : (Delegate)typeof(MethodCache).GetMethod(nameof(MakeOneArg), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(mi.DeclaringType!, typeof(TArg)).Invoke(null, new object[] { mi })!;
            oneArg[(type, name, typeof(TArg))] = d;
            return (Action<object, TArg>?)d;
        }
    }

    static MethodInfo? Find(Type type, string name, Type[] args)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            var mi = t.GetMethod(name, Flags | BindingFlags.DeclaredOnly, null, args, null);
            if (mi != null && mi.ReturnType == typeof(void) || mi != null && mi.ReturnType == typeof(System.Collections.IEnumerator)) return mi;
        }
        return null;
    }

    static Action<object> MakeNoArg<T>(MethodInfo mi) where T : class
    {
        if (mi.ReturnType == typeof(System.Collections.IEnumerator))
        {
            // A routine returning a sequence is started as a timed sequence, as a call by name would.
            var f = (Func<T, System.Collections.IEnumerator>)Delegate.CreateDelegate(typeof(Func<T, System.Collections.IEnumerator>), mi);
            return o => { if (o is Core.Behaviour b) b.StartCoroutine(f((T)o)); };
        }
        var d = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), mi);
        return o => d((T)o);
    }

    static Action<object, TArg> MakeOneArg<T, TArg>(MethodInfo mi) where T : class
    {
        var d = (Action<T, TArg>)Delegate.CreateDelegate(typeof(Action<T, TArg>), mi);
        return (o, a) => d((T)o, a);
    }

    /// <summary>Logs a missing routine once per type and name, as the engine does for a call by name.</summary>
    public static void ReportMissing(Type type, string name)
    {
        lock (reported)
            if (!reported.Add((type, name))) return;
        Log.Error($"Trying to call method {type.Name}.{name}, which does not exist.");
    }
}
