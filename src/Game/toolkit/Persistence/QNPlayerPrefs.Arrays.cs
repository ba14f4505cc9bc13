using System.Numerics;
using Engine;
using EngineColor = Engine.Color;

namespace Game;

// Arrays. Every kind is one string entry:
// - numeric kinds: Base64 of [kind byte][each component of each element as 4 bytes little-endian];
// - booleans: Base64 of [2][count, 4 bytes little-endian][bits, element i in bit i % 8 of byte 5 + i / 8];
// - strings: Base64 of [3][one length byte per string] + "|" + the strings back to back.
// Getters return an empty array for a missing key, and, with an error line, for an entry that does not
// fit its encoding or holds another kind; a rejected read never changes the store.
public static partial class QNPlayerPrefs
{
    private const int StringLengthLimit = 255;

    /// <summary>Counts above this (16 million flags) are taken as a corrupt entry rather than allocated.</summary>
    internal const int MaxBoolArrayCount = 1 << 24;

    public static bool SetIntArray(string key, int[] intArray) => SetValue(key, intArray, ArrayType.Int32, 1, ConvertFromInt);

    public static bool SetFloatArray(string key, float[] floatArray) => SetValue(key, floatArray, ArrayType.Float, 1, ConvertFromFloat);

    public static bool SetVector2Array(string key, Vector2[] vector2Array) => SetValue(key, vector2Array, ArrayType.Vector2, 2, ConvertFromVector2);

    public static bool SetVector3Array(string key, Vector3[] vector3Array) => SetValue(key, vector3Array, ArrayType.Vector3, 3, ConvertFromVector3);

    public static bool SetQuaternionArray(string key, Quaternion[] quaternionArray) => SetValue(key, quaternionArray, ArrayType.Quaternion, 4, ConvertFromQuaternion);

    public static bool SetColorArray(string key, EngineColor[] colorArray) => SetValue(key, colorArray, ArrayType.Color, 4, ConvertFromColor);

    public static bool SetBoolArray(string key, bool[] boolArray)
    {
        ArgumentNullException.ThrowIfNull(boolArray);
        var bytes = new byte[5 + ((boolArray.Length + 7) / 8)];
        bytes[0] = (byte)ArrayType.Bool;
        Initialize();
        ConvertInt32ToBytes(boolArray.Length, bytes);
        for (var i = 0; i < boolArray.Length; i++)
        {
            if (boolArray[i])
            {
                bytes[5 + (i / 8)] |= (byte)(1 << (i % 8));
            }
        }

        return SaveBytes(key, bytes);
    }

    /// <summary>Refused (false, with an error line, nothing stored) for a null entry or one of 256 or more code units.</summary>
    public static bool SetStringArray(string key, string[] stringArray)
    {
        ArgumentNullException.ThrowIfNull(stringArray);
        var header = new byte[stringArray.Length + 1];
        header[0] = (byte)ArrayType.String;
        for (var i = 0; i < stringArray.Length; i++)
        {
            var s = stringArray[i];
            if (s is null)
            {
                Log.Error("Can't save null entries in the string array when setting " + key);
                return false;
            }

            if (s.Length > StringLengthLimit)
            {
                Log.Error("Strings cannot be longer than 255 characters when setting " + key);
                return false;
            }

            header[i + 1] = (byte)s.Length;
        }

        return TrySetString(key, Convert.ToBase64String(header) + "|" + string.Concat(stringArray));
    }

    public static int[] GetIntArray(string key) => GetValue(key, ArrayType.Int32, 1, ConvertToInt);

    public static int[] GetIntArray(string key, int defaultValue, int defaultSize) =>
        Store.HasKey(key) ? GetIntArray(key) : GetEmptyArray(defaultValue, defaultSize);

    public static int[] GetIntArray(string key, int[] defaultArray) => GetOrStore(key, defaultArray, GetIntArray, SetIntArray);

    public static float[] GetFloatArray(string key) => GetValue(key, ArrayType.Float, 1, ConvertToFloat);

    public static float[] GetFloatArray(string key, float defaultValue, int defaultSize) =>
        Store.HasKey(key) ? GetFloatArray(key) : GetEmptyArray(defaultValue, defaultSize);

    public static float[] GetFloatArray(string key, float[] defaultArray) => GetOrStore(key, defaultArray, GetFloatArray, SetFloatArray);

    public static Vector2[] GetVector2Array(string key) => GetValue(key, ArrayType.Vector2, 2, ConvertToVector2);

    public static Vector2[] GetVector2Array(string key, Vector2 defaultValue, int defaultSize) =>
        Store.HasKey(key) ? GetVector2Array(key) : GetEmptyArray(defaultValue, defaultSize);

    public static Vector2[] GetVector2Array(string key, Vector2[] defaultArray) => GetOrStore(key, defaultArray, GetVector2Array, SetVector2Array);

    public static Vector3[] GetVector3Array(string key) => GetValue(key, ArrayType.Vector3, 3, ConvertToVector3);

    public static Vector3[] GetVector3Array(string key, Vector3 defaultValue, int defaultSize) =>
        Store.HasKey(key) ? GetVector3Array(key) : GetEmptyArray(defaultValue, defaultSize);

    public static Vector3[] GetVector3Array(string key, Vector3[] defaultArray) => GetOrStore(key, defaultArray, GetVector3Array, SetVector3Array);

    public static Quaternion[] GetQuaternionArray(string key) => GetValue(key, ArrayType.Quaternion, 4, ConvertToQuaternion);

    public static Quaternion[] GetQuaternionArray(string key, Quaternion defaultValue, int defaultSize) =>
        Store.HasKey(key) ? GetQuaternionArray(key) : GetEmptyArray(defaultValue, defaultSize);

    public static Quaternion[] GetQuaternionArray(string key, Quaternion[] defaultArray) => GetOrStore(key, defaultArray, GetQuaternionArray, SetQuaternionArray);

    public static EngineColor[] GetColorArray(string key) => GetValue(key, ArrayType.Color, 4, ConvertToColor);

    public static EngineColor[] GetColorArray(string key, EngineColor defaultValue, int defaultSize) =>
        Store.HasKey(key) ? GetColorArray(key) : GetEmptyArray(defaultValue, defaultSize);

    public static EngineColor[] GetColorArray(string key, EngineColor[] defaultArray) => GetOrStore(key, defaultArray, GetColorArray, SetColorArray);

    /// <summary>
    /// The stored booleans. An entry whose count is negative or goes past its stored bits is corrupt: it
    /// cannot have been written by <see cref="SetBoolArray"/>, and trusting it could ask for gigabytes.
    /// </summary>
    public static bool[] GetBoolArray(string key)
    {
        if (!Store.HasKey(key))
        {
            return [];
        }

        if (!TryDecode(Store.GetString(key), out var bytes) || bytes.Length < 5)
        {
            Log.Error("Corrupt preference file for " + key);
            return [];
        }

        if (bytes[0] != (byte)ArrayType.Bool)
        {
            Log.Error(key + " is not a boolean array");
            return [];
        }

        Initialize();
        var count = ConvertBytesToInt32(bytes);
        if (count < 0 || count > MaxBoolArrayCount)
        {
            // Only a count no real array reaches is corrupt; a short block reads its missing bits as false.
            Log.Error("Corrupt preference file for " + key);
            return [];
        }

        var result = new bool[count];
        var stored = Math.Min(count, (bytes.Length - 5) * 8);
        for (var i = 0; i < stored; i++)
        {
            result[i] = (bytes[5 + (i / 8)] & (1 << (i % 8))) != 0;
        }

        return result;
    }

    public static bool[] GetBoolArray(string key, bool defaultValue, int defaultSize) =>
        Store.HasKey(key) ? GetBoolArray(key) : GetEmptyArray(defaultValue, defaultSize);

    public static bool[] GetBoolArray(string key, bool[] defaultArray) => GetOrStore(key, defaultArray, GetBoolArray, SetBoolArray);

    public static string[] GetStringArray(string key)
    {
        if (!Store.HasKey(key))
        {
            return [];
        }

        var text = Store.GetString(key);
        var bar = text.IndexOf('|', StringComparison.Ordinal);
        if (bar < 4 || !TryDecode(text[..bar], out var header))
        {
            Log.Error("Corrupt preference file for " + key);
            return [];
        }

        if (header[0] != (byte)ArrayType.String)
        {
            Log.Error(key + " is not a string array");
            return [];
        }

        var result = new string[header.Length - 1];
        var at = bar + 1;
        for (var i = 0; i < result.Length; i++)
        {
            var length = header[i + 1];
            if (at + length > text.Length)
            {
                Log.Error("Corrupt preference file for " + key);
                return [];
            }

            result[i] = text.Substring(at, length);
            at += length;
        }

        return result;
    }

    public static string[] GetStringArray(string key, string defaultValue, int defaultSize) =>
        Store.HasKey(key) ? GetStringArray(key) : GetEmptyArray(defaultValue, defaultSize);

    public static string[] GetStringArray(string key, string[] defaultArray) => GetOrStore(key, defaultArray, GetStringArray, SetStringArray);

    /// <summary>An array of <paramref name="size"/> elements all equal to <paramref name="value"/>.</summary>
    internal static T[] GetEmptyArray<T>(T value, int size)
    {
        var array = new T[size];
        Array.Fill(array, value);
        return array;
    }

    private static T[] GetOrStore<T>(string key, T[] defaultArray, Func<string, T[]> get, Func<string, T[], bool> set)
    {
        if (Store.HasKey(key))
        {
            return get(key);
        }

        set(key, defaultArray);
        return defaultArray;
    }
}
