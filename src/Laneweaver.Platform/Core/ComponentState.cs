using System.Reflection;
using System.Reflection.Emit;

namespace Laneweaver.Platform.Core;

/// <summary>
/// Puts a component's fields back to those of a copy taken earlier (a pooled copy's state as its
/// template built it). One method is emitted per type, so a restore allocates nothing.
///
/// Which fields: every instance field the game's own classes declare; of the engine's classes only
/// the settable state (private and public fields: a property's value, a switch), never their
/// internal bookkeeping (registration slots, caches, lifecycle flags), which the engine resets
/// itself. Read-only fields keep their object (it cannot have been replaced). A delegate that the
/// component made of one of its own methods (a handler it caches for subscribing) is kept.
/// </summary>
internal static class ComponentState
{
    static readonly Dictionary<Type, Action<object, object>> copiers = new();
    static readonly Assembly platform = typeof(Component).Assembly;
    static readonly MethodInfo delegateTarget = typeof(Delegate).GetProperty(nameof(Delegate.Target))!.GetMethod!;

    /// <summary>Copies the restorable fields of <paramref name="from"/> into <paramref name="to"/> (same type).</summary>
    public static void Restore(Component to, Component from) => CopierOf(to.GetType())(to, from);

    /// <summary>The type's copier, built ahead of time (the first copy of a template asks, not a reuse), for a pool to keep.</summary>
    public static Action<object, object> RestoreOf(Type t) => CopierOf(t);

    static Action<object, object> CopierOf(Type t)
    {
        lock (copiers)
        {
            if (copiers.TryGetValue(t, out var c)) return c;
            c = Build(t);
            copiers[t] = c;
            return c;
        }
    }

    static Action<object, object> Build(Type type)
    {
        var dm = new DynamicMethod("Restore_" + type.Name, typeof(void), new[] { typeof(object), typeof(object) }, typeof(ComponentState).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var to = il.DeclareLocal(type);
        var from = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, to);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, from);
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!Restorable(f)) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType))
                {
                    // Keep a handler the component made of its own method; restore anything else.
                    var skip = il.DefineLabel();
                    var assign = il.DefineLabel();
                    var current = il.DeclareLocal(f.FieldType);
                    il.Emit(OpCodes.Ldloc, to);
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Stloc, current);
                    il.Emit(OpCodes.Ldloc, current);
                    il.Emit(OpCodes.Brfalse, assign);
                    il.Emit(OpCodes.Ldloc, current);
                    il.Emit(OpCodes.Callvirt, delegateTarget);
                    il.Emit(OpCodes.Ldloc, to);
                    il.Emit(OpCodes.Beq, skip);
                    il.MarkLabel(assign);
                    Copy(il, to, from, f);
                    il.MarkLabel(skip);
                }
                else Copy(il, to, from, f);
            }
        }
        il.Emit(OpCodes.Ret);
        return (Action<object, object>)dm.CreateDelegate(typeof(Action<object, object>));
    }

    static void Copy(ILGenerator il, LocalBuilder to, LocalBuilder from, FieldInfo f)
    {
        il.Emit(OpCodes.Ldloc, to);
        il.Emit(OpCodes.Ldloc, from);
        il.Emit(OpCodes.Ldfld, f);
        il.Emit(OpCodes.Stfld, f);
    }

    static bool Restorable(FieldInfo f)
    {
        if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(KeptOnReuseAttribute), false)) return false;
        if (f.DeclaringType!.Assembly != platform) return true;
        // The engine's bookkeeping is internal; its components' settable state is private or public.
        return !(f.IsAssembly || f.IsFamilyAndAssembly || f.IsFamilyOrAssembly);
    }
}

/// <summary>A field a pooled copy keeps as it is when taken back (a buffer it reuses).</summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class KeptOnReuseAttribute : Attribute { }
