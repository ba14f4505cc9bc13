namespace Engine;

/// <summary>The kind a preference value was stored with; a value is only read back as its own kind.</summary>
internal enum PrefKind : byte
{
    Int,
    Float,
    String,
}

/// <summary>One stored preference: its kind and its value (only the field of that kind is meaningful).</summary>
internal readonly struct PrefValue : IEquatable<PrefValue>
{
    private PrefValue(PrefKind kind, int intValue, float floatValue, string? stringValue)
    {
        Kind = kind;
        IntValue = intValue;
        FloatValue = floatValue;
        StringValue = stringValue;
    }

    public PrefKind Kind { get; }

    public int IntValue { get; }

    public float FloatValue { get; }

    public string? StringValue { get; }

    public static PrefValue FromInt(int value) => new(PrefKind.Int, value, 0f, null);

    public static PrefValue FromFloat(float value) => new(PrefKind.Float, 0, value, null);

    public static PrefValue FromString(string value) => new(PrefKind.String, 0, 0f, value);

    /// <summary>
    /// Same kind and same stored value. Floats compare by their bits, so 0 and -0 differ and NaN equals
    /// the same NaN: setting a value that is already stored is not a change and causes no write.
    /// </summary>
    public bool Equals(PrefValue other) =>
        Kind == other.Kind && Kind switch
        {
            PrefKind.Int => IntValue == other.IntValue,
            PrefKind.Float => BitConverter.SingleToInt32Bits(FloatValue) == BitConverter.SingleToInt32Bits(other.FloatValue),
            _ => string.Equals(StringValue, other.StringValue, StringComparison.Ordinal),
        };

    public override bool Equals(object? obj) => obj is PrefValue other && Equals(other);

    public override int GetHashCode() => Kind switch
    {
        PrefKind.Int => HashCode.Combine(Kind, IntValue),
        PrefKind.Float => HashCode.Combine(Kind, BitConverter.SingleToInt32Bits(FloatValue)),
        _ => HashCode.Combine(Kind, StringComparer.Ordinal.GetHashCode(StringValue ?? string.Empty)),
    };

    public static bool operator ==(PrefValue left, PrefValue right) => left.Equals(right);

    public static bool operator !=(PrefValue left, PrefValue right) => !left.Equals(right);
}
