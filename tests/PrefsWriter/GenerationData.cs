using System.Globalization;
using System.Text;

namespace PrefsWriter;

/// <summary>
/// The content of one generation written by the writer, shared (as a linked source file) with the test
/// that checks the file it leaves behind: generation g holds <see cref="GenerationKey"/> = g and
/// <see cref="KeyCount"/>(g) numbered triples of an int, a float and a string, all derived from g.
/// </summary>
internal static class GenerationData
{
    public const string GenerationKey = "generation";

    public const int BaseKeyCount = 1500;

    public static int KeyCount(int generation) => BaseKeyCount + (generation % 7) * 100;

    /// <summary>The most keys any generation holds, so a writer can delete the ones a generation lacks.</summary>
    public static int MaxKeyCount => BaseKeyCount + 6 * 100;

    public static string IntKey(int i) => "int." + i.ToString(CultureInfo.InvariantCulture);

    public static string FloatKey(int i) => "float." + i.ToString(CultureInfo.InvariantCulture);

    public static string StringKey(int i) => "str." + i.ToString(CultureInfo.InvariantCulture);

    public static int IntValue(int generation, int i) => unchecked(generation * 7919 + i * 31);

    /// <summary>Arbitrary bit patterns, so the file also proves floats come back bit for bit.</summary>
    public static float FloatValue(int generation, int i)
    {
        uint bits = Mix(unchecked((uint)generation * 0x9E3779B9u ^ (uint)i));
        float value = BitConverter.UInt32BitsToSingle(bits);
        return float.IsFinite(value) ? value : -(float)(bits >> 8);
    }

    public static string StringValue(int generation, int i)
    {
        var text = new StringBuilder(160);
        text.Append(CultureInfo.InvariantCulture, $"g{generation}/i{i} ");
        int pieces = 3 + (int)(Mix(unchecked((uint)(generation + i))) % 12);
        for (int p = 0; p < pieces; p++)
        {
            text.Append("é\"\\\n\t✓ 𝄞 ");
        }

        return text.ToString();
    }

    private static uint Mix(uint x)
    {
        unchecked
        {
            x ^= x >> 16;
            x *= 0x7FEB352Du;
            x ^= x >> 15;
            x *= 0x846CA68Bu;
            x ^= x >> 16;
            return x;
        }
    }
}
