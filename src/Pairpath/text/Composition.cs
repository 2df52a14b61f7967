using System.Text;

namespace Pairpath.Text;

/// <summary>
/// Unicode's composed form (NFC) of a text, from the tables in Composition.Data.cs: a letter typed with a combining mark
/// after it ("e" and U+0301) becomes the one character that draws it (é), and the marks of one letter come in their
/// canonical order. The game runs with invariant globalization, where the runtime's own Normalize leaves a text as it is.
/// </summary>
internal static partial class Composition
{
    // Built on first use: the tables' arrays (the other part of the class) are not set before this part's fields.
    private static Dictionary<int, (int First, int Second)>? decompositionTable;
    private static Dictionary<int, byte>? classTable;
    private static Dictionary<long, int>? compositionTable;
    private static Dictionary<int, (int First, int Second)> decompositions => decompositionTable ??= BuildDecompositions();
    private static Dictionary<int, byte> classes => classTable ??= BuildClasses();
    private static Dictionary<long, int> compositions => compositionTable ??= BuildCompositions();

    // Hangul syllables are composed and decomposed by their algorithm, not by table.
    private const int SBase = 0xAC00, LBase = 0x1100, VBase = 0x1161, TBase = 0x11A7, LCount = 19, VCount = 21, TCount = 28,
        NCount = VCount * TCount, SCount = LCount * NCount;

    /// <summary>The text in composed form; the same string when it already is (anything below U+0300 always is).</summary>
    public static string Nfc(string text)
    {
        var plain = true;
        foreach (var c in text)
            if (c >= 0x300) { plain = false; break; }
        if (plain) return text;

        var points = new List<int>(text.Length);
        foreach (var rune in text.EnumerateRunes()) Decompose(rune.Value, points);
        Order(points);
        Compose(points);
        var result = new StringBuilder(text.Length);
        foreach (var p in points) result.Append(char.ConvertFromUtf32(p));
        var composed = result.ToString();
        return composed == text ? text : composed;
    }

    private static int ClassOf(int cp) => classes.TryGetValue(cp, out var c) ? c : 0;

    private static void Decompose(int cp, List<int> into)
    {
        if (cp >= SBase && cp < SBase + SCount)
        {
            var s = cp - SBase;
            into.Add(LBase + s / NCount);
            into.Add(VBase + s % NCount / TCount);
            if (s % TCount != 0) into.Add(TBase + s % TCount);
            return;
        }
        if (!decompositions.TryGetValue(cp, out var d))
        {
            into.Add(cp);
            return;
        }
        Decompose(d.First, into);
        if (d.Second != 0) Decompose(d.Second, into);
    }

    // Marks between two starters in the order of their combining classes, equal classes as they came.
    private static void Order(List<int> points)
    {
        for (var i = 1; i < points.Count; i++)
        {
            var c = ClassOf(points[i]);
            if (c == 0) continue;
            var j = i;
            while (j > 0 && ClassOf(points[j - 1]) > c)
            {
                (points[j - 1], points[j]) = (points[j], points[j - 1]);
                j--;
            }
        }
    }

    private static void Compose(List<int> points)
    {
        if (points.Count < 2) return;
        var starter = ClassOf(points[0]) == 0 ? 0 : -1;
        var lastClass = starter == 0 ? 0 : 256;
        var write = 1;
        for (var read = 1; read < points.Count; read++)
        {
            var cp = points[read];
            var c = ClassOf(cp);
            if (starter >= 0 && (lastClass < c || lastClass == 0) && Pair(points[starter], cp) is int composed)
            {
                points[starter] = composed;
                continue;
            }
            if (c == 0) starter = write;
            lastClass = c;
            points[write++] = cp;
        }
        points.RemoveRange(write, points.Count - write);
    }

    private static int? Pair(int first, int second)
    {
        if (first >= LBase && first < LBase + LCount && second >= VBase && second < VBase + VCount)
            return SBase + ((first - LBase) * VCount + (second - VBase)) * TCount;
        if (first >= SBase && first < SBase + SCount && (first - SBase) % TCount == 0 && second > TBase && second < TBase + TCount)
            return first + (second - TBase);
        return compositions.TryGetValue(Key(first, second), out var c) ? c : null;
    }

    private static long Key(int first, int second) => ((long)first << 21) | (uint)second;

    private static Dictionary<int, (int, int)> BuildDecompositions()
    {
        var map = new Dictionary<int, (int, int)>(Decomposable.Length);
        for (var i = 0; i < Decomposable.Length; i++) map[Decomposable[i]] = (DecomposedInto[2 * i], DecomposedInto[2 * i + 1]);
        return map;
    }

    private static Dictionary<int, byte> BuildClasses()
    {
        var map = new Dictionary<int, byte>(Combining.Length);
        for (var i = 0; i < Combining.Length; i++) map[Combining[i]] = CombiningClass[i];
        return map;
    }

    private static Dictionary<long, int> BuildCompositions()
    {
        var map = new Dictionary<long, int>(Pairs.Length / 3);
        for (var i = 0; i < Pairs.Length; i += 3) map[Key(Pairs[i], Pairs[i + 1])] = Pairs[i + 2];
        return map;
    }
}
