using System.Globalization;
using System.Numerics;
using Engine;
using EngineColor = Engine.Color;

namespace Game;

/// <summary>
/// Typed values over the engine's preference store (which keeps ints, floats and strings): booleans, 64-bit
/// integers, doubles, timestamps, single vectors and colours, and arrays of every kind, each packed into
/// one store entry in a fixed encoding. The encodings are a stored file format; see the array part of this
/// class for their bytes. Game thread only: the array encoder keeps a cursor and a scratch block.
/// </summary>
public static partial class QNPlayerPrefs
{
    /// <summary>The kind of an array entry, stored as its first byte.</summary>
    public enum ArrayType
    {
        Float = 0,
        Int32 = 1,
        Bool = 2,
        String = 3,
        Vector2 = 4,
        Vector3 = 5,
        Quaternion = 6,
        Color = 7,
    }

    private const string LowBitsSuffix = "_lowBits";
    private const string HighBitsSuffix = "_highBits";

    /// <summary>1601-01-01 00:00 UTC, the zero of file times.</summary>
    private static readonly long FileTimeEpochTicks = DateTime.FromFileTimeUtc(0).Ticks;

    private static PreferenceStore Store => GameInstance.Current.Prefs;

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static string GetString(string key) => Store.GetString(key);

    public static string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static int GetInt(string key) => Store.GetInt(key);

    public static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static float GetFloat(string key) => Store.GetFloat(key);

    public static float GetFloat(string key, float defaultValue) => Store.GetFloat(key, defaultValue);

    /// <summary>Stores 1 or 0 as an int; false when the store refuses the key.</summary>
    public static bool SetBool(string name, bool value)
    {
        try
        {
            Store.SetInt(name, value ? 1 : 0);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>True only when the stored int is 1; a missing key is false.</summary>
    public static bool GetBool(string name) => Store.GetInt(name) == 1;

    public static bool GetBool(string name, bool defaultValue) => Store.HasKey(name) ? GetBool(name) : defaultValue;

    /// <summary>Stores the low and high 32 bits under key + "_lowBits" and key + "_highBits".</summary>
    public static void SetLong(string key, long value)
    {
        SplitLong(value, out var lowBits, out var highBits);
        Store.SetInt(key + LowBitsSuffix, lowBits);
        Store.SetInt(key + HighBitsSuffix, highBits);
    }

    /// <summary>The stored value; a missing half reads 0.</summary>
    public static long GetLong(string key) => Join(Store.GetInt(key + LowBitsSuffix), Store.GetInt(key + HighBitsSuffix));

    /// <summary>The stored value; each missing half falls back to that half of the default.</summary>
    public static long GetLong(string key, long defaultValue)
    {
        SplitLong(defaultValue, out var lowDefault, out var highDefault);
        return Join(Store.GetInt(key + LowBitsSuffix, lowDefault), Store.GetInt(key + HighBitsSuffix, highDefault));
    }

    /// <summary>The low 32 bits as a signed int, and the high 32 bits (arithmetic shift by 32).</summary>
    public static void SplitLong(long input, out int lowBits, out int highBits)
    {
        lowBits = unchecked((int)input);
        highBits = (int)(input >> 32);
    }

    /// <summary>
    /// Stores the decimal text of the value. The text is written in the invariant culture (shortest
    /// round-trip form), so a value reads back the same whatever language the machine is set to.
    /// </summary>
    public static void SetDouble(string key, double value) => Store.SetString(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The stored value; the default when the key is missing or its text is not a number. A text in this
    /// machine's own number format ("1234,5" under a comma culture, as older saves may hold) is read too.
    /// </summary>
    public static double GetDouble(string key, double defaultReturn)
    {
        if (!Store.HasKey(key))
        {
            return defaultReturn;
        }

        var text = Store.GetString(key);
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            || double.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out value))
        {
            return value;
        }

        return defaultReturn;
    }

    /// <summary>
    /// Stores the instant as the decimal text of its file time (100 ns intervals since 1601-01-01 UTC). An
    /// instant before 1601 (such as <see cref="DateTime.MinValue"/>) has no file time: it is logged as an
    /// error and nothing is stored.
    /// </summary>
    public static void SetTimestamp(string timestampKey, DateTime time)
    {
        // As the file time reads it: a local instant is converted, an unspecified one taken as UTC.
        var utc = time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : time;
        if (utc.Ticks < FileTimeEpochTicks)
        {
            Log.Error("Can't save a timestamp before 1601 when setting " + timestampKey);
            return;
        }

        Store.SetString(timestampKey, time.ToFileTimeUtc().ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The stored instant (UTC); one year before now when it is missing or unreadable.</summary>
    public static DateTime GetTimestamp(string timestampKey)
    {
        if (Store.HasKey(timestampKey)
            && long.TryParse(Store.GetString(timestampKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var fileTime)
            && fileTime >= 0
            && fileTime <= DateTime.MaxValue.ToFileTimeUtc())
        {
            return DateTime.FromFileTimeUtc(fileTime);
        }

        return DateTime.UtcNow.AddYears(-1);
    }

    public static bool SetVector2(string key, Vector2 vector) => SetFloatArray(key, [vector.X, vector.Y]);

    public static bool SetVector3(string key, Vector3 vector) => SetFloatArray(key, [vector.X, vector.Y, vector.Z]);

    public static bool SetQuaternion(string key, Quaternion vector) => SetFloatArray(key, [vector.X, vector.Y, vector.Z, vector.W]);

    public static bool SetColor(string key, EngineColor color) => SetFloatArray(key, [color.R, color.G, color.B, color.A]);

    /// <summary>The first two stored floats; zero when there are fewer.</summary>
    public static Vector2 GetVector2(string key)
    {
        var a = GetFloatArray(key);
        return a.Length < 2 ? Vector2.Zero : new Vector2(a[0], a[1]);
    }

    public static Vector2 GetVector2(string key, Vector2 defaultValue) => Store.HasKey(key) ? GetVector2(key) : defaultValue;

    /// <summary>The first three stored floats; zero when there are fewer.</summary>
    public static Vector3 GetVector3(string key)
    {
        var a = GetFloatArray(key);
        return a.Length < 3 ? Vector3.Zero : new Vector3(a[0], a[1], a[2]);
    }

    public static Vector3 GetVector3(string key, Vector3 defaultValue) => Store.HasKey(key) ? GetVector3(key) : defaultValue;

    /// <summary>The first four stored floats (x, y, z, w); identity when there are fewer.</summary>
    public static Quaternion GetQuaternion(string key)
    {
        var a = GetFloatArray(key);
        return a.Length < 4 ? Quaternion.Identity : new Quaternion(a[0], a[1], a[2], a[3]);
    }

    public static Quaternion GetQuaternion(string key, Quaternion defaultValue) => Store.HasKey(key) ? GetQuaternion(key) : defaultValue;

    /// <summary>The first four stored floats (r, g, b, a); all zero when there are fewer.</summary>
    public static EngineColor GetColor(string key)
    {
        var a = GetFloatArray(key);
        return a.Length < 4 ? new EngineColor(0f, 0f, 0f, 0f) : new EngineColor(a[0], a[1], a[2], a[3]);
    }

    public static EngineColor GetColor(string key, EngineColor defaultValue) => Store.HasKey(key) ? GetColor(key) : defaultValue;

    /// <summary>Writes key + " is a " + the kind + " array" to the information log, for an array entry.</summary>
    public static void ShowArrayType(string key)
    {
        var text = Store.GetString(key);

        // A string array keeps its Base64 header before the "|".
        var bar = text.IndexOf('|', StringComparison.Ordinal);
        if (bar >= 0)
        {
            text = text[..bar];
        }

        if (TryDecode(text, out var bytes) && bytes.Length > 0)
        {
            Log.Info(key + " is a " + ((ArrayType)bytes[0]).ToString() + " array");
        }
    }

    private static long Join(int lowBits, int highBits) => ((long)highBits << 32) | (uint)lowBits;
}
