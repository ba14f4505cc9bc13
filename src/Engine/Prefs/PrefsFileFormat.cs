using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The stored file format of the preference store. This is a file format that lives on players' disks:
/// change it only in ways that old files still read.
/// <para>
/// The file is UTF-8 JSON holding one object. Each property is a preference key; its value is an object
/// with exactly two properties: <c>"t"</c>, the kind (<c>"int"</c>, <c>"float"</c> or <c>"string"</c>),
/// and <c>"v"</c>, the value. As written (keys in ordinal order, two-space indent, "\n" line ends, a final
/// line end, no byte-order mark):
/// </para>
/// <code>
/// {
///   "CurrentLevel": {
///     "t": "int",
///     "v": 3
///   },
///   "MusicVolume": {
///     "t": "float",
///     "v": 0.75
///   },
///   "PlayerName": {
///     "t": "string",
///     "v": "Ada"
///   }
/// }
/// </code>
/// <list type="bullet">
/// <item><c>int</c>: a JSON integer within the 32-bit signed range (no fraction, no exponent).</item>
/// <item><c>float</c>: a finite JSON number, written with the shortest round-trip text in the invariant culture
/// ("R": <c>0.1</c>, <c>-0</c>, <c>1E-45</c>, <c>3.4028235E+38</c>), so it reads back to the same bits; the
/// non-finite values are the JSON strings <c>"NaN"</c>, <c>"Infinity"</c> and <c>"-Infinity"</c>.</item>
/// <item><c>string</c>: a JSON string. Most text, accented and non-Latin letters included, is written as is;
/// control characters, a few invisible or private-use ones and characters outside the Basic Multilingual
/// Plane (emoji) are written as <c>\uXXXX</c> escapes (surrogate pairs for the latter).</item>
/// </list>
/// <para>
/// The same values always give the same bytes, and the file diffs well. On reading, whitespace and
/// property order are free and a leading byte-order mark is tolerated, but anything else (another root, a
/// missing, repeated or extra property in an entry, an unknown kind, a value that does not fit its kind,
/// comments, trailing commas or data) makes the whole file unreadable. A repeated key keeps its last value.
/// </para>
/// </summary>
internal static class PrefsFileFormat
{
    private const string KindProperty = "t";
    private const string ValueProperty = "v";
    private const string IntKind = "int";
    private const string FloatKind = "float";
    private const string StringKind = "string";
    private const string NaNText = "NaN";
    private const string PositiveInfinityText = "Infinity";
    private const string NegativeInfinityText = "-Infinity";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        NewLine = "\n",
        // Keeps non-ASCII text readable in the file; the file is never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Writes the entries, keys in the order given, to the stream (not flushed to disk).</summary>
    public static void Write(Stream stream, Dictionary<string, PrefValue> entries, List<string> orderedKeys)
    {
        using var json = new Utf8JsonWriter(stream, WriterOptions);
        Write(json, stream, entries, orderedKeys);
    }

    /// <summary>A writer made once for a store: <see cref="Write(Utf8JsonWriter, Stream, Dictionary{string, PrefValue}, List{string})"/> points it at the stream each time.</summary>
    internal static Utf8JsonWriter NewWriter(Stream stream) => new(stream, WriterOptions);

    /// <summary>As <see cref="Write(Stream, Dictionary{string, PrefValue}, List{string})"/>, through a writer kept by the caller (reset onto <paramref name="stream"/>).</summary>
    internal static void Write(Utf8JsonWriter json, Stream stream, Dictionary<string, PrefValue> entries, List<string> orderedKeys)
    {
        json.Reset(stream);
        json.WriteStartObject();
        Span<char> number = stackalloc char[32];
        foreach (string key in orderedKeys)
        {
            PrefValue value = entries[key];
            json.WritePropertyName(key);
            json.WriteStartObject();
            switch (value.Kind)
            {
                case PrefKind.Int:
                    json.WriteString(KindProperty, IntKind);
                    json.WriteNumber(ValueProperty, value.IntValue);
                    break;
                case PrefKind.Float:
                    json.WriteString(KindProperty, FloatKind);
                    WriteFloat(json, value.FloatValue, number);
                    break;
                default:
                    json.WriteString(KindProperty, StringKind);
                    json.WriteString(ValueProperty, value.StringValue);
                    break;
            }

            json.WriteEndObject();
        }

        json.WriteEndObject();
        json.Flush();
        stream.WriteByte((byte)'\n');
    }

    /// <summary>
    /// Reads a whole file into <paramref name="entries"/>. On failure returns false with a short reason and
    /// leaves <paramref name="entries"/> empty.
    /// </summary>
    public static bool TryRead(ReadOnlyMemory<byte> utf8, Dictionary<string, PrefValue> entries, out string reason)
    {
        entries.Clear();
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (utf8.Span.StartsWith(bom))
        {
            utf8 = utf8[bom.Length..];
        }

        if (utf8.IsEmpty)
        {
            reason = "the file is empty";
            return false;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8);
        }
        catch (JsonException e)
        {
            reason = "not valid JSON: " + e.Message;
            return false;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                reason = "the root is " + document.RootElement.ValueKind + ", not an object";
                return false;
            }

            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                if (!TryReadEntry(property.Value, out PrefValue value, out string? entryReason))
                {
                    entries.Clear();
                    reason = "entry \"" + property.Name + "\": " + entryReason;
                    return false;
                }

                entries[property.Name] = value;
            }
        }

        reason = string.Empty;
        return true;
    }

    private static void WriteFloat(Utf8JsonWriter json, float value, Span<char> buffer)
    {
        if (float.IsNaN(value))
        {
            json.WriteString(ValueProperty, NaNText);
        }
        else if (float.IsPositiveInfinity(value))
        {
            json.WriteString(ValueProperty, PositiveInfinityText);
        }
        else if (float.IsNegativeInfinity(value))
        {
            json.WriteString(ValueProperty, NegativeInfinityText);
        }
        else
        {
            // "R" in the invariant culture: the shortest text that parses back to the same bits, and always
            // valid JSON number syntax ("-0", "1E-45", "3.4028235E+38").
            value.TryFormat(buffer, out int written, "R", CultureInfo.InvariantCulture);
            json.WritePropertyName(ValueProperty);
            json.WriteRawValue(buffer[..written], skipInputValidation: true);
        }
    }

    private static bool TryReadEntry(JsonElement entry, out PrefValue value, out string? reason)
    {
        value = default;
        if (entry.ValueKind != JsonValueKind.Object)
        {
            reason = "is " + entry.ValueKind + ", not an object";
            return false;
        }

        JsonElement kind = default;
        JsonElement stored = default;
        bool hasKind = false;
        bool hasValue = false;
        foreach (JsonProperty property in entry.EnumerateObject())
        {
            if (property.NameEquals(KindProperty) && !hasKind)
            {
                kind = property.Value;
                hasKind = true;
            }
            else if (property.NameEquals(ValueProperty) && !hasValue)
            {
                stored = property.Value;
                hasValue = true;
            }
            else
            {
                reason = "unexpected property \"" + property.Name + "\"";
                return false;
            }
        }

        if (!hasKind || !hasValue)
        {
            reason = "needs exactly the properties \"t\" and \"v\"";
            return false;
        }

        if (kind.ValueKind != JsonValueKind.String)
        {
            reason = "the kind \"t\" is not a string";
            return false;
        }

        if (kind.ValueEquals(IntKind))
        {
            if (stored.ValueKind == JsonValueKind.Number && stored.TryGetInt32(out int intValue))
            {
                value = PrefValue.FromInt(intValue);
                reason = null;
                return true;
            }

            reason = "an int value must be a whole number in the 32-bit range, found " + stored.GetRawText();
            return false;
        }

        if (kind.ValueEquals(FloatKind))
        {
            if (TryReadFloat(stored, out float floatValue))
            {
                value = PrefValue.FromFloat(floatValue);
                reason = null;
                return true;
            }

            reason = "a float value must be a finite number, \"NaN\", \"Infinity\" or \"-Infinity\", found "
                + stored.GetRawText();
            return false;
        }

        if (kind.ValueEquals(StringKind))
        {
            if (stored.ValueKind == JsonValueKind.String)
            {
                try
                {
                    value = PrefValue.FromString(stored.GetString()!);
                }
                catch (InvalidOperationException)
                {
                    // An escaped lone surrogate: valid JSON syntax, but not text.
                    reason = "the string value is not valid UTF-16 text";
                    return false;
                }

                reason = null;
                return true;
            }

            reason = "a string value must be a JSON string, found " + stored.GetRawText();
            return false;
        }

        reason = "unknown kind " + kind.GetRawText();
        return false;
    }

    private static bool TryReadFloat(JsonElement stored, out float value)
    {
        if (stored.ValueKind == JsonValueKind.Number)
        {
            // The inverse of the "R" formatting; a number too large for a float reads as infinity and is
            // rejected, since the writer spells infinities out.
            return float.TryParse(stored.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out value)
                && float.IsFinite(value);
        }

        if (stored.ValueKind == JsonValueKind.String)
        {
            if (stored.ValueEquals(NaNText))
            {
                value = float.NaN;
                return true;
            }

            if (stored.ValueEquals(PositiveInfinityText))
            {
                value = float.PositiveInfinity;
                return true;
            }

            if (stored.ValueEquals(NegativeInfinityText))
            {
                value = float.NegativeInfinity;
                return true;
            }
        }

        value = 0f;
        return false;
    }
}
