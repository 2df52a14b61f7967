using System.Buffers.Binary;
using System.Text;
using Pairpath.Text;

namespace Pairpath.Tests.Text;

/// <summary>Every character of every language's texts, and names in the common scripts, have a glyph in the game's fonts.</summary>
public sealed class FontCoverageTests
{
    private static readonly Lazy<HashSet<int>> Covered = new(() =>
    {
        var all = new HashSet<int>();
        foreach (var name in Fonts.FallbacksFor(Strings.English).Prepend(Path.Combine(Fonts.Folder, Fonts.Primary)))
            all.UnionWith(CharacterMap(File.ReadAllBytes(name)));
        return all;
    });

    public static TheoryData<string> Languages => new(Strings.Languages);

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryCharacterOfALanguagesTextsHasAGlyph(string language)
    {
        var missing = Strings.Load(language)!.Values.SelectMany(t => t.EnumerateRunes()).Select(r => r.Value)
            .Where(c => c > ' ' && !Covered.Value.Contains(c)).Distinct().Select(c => $"U+{c:X4}").ToList();
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("Zoë Øster-Łukasz Ñúñez Đặng")]   // Latin with its accents, Vietnamese among them
    [InlineData("Ἀλέξανδρος Ωmega")]               // Greek
    [InlineData("Любовь Ґанна Їжак")]               // Cyrillic
    [InlineData("דנה כהן")]                         // Hebrew
    [InlineData("سارة")]                            // Arabic
    [InlineData("さくら カタカナ 山田太郎")]        // kana and kanji
    [InlineData("李雷 张伟 王芳 陳國華")]           // simplified and common traditional hanzi
    [InlineData("김하늘 똠방각하 뷁")]              // hangul, rare syllables too
    public void ANameInACommonScriptHasAGlyphForEveryCharacter(string name)
    {
        var missing = name.EnumerateRunes().Select(r => r.Value).Where(c => c > ' ' && !Covered.Value.Contains(c)).Select(c => $"U+{c:X4}");
        Assert.Empty(missing);
    }

    /// <summary>The characters a TrueType or OpenType font maps to glyphs (its cmap's formats 4 and 12).</summary>
    private static HashSet<int> CharacterMap(byte[] font)
    {
        var data = font.AsSpan();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        var cmap = -1;
        for (var t = 0; t < tables; t++)
            if (Encoding.ASCII.GetString(data.Slice(12 + 16 * t, 4)) == "cmap")
                cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(12 + 16 * t + 8)..]);
        Assert.True(cmap >= 0, "the font has no cmap");
        var set = new HashSet<int>();
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(data[(cmap + 2)..]);
        for (var s = 0; s < subtables; s++)
        {
            var at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data[(cmap + 4 + 8 * s + 4)..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
            if (format == 4)
            {
                int segments = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 6)..]) / 2;
                int ends = at + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
                for (var i = 0; i < segments; i++)
                {
                    int end = BinaryPrimitives.ReadUInt16BigEndian(data[(ends + 2 * i)..]);
                    int start = BinaryPrimitives.ReadUInt16BigEndian(data[(starts + 2 * i)..]);
                    int delta = BinaryPrimitives.ReadInt16BigEndian(data[(deltas + 2 * i)..]);
                    int offset = BinaryPrimitives.ReadUInt16BigEndian(data[(offsets + 2 * i)..]);
                    for (var c = start; c <= end && c != 0xFFFF; c++)
                    {
                        var glyph = offset == 0 ? (c + delta) & 0xFFFF
                            : BinaryPrimitives.ReadUInt16BigEndian(data[(offsets + 2 * i + offset + 2 * (c - start))..]);
                        if (glyph != 0) set.Add(c);
                    }
                }
            }
            else if (format == 12)
            {
                var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(at + 12)..]);
                for (var g = 0; g < groups; g++)
                {
                    var group = data.Slice(at + 16 + 12 * g, 12);
                    var (start, end, glyph) = (BinaryPrimitives.ReadUInt32BigEndian(group), BinaryPrimitives.ReadUInt32BigEndian(group[4..]),
                        BinaryPrimitives.ReadUInt32BigEndian(group[8..]));
                    for (var c = start; c <= end; c++)
                        if (glyph + (c - start) != 0) set.Add((int)c);
                }
            }
        }
        return set;
    }
}
