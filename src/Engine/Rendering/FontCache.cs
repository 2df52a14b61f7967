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
}

/// <summary>
/// The UI font rasterised at each pixel size in use, so text is drawn 1:1 from its atlas at any window size.
/// A window being dragged to a new size passes through many sizes: the least recently used ones are let go.
/// Beyond the characters every text of the game uses, a character is asked of the font the first time a text holds
/// it (a name the player typed); one the font lacks is drawn as a question mark.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int MaxSizes = 24;
    /// <summary>Characters asked for beyond the first set; past this many, a further one shows as the fallback.</summary>
    private const int MaxAdded = 1024;
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly HashSet<int> asked = new(Codepoints);
    private readonly HashSet<int> drawn = new();  // of those asked, the ones the font has, as of its last load
    private bool drawnKnown;
    private int[] codepoints = Codepoints;
    private readonly string? path;
    private readonly string appName;
    private readonly Dictionary<int, (RFont Font, long Used)> sizes = new();
    private bool useDefault;
    private long clock;

    public FontCache(string? path, string appName)
    {
        this.path = path;
        this.appName = appName;
        if (path is null || !File.Exists(path))
        {
            Console.Error.WriteLine(AppNaming.Message(appName, path is null
                ? "no font given; Raylib's built-in font stands in"
                : $"font {path} is missing; Raylib's built-in font stands in"));
            useDefault = true;
        }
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
        var font = RL.LoadFontEx(path!, pixels, codepoints, codepoints.Length);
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
                // A character the font has no glyph for may still come back, empty and without an advance.
                for (var i = 0; i < font.GlyphCount; i++)
                    if (font.Glyphs[i].AdvanceX > 0 || font.Glyphs[i].Image.Width > 0) drawn.Add(font.Glyphs[i].Value);
            }
            drawnKnown = true;
        }
        if (sizes.Count >= MaxSizes) EvictOldest();
        sizes[pixels] = (font, clock);
        return (font, 0);
    }

    /// <summary>Asks the font for any character of the text it has not been asked for; the sizes in use then load again.</summary>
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
        drawnKnown = false;
        // What this frame has drawn so far goes out first: it still samples the atlases let go here.
        Rlgl.DrawRenderBatchActive();
        foreach (var (_, entry) in sizes) RL.UnloadFont(entry.Font);
        sizes.Clear();
        LetGo++;
    }

    /// <summary>
    /// The text as UTF-8 for the font last handed out (no terminating zero), a question mark standing for every
    /// character the font has no glyph for and for any broken surrogate; returns the bytes written.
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
    }
}
