using System.Diagnostics;
using System.Numerics;
using System.Text;
using Pairpath.Engine.Ui;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;
using RFont = Raylib_cs.Font;
using RTexture = Raylib_cs.Texture2D;
using TextureFilter = Raylib_cs.TextureFilter;
using PixelFormat = Raylib_cs.PixelFormat;
using RenderTexture = Raylib_cs.RenderTexture2D;

namespace Pairpath.Engine.Rendering;

/// <summary>The pixel sizes the scene's texts are drawn at, for loading their fonts ahead of the first frame that shows them.</summary>
internal sealed class TextSizes
{
    private int doneVersion = -1;
    private float doneScale;
    private int doneLetGo;

    /// <summary>The pixel size a text is drawn at on a canvas scale, before any shrinking to fit.</summary>
    public static int Pixels(UiText t, float uiScale) => Math.Max(1, (int)MathF.Round(t.fontSize * uiScale));

    /// <summary>
    /// The largest size that a text of the scene, shown or hidden, is drawn at on its screen and that
    /// <paramref name="loaded"/> says is not loaded; null when none is left. The largest first: it takes the longest to
    /// rasterise, and the first frames with nothing to draw come while the first screen has just been shown. Null is
    /// remembered, so the scene is not searched again until objects come or go, the scale changes or
    /// <paramref name="letGo"/> (how many times loaded sizes were let go) moves on.
    /// </summary>
    public int? Next(Scene scene, Func<int, bool> loaded, int letGo)
    {
        var scale = scene.Ui.Scale(scene.ScreenSize);
        if (doneVersion == scene.HierarchyVersion && doneScale == scale && doneLetGo == letGo) return null;
        var list = scene.ComponentList;
        var largest = 0;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not UiText { IsAlive: true } t) continue;
            var pixels = Pixels(t, scale);
            if (pixels > largest && !loaded(pixels)) largest = pixels;
        }
        if (largest > 0) return largest;
        (doneVersion, doneScale, doneLetGo) = (scene.HierarchyVersion, scale, letGo);
        return null;
    }

    /// <summary>The texts of the scene, shown or hidden, drawn at <paramref name="pixels"/> on its screen: what that size must hold.</summary>
    public static IEnumerable<string> At(Scene scene, int pixels)
    {
        var scale = scene.Ui.Scale(scene.ScreenSize);
        var list = scene.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is UiText { IsAlive: true } t && Pixels(t, scale) == pixels) yield return t.Chars.ToString();
    }
}

/// <summary>
/// The UI font rasterised at each pixel size in use, so text is drawn 1:1 from its atlas at any window size.
/// Each size holds only the characters its texts use: body sizes every printable ASCII character, large sizes (titles,
/// the clock) the digits and what their texts hold, since a title's atlas of every letter costs megabytes for a dozen
/// glyphs. A character a size lacks is added to that size alone when a text first draws or measures it (a name the
/// player typed); one the font has no glyph for is drawn as a question mark. A window being dragged to a new size
/// passes through many sizes: the least recently used ones are let go.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int MaxSizes = 24;
    /// <summary>Characters added to one size beyond its first set; past this many, a further one shows as the fallback.</summary>
    private const int MaxAdded = 1024;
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
    private Entry? last;
    private bool useDefault;
    private long clock;

    public FontCache(string? path, string appName)
    {
        this.path = path;
        this.appName = appName;
        if (path is null || !RegularFile.Is(path))
        {
            Console.Error.WriteLine(AppNaming.Message(appName, path is null
                ? "no font given; Raylib's built-in font stands in"
                : RegularFile.Problem(path) is { } kind ? $"font {path} is {kind}, not a file; Raylib's built-in font stands in"
                : $"font {path} is missing; Raylib's built-in font stands in"));
            useDefault = true;
        }
    }

    /// <summary>Loading ahead stops this many sizes short of the most kept, so it never lets go of a size in use.</summary>
    private const int KeptForUse = 4;

    /// <summary>Whether the font at a pixel size is ready to draw with, without loading.</summary>
    public bool IsLoaded(int pixels) => useDefault || sizes.ContainsKey(pixels);

    /// <summary>Moves on whenever a loaded size is let go (the least recently used one).</summary>
    public int LetGo { get; private set; }

    /// <summary>Whether one more size may be loaded ahead of its first use.</summary>
    public bool HasRoom => !useDefault && sizes.Count < MaxSizes - KeptForUse;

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

    /// <summary>Loads a size ahead of its first draw, with every character of the given texts.</summary>
    public void Prepare(int pixels, IEnumerable<string> texts)
    {
        if (useDefault || sizes.ContainsKey(pixels)) return;
        var entry = new Entry { Used = ++clock };
        var chars = new List<int>();
        foreach (var t in texts) AddRunes(t, chars);
        if (!Load(pixels, entry, ReadOnlySpan<char>.Empty, chars)) return;
        if (sizes.Count >= MaxSizes) EvictOldest();
        sizes[pixels] = entry;
    }

    private static void AddRunes(ReadOnlySpan<char> text, List<int> into)
    {
        foreach (var rune in text.EnumerateRunes()) into.Add(rune.Value);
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
            if (value < 32 || entry.Has.Contains(value) || lacking.Contains(value)) continue;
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
        var font = RL.LoadFontEx(path!, pixels, codepoints, codepoints.Length);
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
        var gone = sizes[oldest];
        Rlgl.DrawRenderBatchActive();
        RL.UnloadFont(gone.Font);
        sizes.Remove(oldest);
        if (last == gone) last = null;
        LetGo++;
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
    }
}
