/*
 * Scans UTF-16 text for surrogates, accepting a high one only when a low one follows directly; the
 * private search finds the first unpaired half, and both public methods start from its result.
 */
namespace Engine;

/// <summary>Checks and repairs strings that are not valid UTF-16 (lone surrogates), which UTF-8 cannot hold.</summary>
internal static class Utf16Text
{
    public static bool IsValid(string text) => FirstLoneSurrogate(text) < 0;

    public static string ReplaceLoneSurrogates(string text)
    {
        char[] chars = text.ToCharArray();
        // Valid text gives -1, so the loop never runs and an equal copy is returned.
        for (int i = FirstLoneSurrogate(text); i >= 0 && i < chars.Length; i++)
        {
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(chars[i]))
            {
                chars[i] = '\uFFFD';
            }
        }

        return new string(chars);
    }

    private static int FirstLoneSurrogate(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c))
            {
                continue;
            }

            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                // Steps over the low half, which would otherwise look lone on the next pass.
                i++;
                continue;
            }

            return i;
        }

        return -1;
    }
}
