using System.Globalization;
using System.Text;

namespace Pairpath.Engine.Rendering;

/// <summary>
/// A line of text in the order it is drawn, left to right, when it holds right-to-left letters (Hebrew, Arabic): a name
/// typed in Hebrew is kept in the order it is read and would otherwise be drawn backwards. A simplified form of
/// Unicode's bidirectional algorithm for one line: the line runs in the direction of its first strong letter; runs of
/// the other direction, with the digits and the neutrals between their own letters, keep theirs; a right-to-left run is
/// drawn reversed, a letter with its marks as one, brackets mirrored. Arabic letters are drawn in their separate forms.
/// </summary>
public static class Bidi
{
    /// <summary>Whether the text holds a right-to-left letter; a line without one is drawn as it is.</summary>
    public static bool HasRightToLeft(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
            if (IsRightToLeft(c)) return true;
        return false;
    }

    private static bool IsRightToLeft(char c) => c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';

    private enum Kind { Left, Right, Digit, Neutral }

    private static Kind KindOf(string element)
    {
        var c = element[0];
        if (IsRightToLeft(c) && char.IsLetter(element, 0)) return Kind.Right;
        if (char.IsDigit(c)) return Kind.Digit;
        if (char.IsLetter(element, 0)) return Kind.Left;
        return IsRightToLeft(c) ? Kind.Right : Kind.Neutral;
    }

    /// <summary>The line in drawing order (the same string when it holds no right-to-left letter).</summary>
    public static string Visual(string text)
    {
        if (!HasRightToLeft(text)) return text;
        // Letters with their marks, as the reader counts them.
        var elements = new List<string>();
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext()) elements.Add((string)e.Current);
        var kinds = elements.Select(KindOf).ToArray();
        var first = kinds.FirstOrDefault(k => k is Kind.Left or Kind.Right, Kind.Left);
        var baseRight = first == Kind.Right;

        // Each element's direction: letters their own, digits left to right, neutrals that of the letters on both
        // sides when they agree, else the line's.
        var right = new bool[elements.Count];
        for (var i = 0; i < elements.Count; i++)
        {
            switch (kinds[i])
            {
                case Kind.Right: right[i] = true; break;
                case Kind.Left or Kind.Digit: right[i] = false; break;
                default:
                    var before = Strong(kinds, i, -1, baseRight);
                    var after = Strong(kinds, i, +1, baseRight);
                    right[i] = before == after ? before : baseRight;
                    break;
            }
        }

        // Runs of one direction; the line's order of runs reversed when it runs right to left, and the characters of
        // each right-to-left run reversed.
        var runs = new List<(int Start, int End, bool Right)>();
        for (var i = 0; i < elements.Count;)
        {
            var j = i;
            while (j < elements.Count && right[j] == right[i]) j++;
            runs.Add((i, j, right[i]));
            i = j;
        }
        if (baseRight) runs.Reverse();
        var visual = new StringBuilder(text.Length);
        foreach (var (start, end, isRight) in runs)
        {
            if (!isRight)
                for (var i = start; i < end; i++) visual.Append(elements[i]);
            else
                for (var i = end - 1; i >= start; i--) visual.Append(Mirror(elements[i]));
        }
        return visual.ToString();
    }

    // The direction of the nearest letter or digit on one side (digits read as left to right); the line's at its end.
    private static bool Strong(Kind[] kinds, int from, int step, bool baseRight)
    {
        for (var i = from + step; i >= 0 && i < kinds.Length; i += step)
            if (kinds[i] != Kind.Neutral) return kinds[i] == Kind.Right;
        return baseRight;
    }

    private static string Mirror(string element) => element switch
    {
        "(" => ")", ")" => "(", "[" => "]", "]" => "[", "{" => "}", "}" => "{", "<" => ">", ">" => "<",
        "«" => "»", "»" => "«", _ => element,
    };
}
