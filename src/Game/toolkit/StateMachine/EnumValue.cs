/*
 * Reinterprets an enum's bits as its underlying integer type, giving the state machine int state
 * numbers.
 */
using System.Runtime.CompilerServices;

namespace Game;

/// <summary>The numeric value of an enumeration member without boxing it (for every-frame callers).</summary>
internal static class EnumValue<T>
    where T : struct, Enum
{
    /// <summary>
    /// For an enum this yields the underlying type's code, computed once per T.
    /// </summary>
    private static readonly TypeCode Code = Type.GetTypeCode(typeof(T));

    /// <summary>
    /// Each read must match the enum's size, or neighbouring bytes leak in; checked throws
    /// OverflowException for 3000000000u instead of wrapping negative.
    /// </summary>
    public static int ToInt(T value) => Code switch
    {
        TypeCode.SByte => Unsafe.As<T, sbyte>(ref value),
        TypeCode.Byte => Unsafe.As<T, byte>(ref value),
        TypeCode.Int16 => Unsafe.As<T, short>(ref value),
        TypeCode.UInt16 => Unsafe.As<T, ushort>(ref value),
        TypeCode.Int32 => Unsafe.As<T, int>(ref value),
        TypeCode.UInt32 => checked((int)Unsafe.As<T, uint>(ref value)),
        TypeCode.Int64 => checked((int)Unsafe.As<T, long>(ref value)),
        _ => checked((int)Unsafe.As<T, ulong>(ref value)),
    };
}
