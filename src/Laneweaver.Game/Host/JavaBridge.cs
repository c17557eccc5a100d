namespace Laneweaver.Game.Host;

/// <summary>
/// The bridge to the Android host activity. On the desktop nothing is installed and the game runs
/// its off-Android answers; a simulated activity (or, one day, a real one) can be put behind it.
/// </summary>
public interface IJavaBridge
{
    /// <summary>The current activity of the host, fetched afresh by every call into the host.</summary>
    HostActivity currentActivity { get; }
}

/// <summary>Where the game finds the Java bridge. "On Android" means a bridge is installed.</summary>
public static class JavaBridge
{
    static IJavaBridge? installed;

    public static IJavaBridge? Installed => installed;
    public static bool IsInstalled => installed != null;

    public static void Install(IJavaBridge bridge) => installed = bridge ?? throw new ArgumentNullException(nameof(bridge));

    public static void Uninstall() => installed = null;

    /// <summary>The current activity; throws when no bridge is installed, as the player class would be missing.</summary>
    public static HostActivity CurrentActivity =>
        (installed ?? throw new InvalidOperationException("No Java bridge is installed: the game is not running on Android.")).currentActivity;
}

/// <summary>
/// An activity of the host application: instance methods called by name and JNI signature
/// ("()I", "(Ljava/lang/String;)V" …). Arguments and the expected result are checked against the
/// signature first, so a call that does not match fails as a missing Java method does.
/// </summary>
public abstract class HostActivity
{
    /// <summary>Java class name in error messages, like the VM names it.</summary>
    public virtual string JavaClassName => "com/laneweaver/host/HostActivity";

    /// <summary>Calls a method that returns a value.</summary>
    public T Call<T>(string method, string signature, params object[] args)
    {
        var sig = Check(method, signature, args);
        if (sig.Return == JniType.Void || JniSignature.ClrTypeOf(sig.Return) != typeof(T))
            throw new JavaMethodNotFoundException(JavaClassName, method, signature, $"the caller expects a result of type {typeof(T).Name}");
        object? result = Invoke(method, signature, args);
        return result is T t ? t : throw new InvalidCastException($"{JavaClassName}.{method}{signature} returned {result?.GetType().Name ?? "null"}, not {typeof(T).Name}.");
    }

    /// <summary>Calls a method without result.</summary>
    public void Call(string method, string signature, params object[] args)
    {
        var sig = Check(method, signature, args);
        if (sig.Return != JniType.Void)
            throw new JavaMethodNotFoundException(JavaClassName, method, signature, "the caller expects no result");
        Invoke(method, signature, args);
    }

    JniSignature Check(string method, string signature, object[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(signature);
        args ??= Array.Empty<object>();
        if (!JniSignature.TryParse(signature, out var sig))
            throw new JavaMethodNotFoundException(JavaClassName, method, signature, "the signature is not valid JNI notation");
        if (sig.Parameters.Length != args.Length)
            throw new JavaMethodNotFoundException(JavaClassName, method, signature, $"the caller passes {args.Length} argument(s)");
        for (int i = 0; i < args.Length; i++)
            if (args[i] == null || args[i].GetType() != JniSignature.ClrTypeOf(sig.Parameters[i]))
                throw new JavaMethodNotFoundException(JavaClassName, method, signature, $"argument {i + 1} is {args[i]?.GetType().Name ?? "null"}");
        return sig;
    }

    /// <summary>
    /// Runs the method <paramref name="method"/> with exactly <paramref name="signature"/>; arguments
    /// already match the signature. Throws <see cref="JavaMethodNotFoundException"/> when the activity
    /// has no such method.
    /// </summary>
    protected abstract object? Invoke(string method, string signature, object[] args);

    protected JavaMethodNotFoundException NoSuchMethod(string method, string signature) =>
        new(JavaClassName, method, signature, null);
}

/// <summary>What the VM raises when an activity lacks a method of that name and signature.</summary>
public sealed class JavaMethodNotFoundException : Exception
{
    public string MethodName { get; }
    public string Signature { get; }

    public JavaMethodNotFoundException(string javaClass, string method, string signature, string? detail)
        : base($"java.lang.NoSuchMethodError: no non-static method \"L{javaClass};.{method}{signature}\"" + (detail == null ? "" : $" ({detail})"))
    {
        MethodName = method;
        Signature = signature;
    }
}

/// <summary>The JNI types the host contract uses.</summary>
public enum JniType { Void, Int, Boolean, String }

/// <summary>A parsed JNI method signature, limited to int, boolean, String and void.</summary>
public readonly record struct JniSignature(JniType[] Parameters, JniType Return)
{
    const string StringType = "Ljava/lang/String;";

    public static bool TryParse(string text, out JniSignature signature)
    {
        signature = default;
        if (string.IsNullOrEmpty(text) || text[0] != '(') return false;
        int close = text.IndexOf(')');
        if (close < 0) return false;
        var pars = new List<JniType>();
        int i = 1;
        while (i < close)
        {
            if (!TryType(text, ref i, close, allowVoid: false, out var t)) return false;
            pars.Add(t);
        }
        int r = close + 1;
        if (!TryType(text, ref r, text.Length, allowVoid: true, out var ret) || r != text.Length) return false;
        signature = new JniSignature(pars.ToArray(), ret);
        return true;
    }

    static bool TryType(string s, ref int i, int end, bool allowVoid, out JniType t)
    {
        t = JniType.Void;
        if (i >= end) return false;
        switch (s[i])
        {
            case 'I': t = JniType.Int; i++; return true;
            case 'Z': t = JniType.Boolean; i++; return true;
            case 'V': if (!allowVoid) return false; t = JniType.Void; i++; return true;
            case 'L':
                if (string.CompareOrdinal(s, i, StringType, 0, StringType.Length) != 0 || i + StringType.Length > end) return false;
                t = JniType.String; i += StringType.Length; return true;
            default: return false;
        }
    }

    public static Type ClrTypeOf(JniType t) => t switch
    {
        JniType.Int => typeof(int),
        JniType.Boolean => typeof(bool),
        JniType.String => typeof(string),
        _ => typeof(void),
    };
}
