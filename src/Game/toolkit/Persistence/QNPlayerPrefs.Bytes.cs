using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using EngineColor = Engine.Color;

namespace Game;

// The numeric block writer and reader and their 4-byte steps. Every value is written as its machine-order
// bytes picked through the endian offsets, so the stored order is little-endian on any machine.
public static partial class QNPlayerPrefs
{
    // Encoder state: a cursor into the block being written or read, and a 4-byte scratch. Thread-static so
    // games running side by side on separate threads (tests) never share a cursor.
    [ThreadStatic]
    private static int idx;

    [ThreadStatic]
    private static byte[]? byteBlock;

    [ThreadStatic]
    private static int endianDiff1;

    [ThreadStatic]
    private static int endianDiff2;

    /// <summary>Sets the endian offsets for this machine, makes the scratch when missing, and puts the cursor at 1.</summary>
    internal static void Initialize()
    {
        if (BitConverter.IsLittleEndian)
        {
            endianDiff1 = 0;
            endianDiff2 = 0;
        }
        else
        {
            endianDiff1 = 3;
            endianDiff2 = 1;
        }

        byteBlock ??= new byte[4];
        idx = 1;
    }

    /// <summary>Writes a numeric array: the kind byte, then each element through <paramref name="convert"/>.</summary>
    internal static bool SetValue<T>(string key, T[] array, ArrayType arrayType, int vectorNumber, Action<T[], byte[], int> convert)
    {
        ArgumentNullException.ThrowIfNull(array);
        var bytes = new byte[1 + (4 * vectorNumber * array.Length)];
        bytes[0] = (byte)arrayType;
        Initialize();
        for (var i = 0; i < array.Length; i++)
        {
            convert(array, bytes, i);
        }

        return SaveBytes(key, bytes);
    }

    /// <summary>Reads a numeric array of the expected kind; empty, with an error line, when the entry does not fit.</summary>
    internal static T[] GetValue<T>(string key, ArrayType arrayType, int vectorNumber, Func<byte[], T> convert)
    {
        if (!Store.HasKey(key))
        {
            return [];
        }

        var elementSize = 4 * vectorNumber;
        if (!TryDecode(Store.GetString(key), out var bytes) || (bytes.Length - 1) % elementSize != 0)
        {
            Log.Error("Corrupt preference file for " + key);
            return [];
        }

        if (bytes[0] != (byte)arrayType)
        {
            Log.Error(key + " is not a " + arrayType.ToString() + " array");
            return [];
        }

        Initialize();
        var result = new T[(bytes.Length - 1) / elementSize];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = convert(bytes);
        }

        return result;
    }

    /// <summary>Stores the block as Base64 text; false when the store refuses the key.</summary>
    internal static bool SaveBytes(string key, byte[] bytes) => TrySetString(key, Convert.ToBase64String(bytes));

    internal static void ConvertFromInt(int[] array, byte[] bytes, int i) => ConvertInt32ToBytes(array[i], bytes);

    internal static void ConvertFromFloat(float[] array, byte[] bytes, int i) => ConvertFloatToBytes(array[i], bytes);

    internal static void ConvertFromVector2(Vector2[] array, byte[] bytes, int i)
    {
        ConvertFloatToBytes(array[i].X, bytes);
        ConvertFloatToBytes(array[i].Y, bytes);
    }

    internal static void ConvertFromVector3(Vector3[] array, byte[] bytes, int i)
    {
        ConvertFloatToBytes(array[i].X, bytes);
        ConvertFloatToBytes(array[i].Y, bytes);
        ConvertFloatToBytes(array[i].Z, bytes);
    }

    internal static void ConvertFromQuaternion(Quaternion[] array, byte[] bytes, int i)
    {
        ConvertFloatToBytes(array[i].X, bytes);
        ConvertFloatToBytes(array[i].Y, bytes);
        ConvertFloatToBytes(array[i].Z, bytes);
        ConvertFloatToBytes(array[i].W, bytes);
    }

    internal static void ConvertFromColor(EngineColor[] array, byte[] bytes, int i)
    {
        ConvertFloatToBytes(array[i].R, bytes);
        ConvertFloatToBytes(array[i].G, bytes);
        ConvertFloatToBytes(array[i].B, bytes);
        ConvertFloatToBytes(array[i].A, bytes);
    }

    internal static int ConvertToInt(byte[] bytes) => ConvertBytesToInt32(bytes);

    internal static float ConvertToFloat(byte[] bytes) => ConvertBytesToFloat(bytes);

    internal static Vector2 ConvertToVector2(byte[] bytes) => new(ConvertBytesToFloat(bytes), ConvertBytesToFloat(bytes));

    internal static Vector3 ConvertToVector3(byte[] bytes) => new(ConvertBytesToFloat(bytes), ConvertBytesToFloat(bytes), ConvertBytesToFloat(bytes));

    internal static Quaternion ConvertToQuaternion(byte[] bytes) =>
        new(ConvertBytesToFloat(bytes), ConvertBytesToFloat(bytes), ConvertBytesToFloat(bytes), ConvertBytesToFloat(bytes));

    internal static EngineColor ConvertToColor(byte[] bytes) =>
        new(ConvertBytesToFloat(bytes), ConvertBytesToFloat(bytes), ConvertBytesToFloat(bytes), ConvertBytesToFloat(bytes));

    internal static void ConvertInt32ToBytes(int i, byte[] bytes)
    {
        MemoryMarshal.Write(byteBlock!, in i);
        ConvertTo4Bytes(bytes);
    }

    internal static void ConvertFloatToBytes(float f, byte[] bytes)
    {
        MemoryMarshal.Write(byteBlock!, in f);
        ConvertTo4Bytes(bytes);
    }

    internal static int ConvertBytesToInt32(byte[] bytes)
    {
        ConvertFrom4Bytes(bytes);
        return MemoryMarshal.Read<int>(byteBlock!);
    }

    internal static float ConvertBytesToFloat(byte[] bytes)
    {
        ConvertFrom4Bytes(bytes);
        return MemoryMarshal.Read<float>(byteBlock!);
    }

    /// <summary>Copies the scratch to the block at the cursor in stored (little-endian) order and moves the cursor on.</summary>
    internal static void ConvertTo4Bytes(byte[] bytes)
    {
        var b = byteBlock!;
        bytes[idx] = b[endianDiff1];
        bytes[idx + 1] = b[1 + endianDiff2];
        bytes[idx + 2] = b[2 - endianDiff2];
        bytes[idx + 3] = b[3 - endianDiff1];
        idx += 4;
    }

    /// <summary>Copies 4 stored bytes at the cursor into the scratch in machine order and moves the cursor on.</summary>
    internal static void ConvertFrom4Bytes(byte[] bytes)
    {
        var b = byteBlock!;
        b[endianDiff1] = bytes[idx];
        b[1 + endianDiff2] = bytes[idx + 1];
        b[2 - endianDiff2] = bytes[idx + 2];
        b[3 - endianDiff1] = bytes[idx + 3];
        idx += 4;
    }

    private static bool TrySetString(string key, string value)
    {
        try
        {
            Store.SetString(key, value);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    // A stored text that is not Base64 is as corrupt as one of the wrong length, not a crash.
    private static bool TryDecode(string text, out byte[] bytes)
    {
        var buffer = new byte[(text.Length * 3 / 4) + 3];
        if (Convert.TryFromBase64String(text, buffer, out var written))
        {
            bytes = written == buffer.Length ? buffer : buffer[..written];
            return true;
        }

        bytes = [];
        return false;
    }
}
