using System.Globalization;

namespace Tavlito.Engine.UI;

/// <summary>Shortens a line to a width, ending it in "…".</summary>
public static class Ellipsis
{
    public const string Mark = "…";

    /// <summary>
    /// The text itself when it fits; else the longest start that fits with "…" after it, cut after a word when that
    /// keeps most of what fits, else between letters. Letters are whole characters as a reader sees them (an emoji
    /// with its joiners and modifiers, a letter with its accents), never half of one.
    /// </summary>
    public static string Fit(string text, float width, Func<string, float> measure)
    {
        if (measure(text) <= width) return text;
        var starts = StringInfo.ParseCombiningCharacters(text);
        string Cut(int letters) => (letters >= starts.Length ? text : text[..starts[letters]]).TrimEnd() + Mark;

        // The most letters that fit with the mark: what fits grows with the letters kept.
        int lo = 0, hi = starts.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (measure(Cut(mid)) <= width) lo = mid; else hi = mid - 1;
        }
        if (lo == 0) return measure(Mark) <= width ? Mark : "";
        int space = text.LastIndexOf(' ', starts[lo] - 1);
        if (space > 0)
        {
            int wordLetters = Array.FindIndex(starts, s => s >= space);
            if (wordLetters >= lo * 0.6 && text[..space].TrimEnd().Length > 0) return Cut(wordLetters);
        }
        return Cut(lo);
    }
}
