using Laneweaver.Platform.Input;

namespace Laneweaver.Game.Desktop;

/// <summary>The outcome of binding a key.</summary>
public enum BindResult
{
    Bound,
    /// <summary>The key belongs to another action; nothing changed.</summary>
    Conflict,
    /// <summary>The key has a fixed meaning (back, confirm, Alt of Alt+Enter, clear) and cannot be bound.</summary>
    Reserved,
}

/// <summary>
/// Up to <see cref="Slots"/> keys for every <see cref="DesktopAction"/>, no key on two actions. A
/// key another action holds is refused, never taken from it.
/// </summary>
public sealed class KeyBindings
{
    public const int Slots = 2;

    readonly KeyCode[] keys = new KeyCode[(int)DesktopAction.Count * Slots];

    /// <summary>Goes up with every change (the input layer rebuilds its table then).</summary>
    public int Version { get; private set; }

    public static KeyBindings Defaults()
    {
        var b = new KeyBindings();
        b.ResetToDefaults();
        return b;
    }

    public void ResetToDefaults()
    {
        Array.Clear(keys);
        foreach (var a in DesktopActions.All)
        {
            var d = DesktopActions.Defaults(a);
            for (int s = 0; s < Math.Min(Slots, d.Length); s++) keys[(int)a * Slots + s] = d[s];
        }
        Version++;
    }

    public KeyCode Get(DesktopAction action, int slot) => keys[Index(action, slot)];

    /// <summary>Whether <paramref name="key"/> is one of the action's keys.</summary>
    public bool Has(DesktopAction action, KeyCode key)
    {
        if (key == KeyCode.None) return false;
        for (int s = 0; s < Slots; s++) if (keys[(int)action * Slots + s] == key) return true;
        return false;
    }

    /// <summary>The action that holds <paramref name="key"/>, or <see cref="DesktopAction.Count"/>.</summary>
    public DesktopAction ActionOf(KeyCode key)
    {
        if (key == KeyCode.None) return DesktopAction.Count;
        for (int i = 0; i < keys.Length; i++) if (keys[i] == key) return (DesktopAction)(i / Slots);
        return DesktopAction.Count;
    }

    /// <summary>Keys with a fixed meaning: Escape (back), Enter (confirm), Alt (Alt+Enter), Delete (clears a binding).</summary>
    public static bool IsReserved(KeyCode k) =>
        k is KeyCode.None or KeyCode.Count or KeyCode.Escape or KeyCode.Return or KeyCode.KeypadEnter
            or KeyCode.LeftAlt or KeyCode.RightAlt or KeyCode.Delete
        || k < KeyCode.None || k > KeyCode.Count;

    /// <summary>
    /// Puts <paramref name="key"/> in a slot of <paramref name="action"/>. A key already in the action's
    /// other slot swaps places with what this slot held. A key of another action is refused and
    /// <paramref name="holder"/> names that action.
    /// </summary>
    public BindResult TryBind(DesktopAction action, int slot, KeyCode key, out DesktopAction holder)
    {
        int index = Index(action, slot);
        holder = DesktopAction.Count;
        if (IsReserved(key)) return BindResult.Reserved;
        var owner = ActionOf(key);
        if (owner != DesktopAction.Count && owner != action)
        {
            holder = owner;
            return BindResult.Conflict;
        }
        if (owner == action)
        {
            int other = Array.IndexOf(keys, key, (int)action * Slots, Slots);
            keys[other] = keys[index];
        }
        keys[index] = key;
        Version++;
        return BindResult.Bound;
    }

    public void Clear(DesktopAction action, int slot)
    {
        keys[Index(action, slot)] = KeyCode.None;
        Version++;
    }

    /// <summary>
    /// Where each physical key goes for the game (indexed by <see cref="KeyCode"/>): a key of an action
    /// the game reads goes to that action's game key, a game key no action holds goes nowhere, and
    /// every other key reaches the game as itself.
    /// </summary>
    public void FillRoutes(Span<KeyCode> routes)
    {
        for (int k = 0; k < routes.Length; k++)
        {
            var key = (KeyCode)k;
            var owner = ActionOf(key);
            var target = owner == DesktopAction.Count ? KeyCode.None : DesktopActions.GameKey(owner);
            routes[k] = target != KeyCode.None ? target : DesktopActions.IsGameKey(key) ? KeyCode.None : key;
        }
        routes[0] = KeyCode.None;
    }

    public void CopyFrom(KeyBindings other)
    {
        Array.Copy(other.keys, keys, keys.Length);
        Version++;
    }

    static int Index(DesktopAction action, int slot)
    {
        if ((uint)action >= (uint)DesktopAction.Count) throw new ArgumentOutOfRangeException(nameof(action), action, null);
        if ((uint)slot >= Slots) throw new ArgumentOutOfRangeException(nameof(slot), slot, null);
        return (int)action * Slots + slot;
    }
}
