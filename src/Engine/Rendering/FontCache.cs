using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Pairpath.Engine.Ui;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RFont = Raylib_cs.Font;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Pairpath.Engine.Rendering;

/// <summary>The pixel sizes the scene's texts are drawn at, and what a size must hold.</summary>
internal static class TextSizes
{
    /// <summary>The pixel size a text is drawn at on a canvas scale, before any shrinking to fit.</summary>
    public static int Pixels(UiText t, float uiScale) => Math.Max(1, (int)MathF.Round(t.fontSize * uiScale));

    /// <summary>
    /// Adds to <paramref name="into"/> the characters of the scene's texts, shown or hidden, drawn at
    /// <paramref name="pixels"/> on its screen: what that size must hold. Reads each text in place (no string made).
    /// </summary>
    public static void At(Scene scene, int pixels, List<int> into)
    {
        var scale = scene.Ui.Scale(scene.ScreenSize);
        var list = scene.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is UiText { IsAlive: true } t && Pixels(t, scale) == pixels)
                foreach (var rune in t.Chars.EnumerateRunes()) into.Add(rune.Value);
    }
}

/// <summary>
/// The UI font rasterised at each pixel size in use, so text is drawn 1:1 from its atlas at any window size.
/// Each size holds only the characters its texts use: body sizes every printable ASCII character, large sizes (titles,
/// the clock) the digits and what their texts hold, since a title's atlas of every letter costs megabytes for a dozen
/// glyphs. A character a size lacks is added to that size alone when a text first draws or measures it (a name the
/// player typed, a language's texts). A character the game's own font lacks comes from the first fallback font that
/// has it (another script's font), scaled to the same size of letter and set on the same baseline; one no font has is
/// drawn as a question mark. A window being dragged to a new size passes through many sizes: the least recently used
/// ones are let go.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int MaxSizes = 24;
    /// <summary>Characters added to one size beyond its first set; past this many, a further one shows as the fallback.</summary>
    private const int MaxAdded = 4096;
    /// <summary>Raylib's padding around each glyph in the atlas.</summary>
    private const int Padding = 4;
    /// <summary>Sizes up to this many pixels hold every printable ASCII character from the start.</summary>
    public const int BodyUpTo = 40;
    private static readonly int[] BodySet = BuildBodySet();
    private static readonly int[] LargeSet = [.. " 0123456789+-:.,/%x?".Select(c => (int)c)];

    private sealed class Entry
    {
        public RFont Font;
        public long Used;
        public readonly HashSet<int> Has = new();
        public int Added;
    }

    private readonly HashSet<int> lacking = new();  // asked of the font, which has no glyph for them
    private readonly string? path;
    private readonly string appName;
    private readonly Dictionary<int, Entry> sizes = new();
    private readonly List<int> scratch = new(256);
    private readonly List<int> prepared = new(256);  // the characters of the scene's texts at a size being loaded
    private Entry? last;
    private bool useDefault;
    private long clock;
    private FontFace[] fallbacks = [];
    private FontFace? primary;

    public FontCache(string? path, string appName, IReadOnlyList<string>? fallbackPaths = null)
    {
        this.path = path;
        this.appName = appName;
        fallbacks = Faces(fallbackPaths);
        if (path is null || !RegularFile.Is(path))
        {
            Console.Error.WriteLine(AppNaming.Message(appName, path is null
                ? "no font given; Raylib's built-in font stands in"
                : RegularFile.Problem(path) is { } kind ? $"font {path} is {kind}, not a file; Raylib's built-in font stands in"
                : $"font {path} is missing; Raylib's built-in font stands in"));
            useDefault = true;
        }
    }

    private FontFace[] Faces(IReadOnlyList<string>? paths) =>
        paths is null ? [] : paths.Where(RegularFile.Is).Select(p => fallbacks.FirstOrDefault(f => f.Path == p) ?? new FontFace(p)).ToArray();

    /// <summary>
    /// Puts the fallback fonts in a new order (the first that has a character gives it: a language's own forms of
    /// characters several languages share); every size loads again as it is next used.
    /// </summary>
    public void SetFallbacks(IReadOnlyList<string> paths)
    {
        var faces = Faces(paths);
        if (faces.Select(f => f.Path).SequenceEqual(fallbacks.Select(f => f.Path))) return;
        foreach (var f in fallbacks)
            if (!faces.Contains(f)) f.Dispose();
        fallbacks = faces;
        if (sizes.Count > 0) Rlgl.DrawRenderBatchActive();
        foreach (var (_, entry) in sizes) RL.UnloadFont(entry.Font);
        sizes.Clear();
        lacking.Clear();
        last = null;
    }

    /// <summary>Whether the font at a pixel size is ready to draw with, without loading.</summary>
    public bool IsLoaded(int pixels) => useDefault || sizes.ContainsKey(pixels);

    /// <summary>
    /// The font for a pixel size, holding every character of <paramref name="text"/> the font has, and the letter
    /// spacing that goes with it. <see cref="Encode"/> then encodes for this font.
    /// </summary>
    public (RFont Font, float Spacing) Get(int pixels, ReadOnlySpan<char> text)
    {
        // The built-in font is a 10 px bitmap; Raylib's own examples space it by a tenth of the size.
        if (useDefault) return (RL.GetFontDefault(), pixels / 10f);
        clock++;
        if (sizes.TryGetValue(pixels, out var entry))
        {
            entry.Used = clock;
            if (Missing(entry, text, null) && !Load(pixels, entry, text)) return (RL.GetFontDefault(), pixels / 10f);
            last = entry;
            return (entry.Font, 0);
        }
        entry = new Entry { Used = clock };
        if (!Load(pixels, entry, text)) return (RL.GetFontDefault(), pixels / 10f);
        if (sizes.Count >= MaxSizes) EvictOldest();
        sizes[pixels] = entry;
        last = entry;
        return (entry.Font, 0);
    }

    /// <summary>Loads a size with every character of the scene's texts drawn at it.</summary>
    public void Prepare(int pixels, Scene scene)
    {
        if (useDefault || sizes.ContainsKey(pixels)) return;
        var entry = new Entry { Used = ++clock };
        prepared.Clear();
        TextSizes.At(scene, pixels, prepared);
        if (!Load(pixels, entry, ReadOnlySpan<char>.Empty, prepared)) return;
        if (sizes.Count >= MaxSizes) EvictOldest();
        sizes[pixels] = entry;
    }

    /// <summary>Whether the text holds a character the entry has not been asked for; adds those to <paramref name="into"/>.</summary>
    private bool Missing(Entry entry, ReadOnlySpan<char> text, List<int>? into)
    {
        var missing = false;
        for (var i = 0; i < text.Length; i++)
        {
            int value = text[i];
            if (char.IsSurrogate(text[i]))
            {
                if (System.Text.Rune.DecodeFromUtf16(text[i..], out var rune, out var used) != System.Buffers.OperationStatus.Done) continue;
                value = rune.Value;
                i += used - 1;
            }
            if (value < 32 || IsSpace(value) || entry.Has.Contains(value) || lacking.Contains(value)) continue;
            missing = true;
            if (into is null) return true;
            into.Add(value);
        }
        return missing;
    }

    /// <summary>
    /// (Re)rasterises a size with its first set, what it held, and the text's missing characters (up to its limit).
    /// False, with the built-in font standing in from then on, when the font cannot be loaded.
    /// </summary>
    private unsafe bool Load(int pixels, Entry entry, ReadOnlySpan<char> text, List<int>? more = null)
    {
        scratch.Clear();
        if (entry.Has.Count == 0) scratch.AddRange(pixels <= BodyUpTo ? BodySet : LargeSet);
        if (more is not null) scratch.AddRange(more);
        var before = scratch.Count;
        Missing(entry, text, scratch);
        // A size that has had its fill of added characters shows further ones as the fallback.
        if (entry.Added + (scratch.Count - before) > MaxAdded) scratch.RemoveRange(before, scratch.Count - before);
        entry.Added += scratch.Count - before;
        foreach (var c in entry.Has) scratch.Add(c);
        var wanted = new HashSet<int>(scratch);
        wanted.ExceptWith(lacking);
        if (wanted.SetEquals(entry.Has) && entry.Font.Texture.Id != 0) return true;
        var codepoints = wanted.Order().ToArray();
        var font = LoadFont(pixels, codepoints);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Console.Error.WriteLine(AppNaming.Message(appName, $"font {path} could not be loaded; Raylib's built-in font stands in"));
            useDefault = true;
            return false;
        }
        // What this frame has drawn so far goes out first: it may still sample the atlas let go here.
        if (entry.Font.Texture.Id != 0)
        {
            Rlgl.DrawRenderBatchActive();
            RL.UnloadFont(entry.Font);
        }
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        entry.Has.Clear();
        for (var i = 0; i < font.GlyphCount; i++)
        {
            ref var glyph = ref font.Glyphs[i];
            // A character the font has no glyph for may still come back, empty and without an advance.
            if (glyph.AdvanceX > 0 || glyph.Image.Width > 0) entry.Has.Add(glyph.Value);
            else if (glyph.Value != ' ') lacking.Add(glyph.Value);
            // Drawing reads the atlas and the glyphs' boxes only: the CPU copy of every glyph can go.
            RL.UnloadImage(glyph.Image);
            glyph.Image = default;
        }
        entry.Font = font;
        return true;
    }

    // A character the font has no glyph for may still come back, empty and without an advance.
    private static bool Has(GlyphInfo g) => g.AdvanceX > 0 || g.Image.Width > 0;

    /// <summary>
    /// The font at a size: the game's font as Raylib loads it, and where it lacks characters and fallbacks are given,
    /// those characters from the fallbacks, packed into one atlas with the rest.
    /// </summary>
    private unsafe RFont LoadFont(int pixels, int[] codepoints)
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
        // Raylib sizes the atlas from the glyphs' widths and rows one size high, which a few wide glyphs of another
        // script can overflow (it then leaves them out): packed again with taller rows until every glyph is in.
        Raylib_cs.Rectangle* recs = null;
        Image atlas = default;
        foreach (var rows in (ReadOnlySpan<float>)[1f, 1.5f, 2.2f, 3.2f, 4.5f])
        {
            var rowSize = (int)MathF.Ceiling(pixels * rows);
            if (rows < 4.5f && !Fits(glyphs, count, rowSize)) continue;
            if (recs is not null) { RL.MemFree(recs); recs = null; RL.UnloadImage(atlas); }
            atlas = RL.GenImageFontAtlas(glyphs, &recs, count, rowSize, Padding, 0);
            // A glyph Raylib could not place comes back with an empty box.
            var placed = true;
            for (var i = 0; i < count && placed; i++) placed = glyphs[i].Image.Width == 0 || recs[i].Width > 0;
            if (placed) break;
        }
        // Raylib makes the atlas a power of two high (or half of one); the rows below the last glyph are never sampled,
        // and a texture only as high as the glyphs' rows holds a quarter to a half less.
        var used = 0;
        for (var i = 0; i < count; i++)
            if (recs[i].Width > 0) used = Math.Max(used, (int)MathF.Ceiling(recs[i].Y + recs[i].Height) + Padding);
        if (used > 0 && used < atlas.Height) RL.ImageCrop(ref atlas, new Raylib_cs.Rectangle(0, 0, atlas.Width, used));
        var font = new RFont
        {
            BaseSize = pixels, GlyphCount = count, GlyphPadding = Padding, Glyphs = glyphs, Recs = recs,
            Texture = RL.LoadTextureFromImage(atlas),
        };
        RL.UnloadImage(atlas);
        return font;
    }

    /// <summary>
    /// The no-break and narrow spaces some languages set between a number's groups of digits: drawn as a space (Raylib
    /// gives a blank glyph no advance, and the space is the width the eye expects).
    /// </summary>
    private static bool IsSpace(int c) => c is 0xA0 or 0x202F or (>= 0x2000 and <= 0x200A);

    /// <summary>Whether Raylib's row packing (GenImageFontAtlas, its first method) places every glyph with rows this high.</summary>
    private static unsafe bool Fits(GlyphInfo* glyphs, int count, int fontSize)
    {
        float totalWidth = 0;
        for (var i = 0; i < count; i++) totalWidth += glyphs[i].Image.Width + 2 * Padding;
        var padded = fontSize + 2 * Padding;
        var area = totalWidth * padded * 1.2f;
        var size = (int)MathF.Pow(2, MathF.Ceiling(MathF.Log(MathF.Sqrt(area)) / MathF.Log(2)));
        var (width, height) = area < size * size / 2 ? (size, size / 2) : (size, size);
        int x = Padding, y = Padding;
        for (var i = 0; i < count; i++)
        {
            var w = glyphs[i].Image.Width;
            if (w > 0 && (x + w > width || y + glyphs[i].Image.Height > height)) return false;
            x += w + 2 * Padding;
            if (x >= width - w - 2 * Padding)
            {
                x = Padding;
                y += padded;
                if (y > height - fontSize - Padding) return i == count - 1;
            }
        }
        return true;
    }

    /// <summary>
    /// The text as UTF-8 for the font last handed out (no terminating zero), a question mark standing for every
    /// character the font has no glyph for and for any broken surrogate; returns the bytes written.
    /// </summary>
    public int Encode(ReadOnlySpan<char> text, Span<byte> utf8)
    {
        var plain = true;
        foreach (var c in text)
            if (c >= 0x80) { plain = false; break; }
        if (plain && (useDefault || last is null)) return Encoding.UTF8.GetBytes(text, utf8);
        var n = 0;
        var rest = text;
        while (!rest.IsEmpty)
        {
            var status = System.Text.Rune.DecodeFromUtf16(rest, out var rune, out var used);
            rest = rest[used..];
            var shown = status == System.Buffers.OperationStatus.Done
                && (useDefault ? rune.Value < 0x100 : rune.Value < 32 || last is null || last.Has.Contains(rune.Value));
            if (status == System.Buffers.OperationStatus.Done && IsSpace(rune.Value)) utf8[n++] = (byte)' ';
            else if (shown) n += rune.EncodeToUtf8(utf8[n..]);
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
        var gone = sizes[oldest];
        Rlgl.DrawRenderBatchActive();
        RL.UnloadFont(gone.Font);
        sizes.Remove(oldest);
        if (last == gone) last = null;
    }

    /// <summary>Printable ASCII and the few typographic marks a game's texts use.</summary>
    private static int[] BuildBodySet()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x00D7]);
        return list.Distinct().ToArray();
    }

    public void Dispose()
    {
        foreach (var (_, entry) in sizes) RL.UnloadFont(entry.Font);
        sizes.Clear();
        last = null;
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
    private MemoryMappedFile? map;
    private MemoryMappedViewAccessor? view;
    private byte* data;
    private int length;

    private void Release()
    {
        if (data is not null) view!.SafeMemoryMappedViewHandle.ReleasePointer();
        data = null;
        view?.Dispose();
        map?.Dispose();
        (view, map) = (null, null);
    }
    private bool failed;
    // hhea ascender and descender over the em: Raylib sizes a font by ascender - descender, not by its em.
    private float ascent, span;

    private bool Read()
    {
        if (data is not null) return true;
        if (failed) return false;
        try
        {
            // Mapped, not read: rasterising touches the file's tables and the glyphs asked for, a small part of a CJK
            // font of several megabytes, and only those pages are ever in memory.
            var size = new FileInfo(Path).Length;
            if (size is 0 or > int.MaxValue) throw new InvalidDataException("empty or too large");
            map = MemoryMappedFile.CreateFromFile(Path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            view = map.CreateViewAccessor(0, size, MemoryMappedFileAccess.Read);
            byte* at = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref at);
            data = at + view.PointerOffset;
            length = (int)size;
            if (!Metrics(new ReadOnlySpan<byte>(data, length), out ascent, out span)) throw new InvalidDataException("no head or hhea table");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Release();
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
        Release();
    }
}

