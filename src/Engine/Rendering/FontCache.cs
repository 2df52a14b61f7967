using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RFont = Raylib_cs.Font;

namespace Pairpath.Engine.Rendering;

/// <summary>
/// The UI font rasterised at each pixel size in use, so text is drawn 1:1 from its atlas at any window size.
/// A window being dragged to a new size passes through many sizes: the least recently used ones are let go.
/// Beyond the characters every text of the game uses, a character is asked of the fonts the first time a text holds
/// it (a name the player typed, a language's texts): the atlas holds only characters that are shown. A character the
/// game's own font lacks comes from the first fallback font that has it (another script's font), scaled to the same
/// size of letter and set on the same baseline; one no font has is drawn as a question mark.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int MaxSizes = 24;
    /// <summary>Characters asked for beyond the first set; past this many, a further one shows as the fallback.</summary>
    private const int MaxAdded = 4096;
    /// <summary>Raylib's padding around each glyph in the atlas.</summary>
    private const int Padding = 4;
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly HashSet<int> asked = new(Codepoints);
    private readonly HashSet<int> drawn = new();  // of those asked, the ones a font has, as of the last load
    private bool drawnKnown;
    private int[] codepoints = Codepoints;
    private readonly string? path;
    private readonly string appName;
    private FontFace[] fallbacks;
    private FontFace? primary;
    private readonly Dictionary<int, (RFont Font, long Used)> sizes = new();
    private bool useDefault;
    private long clock;

    public FontCache(string? path, string appName, IReadOnlyList<string>? fallbackPaths = null)
    {
        this.path = path;
        this.appName = appName;
        fallbacks = Faces(fallbackPaths);
        if (path is null || !File.Exists(path))
        {
            Console.Error.WriteLine(AppNaming.Message(appName, path is null
                ? "no font given; Raylib's built-in font stands in"
                : $"font {path} is missing; Raylib's built-in font stands in"));
            useDefault = true;
        }
    }

    private FontFace[] Faces(IReadOnlyList<string>? paths) =>
        paths is null ? [] : paths.Where(File.Exists).Select(p => fallbacks?.FirstOrDefault(f => f.Path == p) ?? new FontFace(p)).ToArray();

    /// <summary>
    /// Puts the fallback fonts in a new order (the first that has a character gives it: a language's own forms of
    /// characters several languages share); the sizes in use then load again.
    /// </summary>
    public void SetFallbacks(IReadOnlyList<string> paths)
    {
        var faces = Faces(paths);
        if (faces.Select(f => f.Path).SequenceEqual(fallbacks.Select(f => f.Path))) return;
        foreach (var f in fallbacks)
            if (!faces.Contains(f)) f.Dispose();
        fallbacks = faces;
        Reload();
    }

    /// <summary>Loading ahead stops this many sizes short of the most kept, so it never lets go of a size in use.</summary>
    private const int KeptForUse = 4;

    /// <summary>Whether the font at a pixel size is ready to draw with, without loading.</summary>
    public bool IsLoaded(int pixels) => useDefault || sizes.ContainsKey(pixels);

    /// <summary>Moves on whenever loaded sizes are let go: a new character to cover, the least recently used one.</summary>
    public int LetGo { get; private set; }

    /// <summary>Whether one more size may be loaded ahead of its first use.</summary>
    public bool HasRoom => !useDefault && sizes.Count < MaxSizes - KeptForUse;

    /// <summary>The font for a pixel size and the letter spacing that goes with it.</summary>
    public (RFont Font, float Spacing) Get(int pixels)
    {
        // The built-in font is a 10 px bitmap; Raylib's own examples space it by a tenth of the size.
        if (useDefault) return (RL.GetFontDefault(), pixels / 10f);
        clock++;
        if (sizes.TryGetValue(pixels, out var entry))
        {
            sizes[pixels] = (entry.Font, clock);
            return (entry.Font, 0);
        }
        var font = Load(pixels);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Console.Error.WriteLine(AppNaming.Message(appName, $"font {path} could not be loaded; Raylib's built-in font stands in"));
            useDefault = true;
            return (RL.GetFontDefault(), pixels / 10f);
        }
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (!drawnKnown)
        {
            drawn.Clear();
            unsafe
            {
                for (var i = 0; i < font.GlyphCount; i++)
                    if (Has(font.Glyphs[i])) drawn.Add(font.Glyphs[i].Value);
            }
            drawnKnown = true;
        }
        if (sizes.Count >= MaxSizes) EvictOldest();
        sizes[pixels] = (font, clock);
        return (font, 0);
    }

    // A character the font has no glyph for may still come back, empty and without an advance.
    private static bool Has(GlyphInfo g) => g.AdvanceX > 0 || g.Image.Width > 0;

    /// <summary>
    /// The font at a size: the game's font as Raylib loads it, and where it lacks characters and fallbacks are given,
    /// those characters from the fallbacks, packed into one atlas with the rest.
    /// </summary>
    private unsafe RFont Load(int pixels)
    {
        if (fallbacks.Length == 0) return RL.LoadFontEx(path!, pixels, codepoints, codepoints.Length);
        primary ??= new FontFace(path!);
        var count = codepoints.Length;
        var glyphs = primary.Rasterise(pixels, codepoints, primary);
        if (glyphs is null) return default;
        var missing = new List<int>();
        for (var i = 0; i < count; i++)
            if (!Has(glyphs[i]) && codepoints[i] != ' ') missing.Add(i);
        foreach (var face in fallbacks)
        {
            if (missing.Count == 0) break;
            var wanted = missing.Select(i => codepoints[i]).ToArray();
            var found = face.Rasterise(pixels, wanted, primary);
            if (found is null) continue;
            var still = new List<int>();
            for (var k = 0; k < wanted.Length; k++)
            {
                var at = missing[k];
                if (Has(found[k]))
                {
                    RL.UnloadImage(glyphs[at].Image);
                    glyphs[at] = found[k];
                }
                else
                {
                    RL.UnloadImage(found[k].Image);
                    still.Add(at);
                }
            }
            RL.MemFree(found);
            missing = still;
        }
        Raylib_cs.Rectangle* recs = null;
        var atlas = RL.GenImageFontAtlas(glyphs, &recs, count, pixels, Padding, 0);
        var font = new RFont
        {
            BaseSize = pixels, GlyphCount = count, GlyphPadding = Padding, Glyphs = glyphs, Recs = recs,
            Texture = RL.LoadTextureFromImage(atlas),
        };
        RL.UnloadImage(atlas);
        return font;
    }

    /// <summary>Asks the fonts for any character of the text they have not been asked for; the sizes in use then load again.</summary>
    public void Cover(ReadOnlySpan<char> text)
    {
        if (useDefault) return;
        var added = false;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] < 0x100) continue; // the first set holds every printable one of these
            if (System.Text.Rune.DecodeFromUtf16(text[i..], out var rune, out var used) != System.Buffers.OperationStatus.Done) continue;
            i += used - 1;
            if (asked.Count >= Codepoints.Length + MaxAdded) break;
            added |= asked.Add(rune.Value);
        }
        if (!added) return;
        codepoints = asked.Order().ToArray();
        Reload();
    }

    private void Reload()
    {
        drawnKnown = false;
        // What this frame has drawn so far goes out first: it still samples the atlases let go here.
        if (sizes.Count > 0) Rlgl.DrawRenderBatchActive();
        foreach (var (_, entry) in sizes) RL.UnloadFont(entry.Font);
        sizes.Clear();
        LetGo++;
    }

    /// <summary>
    /// The text as UTF-8 for the font last handed out (no terminating zero), a question mark standing for every
    /// character no font has a glyph for and for any broken surrogate; returns the bytes written.
    /// </summary>
    public int Encode(ReadOnlySpan<char> text, Span<byte> utf8)
    {
        var plain = true;
        foreach (var c in text)
            if (c >= 0x100) { plain = false; break; }
        if (plain) return Encoding.UTF8.GetBytes(text, utf8);
        var n = 0;
        var rest = text;
        while (!rest.IsEmpty)
        {
            var status = System.Text.Rune.DecodeFromUtf16(rest, out var rune, out var used);
            rest = rest[used..];
            var shown = status == System.Buffers.OperationStatus.Done
                && (rune.Value < 0x100 || (useDefault ? rune.Value < 0x100 : !drawnKnown || drawn.Contains(rune.Value)));
            if (shown) n += rune.EncodeToUtf8(utf8[n..]);
            else utf8[n++] = (byte)'?';
        }
        return n;
    }

    private void EvictOldest()
    {
        var oldest = -1;
        var when = long.MaxValue;
        foreach (var (size, entry) in sizes)
            if (entry.Used < when) { when = entry.Used; oldest = size; }
        if (oldest < 0) return;
        RL.UnloadFont(sizes[oldest].Font);
        sizes.Remove(oldest);
        LetGo++;
    }

    /// <summary>Printable ASCII, Latin-1 and the few typographic marks a game's texts use.</summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x00D7, 0x2605, 0x2606, 0x2713, 0x25B6]);
        return list.Distinct().ToArray();
    }

    public void Dispose()
    {
        foreach (var (_, entry) in sizes) RL.UnloadFont(entry.Font);
        sizes.Clear();
        primary?.Dispose();
        foreach (var f in fallbacks) f.Dispose();
    }
}

/// <summary>
/// One font file, read into native memory the first time a character is asked of it, with the vertical metrics that
/// set its glyphs to another font's size and baseline.
/// </summary>
internal sealed unsafe class FontFace(string path) : IDisposable
{
    public string Path { get; } = path;
    private byte* data;
    private int length;
    private bool failed;
    // hhea ascender and descender over the em: Raylib sizes a font by ascender - descender, not by its em.
    private float ascent, span;

    private bool Read()
    {
        if (data is not null) return true;
        if (failed) return false;
        try
        {
            var bytes = File.ReadAllBytes(Path);
            if (!Metrics(bytes, out ascent, out span)) throw new InvalidDataException("no head or hhea table");
            data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.CopyTo(new Span<byte>(data, bytes.Length));
            length = bytes.Length;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            failed = true;
            return false;
        }
    }

    /// <summary>
    /// The glyphs of <paramref name="codepoints"/> at the size that gives them the em of <paramref name="reference"/> at
    /// <paramref name="pixels"/>, moved to its baseline; Raylib's memory, for a font's glyph table. Null when the file
    /// cannot be read.
    /// </summary>
    public GlyphInfo* Rasterise(int pixels, int[] codepoints, FontFace reference)
    {
        if (!Read() || !reference.Read()) return null;
        var size = reference == this ? pixels : Math.Max(1, (int)MathF.Round(pixels * span / reference.span));
        GlyphInfo* glyphs;
        fixed (int* cps = codepoints) glyphs = RL.LoadFontData(data, length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs is null || reference == this) return glyphs;
        // Raylib puts a glyph's top at its font's ascender below the line's top: the reference's baseline instead.
        var shift = (int)MathF.Round(reference.ascent * pixels / reference.span - ascent * size / span);
        for (var i = 0; i < codepoints.Length; i++) glyphs[i].OffsetY += shift;
        return glyphs;
    }

    /// <summary>The hhea ascender and ascender - descender of a TrueType or OpenType font, in ems.</summary>
    internal static bool Metrics(ReadOnlySpan<byte> font, out float ascent, out float span)
    {
        ascent = span = 0;
        if (font.Length < 12) return false;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        int units = 0, asc = 0, desc = 0;
        var found = 0;
        for (var t = 0; t < tables && 12 + 16 * (t + 1) <= font.Length; t++)
        {
            var entry = font.Slice(12 + 16 * t, 16);
            var tag = Encoding.ASCII.GetString(entry[..4]);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            if (tag == "head" && offset + 20 <= font.Length) { units = BinaryPrimitives.ReadUInt16BigEndian(font[(offset + 18)..]); found++; }
            if (tag == "hhea" && offset + 8 <= font.Length)
            {
                asc = BinaryPrimitives.ReadInt16BigEndian(font[(offset + 4)..]);
                desc = BinaryPrimitives.ReadInt16BigEndian(font[(offset + 6)..]);
                found++;
            }
        }
        if (found < 2 || units <= 0 || asc - desc <= 0) return false;
        ascent = (float)asc / units;
        span = (float)(asc - desc) / units;
        return true;
    }

    public void Dispose()
    {
        if (data is not null) NativeMemory.Free(data);
        data = null;
    }
}
