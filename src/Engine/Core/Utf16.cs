namespace Volkari.Engine;

internal static class Utf16
{
    /// <summary>The index of the first surrogate without its partner, or -1 when the text is whole.</summary>
    public static int BrokenSurrogateAt(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                return i;
            }
        }

        return -1;
    }
}
