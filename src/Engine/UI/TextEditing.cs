/*
 * Moves a caret index through a UTF-16 string by codepoint or by word, and converts between
 * codepoints and text. The methods hold no state: the caller keeps the caret and passes it in with
 * the text.
 */
using System.Text;

namespace Halvoren.Engine.UI;

/// <summary>Caret arithmetic over whole codepoints (a surrogate pair is one step).</summary>
public static class TextEditing
{
    public static int Previous(string text, int index)
    {
        if (index <= 0) return 0;
        // Both halves must match: after "a" and a surrogate pair, index 3 goes to 1, while a lone
        // surrogate is one step.
        if (index >= 2 && char.IsLowSurrogate(text[index - 1]) && char.IsHighSurrogate(text[index - 2])) return index - 2;
        return index - 1;
    }

    public static int Next(string text, int index)
    {
        if (index >= text.Length) return text.Length;
        if (index + 1 < text.Length && char.IsHighSurrogate(text[index]) && char.IsLowSurrogate(text[index + 1])) return index + 2;
        return index + 1;
    }

    public static int PreviousWord(string text, int index)
    {
        // Spaces go first, then the word: in "ab cd " index 6 passes 5 and stops at 3.
        var i = index;
        while (i > 0 && char.IsWhiteSpace(text[i - 1])) i--;
        while (i > 0 && !char.IsWhiteSpace(text[i - 1])) i--;
        return i;
    }

    public static int NextWord(string text, int index)
    {
        var i = index;
        while (i < text.Length && !char.IsWhiteSpace(text[i])) i++;
        while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
        return i;
    }

    public static int CodepointCount(string text)
    {
        var n = 0;
        foreach (var _ in text.EnumerateRunes()) n++;
        return n;
    }

    public static string FromCodepoint(int codepoint) =>
        Rune.IsValid(codepoint) ? new Rune(codepoint).ToString() : "";
}
