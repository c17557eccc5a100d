namespace Laneweaver.Platform.Storage;

/// <summary>The two kinds of value the store holds.</summary>
public enum PrefKind : byte
{
    Int,
    String,
}

/// <summary>A stored value: a 32-bit integer or a string.</summary>
public readonly struct PrefValue : IEquatable<PrefValue>
{
    private readonly string? _string;

    private PrefValue(PrefKind kind, int intValue, string? stringValue)
    {
        Kind = kind;
        IntValue = intValue;
        _string = stringValue;
    }

    public PrefKind Kind { get; }

    /// <summary>The integer, or 0 for a string value.</summary>
    public int IntValue { get; }

    /// <summary>The string, or "" for an integer value.</summary>
    public string StringValue => _string ?? string.Empty;

    public static PrefValue FromInt(int value) => new(PrefKind.Int, value, null);

    public static PrefValue FromString(string value) => new(PrefKind.String, 0, value ?? string.Empty);

    public bool Equals(PrefValue other) =>
        Kind == other.Kind && IntValue == other.IntValue && string.Equals(_string, other._string, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is PrefValue other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, IntValue, _string);

    public static bool operator ==(PrefValue left, PrefValue right) => left.Equals(right);

    public static bool operator !=(PrefValue left, PrefValue right) => !left.Equals(right);

    public override string ToString() => Kind == PrefKind.Int ? $"int {IntValue}" : $"string \"{StringValue}\"";
}

public enum PrefChangeKind : byte
{
    /// <summary>Insert or replace <see cref="PrefChange.Key"/> with <see cref="PrefChange.Value"/>.</summary>
    Set,

    /// <summary>Remove <see cref="PrefChange.Key"/>.</summary>
    Delete,

    /// <summary>Remove every key.</summary>
    DeleteAll,
}

/// <summary>One change handed to a backend; a batch of them is applied in order, atomically.</summary>
public readonly struct PrefChange : IEquatable<PrefChange>
{
    private PrefChange(PrefChangeKind kind, string key, PrefValue value)
    {
        Kind = kind;
        Key = key;
        Value = value;
    }

    public PrefChangeKind Kind { get; }

    /// <summary>The key; "" for <see cref="PrefChangeKind.DeleteAll"/>.</summary>
    public string Key { get; }

    /// <summary>The new value of a <see cref="PrefChangeKind.Set"/>.</summary>
    public PrefValue Value { get; }

    public static PrefChange Set(string key, PrefValue value) => new(PrefChangeKind.Set, key, value);

    public static PrefChange Delete(string key) => new(PrefChangeKind.Delete, key, default);

    public static PrefChange DeleteAll { get; } = new(PrefChangeKind.DeleteAll, string.Empty, default);

    public bool Equals(PrefChange other) =>
        Kind == other.Kind && string.Equals(Key, other.Key, StringComparison.Ordinal) && Value.Equals(other.Value);

    public override bool Equals(object? obj) => obj is PrefChange other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, Key, Value);

    public static bool operator ==(PrefChange left, PrefChange right) => left.Equals(right);

    public static bool operator !=(PrefChange left, PrefChange right) => !left.Equals(right);

    public override string ToString() => Kind switch
    {
        PrefChangeKind.Set => $"set {Key} = {Value}",
        PrefChangeKind.Delete => $"delete {Key}",
        _ => "delete all",
    };
}
