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
using RImage = Raylib_cs.Image;

namespace Pairpath.Engine.Rendering;

/// <summary>
/// Draws a scene through Raylib: the world's sprites, then its lines, then the UI. Needs an open window;
/// textures and fonts are loaded on first use and released by <see cref="Dispose"/>.
/// </summary>
public sealed partial class RaylibRenderer : IDisposable
{
    private const int CapSegments = 16;
    /// <summary>Pictures up to this size a side are drawn from the atlas; larger ones (a backdrop) from their own texture.</summary>
    private const int AtlasMaxSize = 512;

    private readonly DrawQueue queue = new();
    private readonly FontCache fonts;
    private readonly List<Picture> loaded = new();
    /// <summary>The large pictures (backdrops), whose second texture is let go when it goes unused.</summary>
    private readonly List<TextureSlot> large = new();
    private readonly PictureAtlas atlas = new();
    private readonly ShaderSet shaders = new();
    private readonly Layer background = new();
    private readonly List<PixelRect> occluders = new(256);
    private readonly BackgroundPieces pieces = new();
    private const double LayerKeptSeconds = 2;
    /// <summary>
    /// A background look is drawn directly this many times in a row before it is worth a layer: a fade or a window
    /// dragged to a new size changes the look every frame, while a HUD element going in or out of the layer makes a
    /// look that lasts, and every frame drawn without the layer costs about twice one drawn with it.
    /// </summary>
    private const int LayerAfterDraws = 3;
    private bool layerDrawn;
    private long layerDrawnAt;
    private bool recording;
    /// <summary>While recording, the atlas cells that drawing would use are made.</summary>
    private bool preparing;
    private ulong hash;
    private ulong drawnHash;
    private bool drawnAny;
    private int pictureIds;
    private long firstDrawnAt;
    /// <summary>How long after the first frame Raylib's own shader draws everything: the first screen shows sooner without building any.</summary>
    private const double ShadersAfterSeconds = 0.5;
    /// <summary>Sprites already drawn in one quad with an earlier one, by their place in this frame's draw order.</summary>
    private bool[] drawnWith = new bool[256];
    private bool atlasFailed;
    /// <summary>The screen this frame draws on, in pixels.</summary>
    private Vector2 screenSize;

    private readonly string appName;
    private IReadOnlyList<string>? fallbacksSet;
    /// <summary>The scene being drawn: a font size's first text loads it with every text's characters at that size.</summary>
    private Scene? drawing;

    /// <summary>
    /// A renderer drawing text in the font at <paramref name="fontPath"/>, characters it lacks from the first of
    /// <paramref name="fallbackFonts"/> that has them; its messages are headed by <paramref name="appName"/>.
    /// </summary>
    public RaylibRenderer(string? fontPath, string appName = AppNaming.Unnamed, IReadOnlyList<string>? fallbackFonts = null)
    {
        this.appName = appName;
        fonts = new FontCache(fontPath, appName, fallbackFonts);
    }

    /// <summary>
    /// Whether the scene would now draw anything other than the frame drawn last: the same frame is then still on
    /// the screen and need not be drawn again. Runs the whole draw with every Raylib call replaced by a hash of its
    /// arguments, so whatever changes what is drawn counts, and nothing else does. The pictures the frame would draw
    /// are put in the atlas meanwhile: the GL then has nothing in flight that samples it, where a cell added halfway
    /// through drawing waits for the rasterizer to finish all that was sent before it (several milliseconds without a GPU).
    /// </summary>
    public bool Changed(Scene scene, Rgba clear)
    {
        if (!drawnAny) return true;
        preparing = true;
        try { return Fingerprint(scene, clear) != drawnHash; }
        finally { preparing = false; }
    }

    /// <summary>The hash of what drawing the scene now would draw, without drawing it.</summary>
    internal ulong Fingerprint(Scene scene, Rgba clear)
    {
        recording = true;
        try { Render(scene, clear); }
        finally { recording = false; }
        return hash;
    }

    /// <summary>Draws the frame over <paramref name="clear"/>.</summary>
    public void Draw(Scene scene, Rgba clear)
    {
        // Counted in time, not in drawn frames: a settled screen draws a few frames a second, and the build would
        // land on a frame of play.
        var started = Stopwatch.GetTimestamp();
        if (firstDrawnAt == 0) firstDrawnAt = started;
        else if (Stopwatch.GetElapsedTime(firstDrawnAt, started).TotalSeconds >= ShadersAfterSeconds) shaders.Allow();
        layerDrawn = false;
        Render(scene, clear);
        // A layer not drawn for a while (a menu hides the board) is let go: it holds a screen's worth of pixels.
        var now = Stopwatch.GetTimestamp();
        if (layerDrawn) layerDrawnAt = now;
        else if (Stopwatch.GetElapsedTime(layerDrawnAt, now).TotalSeconds >= LayerKeptSeconds) background.Dispose();
        foreach (var slot in large) LetGoUnused(slot, now);
        drawnHash = hash;
        drawnAny = true;
    }

    /// <summary>How many pairs of pictures the last frame drew as one quad.</summary>
    internal int DrawnTogether { get; private set; }

    private void Render(Scene scene, Rgba clear)
    {
        hash = HashSeed;
        DrawnTogether = 0;
        anyInLayer = false;
        drawing = scene;
        if (!ReferenceEquals(scene.Ui.FontFallbacks, fallbacksSet) && scene.Ui.FontFallbacks is { } order) fonts.SetFallbacks(order);
        fallbacksSet = scene.Ui.FontFallbacks;
        var screen = scene.ScreenSize;
        screenSize = screen;
        Mix(screen);
        scene.Ui.Layout();
        // What an opaque full-screen picture hides is not drawn, nor is the clear under it: on a software renderer
        // every layer that touches the whole screen costs about as much as the rest of the frame, so a menu over the
        // board or a clear under the backdrop doubles the CPU an idle frame takes.
        var firstUi = LastCovering(scene.Ui, screen);
        if (firstUi < 0)
        {
            queue.Collect(scene);
            var sprites = queue.Sprites;
            var firstSprite = LastCovering(sprites, scene.Camera, screen);
            if (firstSprite < 0) Clear(ToColor(clear));
            var next = Math.Max(0, firstSprite);
            if (firstSprite >= 0)
            {
                var end = BackgroundEnd(sprites, firstSprite);
                if (end > firstSprite) ChooseStillUi(scene, sprites, end);
                next = DrawBackground(sprites, firstSprite, end, scene, ToColor(clear));
            }
            if (drawnWith.Length < sprites.Count) drawnWith = new bool[Math.Max(sprites.Count, 2 * drawnWith.Length)];
            Array.Clear(drawnWith, 0, sprites.Count);
            for (var i = next; i < sprites.Count; i++)
            {
                // Nothing of it would show (a selection frame parked away from the board): not even its picture is loaded.
                if (drawnWith[i] || OffScreen(sprites[i], scene.Camera, screen)) continue;
                var partner = Partner(sprites, i, scene.Camera, screen);
                if (partner > i && DrawTogether(sprites[i], sprites[partner], scene.Camera, screen)) drawnWith[partner] = true;
                else DrawSprite(sprites[i], scene.Camera, screen);
            }
            foreach (var l in queue.Lines) DrawLine(l, scene.Camera, screen);
        }
        DrawUi(scene, Math.Max(0, firstUi));
        if (!recording) shaders.Use(ShaderSet.Kind.Default);
    }

    /// <summary>A picture drawn in white needs no colour products.</summary>
    private static ShaderSet.Kind PictureShader(RColor tint) =>
        tint is { R: 255, G: 255, B: 255, A: 255 } ? ShaderSet.Kind.Picture : ShaderSet.Kind.Default;

    private void DrawSprite(SpriteRenderer s, Camera2D camera, Vector2 screen)
    {
        if (s.color.A == 0) return;
        var (center, size, rotation) = DrawGeometry.Sprite(s, camera, screen);
        if (size.X <= 0 || size.Y <= 0) return;
        var tint = ToColor(s.color);

        if (Slot(s.sprite) is { } slot)
        {
            var fit = DrawGeometry.FitInside(new Vector2(slot.Width, slot.Height), size);
            var scale = s.transform.lossyScale;
            // A negative scale mirrors the picture.
            bool mirrorX = scale.X < 0, mirrorY = scale.Y < 0;
            if (slot.Pixels is { } pixels)
            {
                Mix(15); Mix(slot.Id); Mix(center); Mix(fit); Mix(rotation); Mix(mirrorX ? 1 : 0); Mix(mirrorY ? 1 : 0); Mix(tint);
                if (recording && !preparing) return;
                if (PictureCell(slot, pixels, fit, out var cell) && !recording) DrawCell(cell, center, fit, rotation, mirrorX, mirrorY, tint);
                return;
            }
            DrawLarge(slot, new RRect(center.X, center.Y, fit.X, fit.Y), fit / 2, rotation, mirrorX, mirrorY, tint);
            return;
        }

        var rotated = rotation != 0;
        var topLeft = center - size / 2;
        if (rotated)
        {
            PushRotation(center, rotation);
            topLeft = -size / 2;
        }
        var thickness = s.outline * camera.PixelsPerUnit(screen);
        if (s.outline > 0) DrawFrame(topLeft, size, s.roundness, thickness, tint);
        else DrawBox(topLeft, size, s.roundness, tint);
        if (rotated) PopRotation();
    }

    private void DrawBox(Vector2 topLeft, Vector2 size, float roundness, RColor color)
    {
        Mix(4); Mix(topLeft); Mix(size); Mix(roundness); Mix(color);
        if (recording) return;
        var radius = RadiusOf(roundness, size);
        Span<Vector2> outline = stackalloc Vector2[SmoothShapes.MaxRoundedRectPoints];
        var n = SmoothShapes.RoundedRect(topLeft, size, radius, SmoothShapes.CornerSegments(radius), outline);
        shaders.Use(ShaderSet.Kind.Flat);
        SmoothShapes.Fill(outline[..n], color);
    }

    /// <summary>Corner radius in pixels of a box whose roundness is a fraction of its shorter side.</summary>
    private static float RadiusOf(float roundness, Vector2 size) =>
        roundness <= 0 ? 0 : MathF.Min(roundness, 0.5f) * MathF.Min(size.X, size.Y);

    /// <summary>An outline that stays inside the box, so a framed tile is no bigger than a plain one.</summary>
    private void DrawFrame(Vector2 topLeft, Vector2 size, float roundness, float thickness, RColor color)
    {
        var shorter = MathF.Min(size.X, size.Y);
        thickness = MathF.Min(thickness, shorter / 2);
        if (thickness * 2 >= shorter)
        {
            DrawBox(topLeft, size, roundness, color);
            return;
        }
        Mix(5); Mix(topLeft); Mix(size); Mix(roundness); Mix(thickness); Mix(color);
        if (recording) return;
        // The inner edge follows the outer one at the thickness, its corners as much less round.
        var radius = RadiusOf(roundness, size);
        var segments = SmoothShapes.CornerSegments(radius);
        Span<Vector2> outer = stackalloc Vector2[SmoothShapes.MaxRoundedRectPoints];
        Span<Vector2> inner = stackalloc Vector2[SmoothShapes.MaxRoundedRectPoints];
        var n = SmoothShapes.RoundedRect(topLeft, size, radius, segments, outer);
        var m = SmoothShapes.RoundedRect(topLeft + new Vector2(thickness), size - new Vector2(2 * thickness), MathF.Max(0, radius - thickness), segments, inner);
        shaders.Use(ShaderSet.Kind.Flat);
        if (m == n) SmoothShapes.Ring(outer[..n], inner[..m], color);
        else
        {
            // A square inner edge inside round corners: offsetting the outer outline inward gives the same band.
            SmoothShapes.Offset(outer[..n], -thickness, inner);
            SmoothShapes.Ring(outer[..n], inner[..n], color);
        }
    }

    private void DrawLine(LineRenderer l, Camera2D camera, Vector2 screen)
    {
        if (l.color.A == 0) return;
        var ppu = camera.PixelsPerUnit(screen);
        var a = camera.WorldToScreen(l.GetPosition(0), screen);
        var b = camera.WorldToScreen(l.GetPosition(1), screen);
        var wa = MathF.Max(0, l.startWidth * ppu);
        var wb = MathF.Max(0, l.endWidth * ppu);
        var color = ToColor(l.color);
        if ((b - a).LengthSquared() < 1e-8f) return;
        Mix(7); Mix(a); Mix(b); Mix(wa); Mix(wb); Mix(color);
        if (recording) return;
        // One outline with round caps: nothing overlaps, so a translucent line blends evenly.
        Span<Vector2> outline = stackalloc Vector2[2 * (CapSegments + 1)];
        var n = SmoothShapes.Capsule(a, b, wa, wb, CapSegments, outline);
        shaders.Use(ShaderSet.Kind.Flat);
        SmoothShapes.Fill(outline[..n], color);
    }

    private void DrawPolyline(UiPolyline line, UiRect rect, float alpha, float scale)
    {
        var color = ToColor(line.color, alpha);
        var width = line.width * scale;
        var points = line.points;
        if (color.A == 0 || width <= 0 || points.Count < 2) return;
        Span<Vector2> outline = stackalloc Vector2[2 * (CapSegments + 1)];
        var origin = new Vector2(rect.X, rect.Y);
        var extent = new Vector2(rect.W, rect.H);
        for (var i = 1; i < points.Count; i++)
        {
            var a = origin + points[i - 1] * extent;
            var b = origin + points[i] * extent;
            Mix(17); Mix(a); Mix(b); Mix(width); Mix(color);
            if (recording) continue;
            var n = SmoothShapes.Capsule(a, b, width, width, CapSegments, outline);
            if (n == 0) continue;
            shaders.Use(ShaderSet.Kind.Flat);
            SmoothShapes.Fill(outline[..n], color);
        }
    }

    private void DrawUi(Scene scene, int first)
    {
        var ui = scene.Ui;
        var scale = ui.Scale(scene.ScreenSize);
        var list = ui.DrawList;
        for (var i = first; i < list.Count; i++)
        {
            // Drawn into the background layer already.
            if (anyInLayer && i < inLayer.Length && inLayer[i]) continue;
            DrawElement(ui, list[i], scale);
        }
    }

    /// <summary>Draws one element's picture or box, its line and its text; false when it draws nothing (hidden, no look of its own).</summary>
    private bool DrawElement(UiSystem ui, UiElement e, float scale)
    {
        if (!e.gameObject.activeInHierarchy) return false;
        var alpha = Math.Clamp(UiSystem.Alpha(e), 0f, 1f);
        if (alpha <= 0) return false;
        var image = e.GetComponent<UiImage>();
        var line = e.GetComponent<UiPolyline>();
        var text = e.GetComponent<UiText>();
        if (image is null && line is null && text is null) return false;
        var rect = ui.ToScreen(e.Rect);
        textBox = default;
        if (image is not null) DrawImage(image, e, rect, alpha, scale);
        if (line is not null) DrawPolyline(line, rect, alpha, scale);
        if (text is not null) DrawText(text, rect, scale, alpha);
        return true;
    }

    private void DrawImage(UiImage image, UiElement e, UiRect rect, float alpha, float scale)
    {
        if (image.fillAmount <= 0 || rect.W <= 0 || rect.H <= 0) return;
        var color = e.GetComponent<UiButton>()?.CurrentColor ?? image.color;
        var tint = ToColor(color, alpha);
        if (tint.A == 0) return;

        if (Slot(image.sprite) is { } slot)
        {
            var box = new Vector2(rect.W, rect.H);
            var size = image.preserveAspect ? DrawGeometry.FitInside(new Vector2(slot.Width, slot.Height), box) : box;
            var at = new Vector2(rect.X, rect.Y) + (box - size) / 2;
            var fill = image.fillAmount;
            if (slot.Pixels is { } pixels)
            {
                Mix(16); Mix(slot.Id); Mix(at); Mix(size); Mix(fill); Mix(tint);
                if (recording && !preparing) return;
                if (!PictureCell(slot, pixels, size, out var cell) || recording) return;
                // The cell's transparent edge on every side but the one the fill cuts.
                var edge = size / new Vector2(cell.ContentW, cell.ContentH);
                var src = cell.Source;
                if (fill < 1) src.Width = 1 + cell.ContentW * fill;
                var dst = new RRect(at.X - edge.X, at.Y - edge.Y, fill < 1 ? edge.X + size.X * fill : size.X + 2 * edge.X, size.Y + 2 * edge.Y);
                shaders.Use(PictureShader(tint));
                RL.DrawTexturePro(atlas.Texture, src, dst, Vector2.Zero, 0, tint);
                return;
            }
            DrawLarge(slot, new RRect(at.X, at.Y, size.X, size.Y), Vector2.Zero, 0, false, false, tint, fill);
            return;
        }

        var topLeft = new Vector2(rect.X, rect.Y);
        var extent = new Vector2(rect.W, rect.H);
        if (image.outline > 0)
        {
            DrawFrame(topLeft, extent, image.roundness, image.outline * scale, tint);
            return;
        }
        if (image.fillAmount >= 1)
        {
            DrawBox(topLeft, extent, image.roundness, tint);
            return;
        }
        // Clip rather than shrink, so the rounded right end of a partly filled bar stays the bar's own shape.
        var shown = DrawGeometry.Filled(rect, image.fillAmount);
        var x0 = (int)MathF.Floor(shown.X);
        var y0 = (int)MathF.Floor(shown.Y);
        var w = (int)MathF.Ceiling(shown.X + shown.W) - x0;
        var h = (int)MathF.Ceiling(shown.Y + shown.H) - y0;
        if (w <= 0) return;
        Mix(8); Mix(x0); Mix(y0); Mix(w); Mix(h);
        if (!recording) RL.BeginScissorMode(x0, y0, w, h);
        DrawBox(topLeft, extent, image.roundness, tint);
        if (!recording) RL.EndScissorMode();
    }

    private unsafe void DrawText(UiText t, UiRect rect, float uiScale, float alpha)
    {
        var text = t.Chars;
        if (text.IsEmpty) return;
        if (Bidi.HasRightToLeft(text)) text = t.Visual();
        var color = ToColor(t.color, alpha);
        if (color.A == 0) return;
        var pixels = TextSizes.Pixels(t, uiScale);
        // A size is rasterised when a text is first drawn at it (a millisecond or so), with what every text of the
        // scene drawn at it holds, shown or hidden: the next of them then need not rasterise it again.
        if (!fonts.IsLoaded(pixels) && drawing is not null) fonts.Prepare(pixels, drawing);
        var (font, spacing) = fonts.Get(pixels, text);

        // Raylib wants UTF-8 with a terminating zero; encode on the stack to keep the frame free of garbage.
        var max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        Span<byte> utf8 = max <= 1024 ? stackalloc byte[max] : new byte[max];
        var n = fonts.Encode(text, utf8);
        utf8[n] = 0;
        fixed (byte* p = utf8)
        {
            var measured = RL.MeasureTextEx(font, (sbyte*)p, pixels, spacing);
            if (t.shrinkToFit && measured.X > rect.W && rect.W > 0)
            {
                pixels = Math.Max(1, (int)(pixels * rect.W / measured.X));
                (font, spacing) = fonts.Get(pixels, text);
                n = fonts.Encode(text, utf8);
                utf8[n] = 0;
                measured = RL.MeasureTextEx(font, (sbyte*)p, pixels, spacing);
            }
            // Whole pixels: glyphs drawn at their atlas size on a pixel grid stay sharp.
            var x = MathF.Round(DrawGeometry.AlignX(rect, measured.X, t.align));
            var y = MathF.Round(rect.Y + (rect.H - measured.Y) / 2);
            textBox = new UiRect(x, y, measured.X, measured.Y);
            Mix(9); Mix((int)font.Texture.Id); Mix(x); Mix(y); Mix(pixels); Mix(spacing); Mix(color);
            for (var i = 0; i < n; i++) Mix(utf8[i]);
            if (!recording) shaders.Use(ShaderSet.Kind.Default);
            if (!recording) RL.DrawTextEx(font, (sbyte*)p, new Vector2(x, y), pixels, spacing, color);
        }
    }

    // Every draw goes through here, into the frame's hash; while recording, into the hash only.

    private void Clear(RColor color)
    {
        Mix(1); Mix(color);
        if (!recording) RL.ClearBackground(color);
    }

    private void DrawTexture(RTexture tex, RRect src, RRect dst, Vector2 origin, float rotation, RColor tint)
    {
        Mix(2); Mix((int)tex.Id); Mix(src); Mix(dst); Mix(origin); Mix(rotation); Mix(tint);
        if (recording) return;
        shaders.Use(PictureShader(tint));
        RL.DrawTexturePro(tex, src, dst, origin, rotation, tint);
    }

    private void PushRotation(Vector2 center, float degrees)
    {
        Mix(11); Mix(center); Mix(degrees);
        if (recording) return;
        Rlgl.PushMatrix();
        Rlgl.Translatef(center.X, center.Y, 0);
        Rlgl.Rotatef(degrees, 0, 0, 1);
    }

    private void PopRotation()
    {
        Mix(12);
        if (!recording) Rlgl.PopMatrix();
    }

    // FNV-1a over 32-bit words, 64 bits wide: two different frames that hash alike are not a concern in practice,
    // and the host draws afresh a few times a second anyway.
    private const ulong HashSeed = 14695981039346656037UL;
    private void Mix(int v) => hash = (hash ^ (uint)v) * 1099511628211UL;
    private void Mix(float v) => Mix(BitConverter.SingleToInt32Bits(v));
    private void Mix(Vector2 v) { Mix(v.X); Mix(v.Y); }
    private void Mix(RRect r) { Mix(r.X); Mix(r.Y); Mix(r.Width); Mix(r.Height); }
    private void Mix(RColor c) => Mix(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    /// <summary>
    /// The picture as the renderer holds it, loaded on first use: a small one decoded for the atlas, a large one as a
    /// texture of its own. Null for no picture or a file that would not load.
    /// </summary>
    private unsafe TextureSlot? Slot(Picture? picture)
    {
        if (picture is null) return null;
        if (picture.HostData is TextureSlot slot) return slot.Loaded ? slot : null;

        slot = new TextureSlot { Id = ++pictureIds };
        picture.HostData = slot;
        loaded.Add(picture);
        if (picture.Path is null || !RegularFile.Is(picture.Path)) return null; // the asset library already said so
        if (!PictureDecoder.TryTake(picture.Path, out var image)) image = RL.LoadImage(picture.Path);
        try
        {
            if (image.Width <= 0 || image.Height <= 0)
            {
                Console.Error.WriteLine(AppNaming.Message(appName, $"picture {picture.Path} could not be loaded; a plain shape stands in"));
                return null;
            }
            slot.Width = image.Width;
            slot.Height = image.Height;
            slot.Opaque = image.Format is PixelFormat.UncompressedR8G8B8 or PixelFormat.UncompressedR5G6B5 or PixelFormat.UncompressedGrayscale;
            if (image.Width <= AtlasMaxSize && image.Height <= AtlasMaxSize)
            {
                // Resampled to the size it is drawn at when first drawn: no texture and no mipmaps of its own.
                slot.Pixels = PixelOps.Decode(image);
            }
            else
            {
                // A backdrop gets its texture at its first draw, at the size it is drawn at.
                slot.Path = picture.Path;
                slot.Decoded = image;
                large.Add(slot);
                image = default;
            }
        }
        finally
        {
            if (image.Data != null) RL.UnloadImage(image);
        }
        slot.Loaded = true;
        return slot;
    }

    /// <summary>
    /// Draws a large picture (a backdrop) into <paramref name="dst"/> on the screen. Its texture holds only the part of
    /// the picture the screen shows, at no more pixels than it is drawn at: a backdrop drawn to cover any window shape
    /// shows well under half of itself in a 16:9 window, and a 1920 x 1080 one in full is 8 MiB of texture. The texture
    /// is made again, from the decoded picture at first and from the file later, only when the screen comes to show
    /// more of the picture or at a larger scale (a window made larger). Turned, mirrored or cut by a fill (the
    /// left <paramref name="fill"/> of it drawn), it is drawn from a texture of the whole picture.
    /// </summary>
    private void DrawLarge(TextureSlot slot, RRect dst, Vector2 origin, float rotation, bool mirrorX, bool mirrorY, RColor tint, float fill = 1)
    {
        if (dst.Width <= 0 || dst.Height <= 0) return;
        float sx = slot.Width / dst.Width, sy = slot.Height / dst.Height;
        var whole = rotation != 0 || mirrorX || mirrorY || fill < 1;
        var left = dst.X - origin.X;
        var top = dst.Y - origin.Y;
        // The part of the picture on the screen, in its own pixels, with one more on each side for bilinear sampling.
        var region = whole
            ? new PixelRect(0, 0, slot.Width, slot.Height)
            : Clip(new PixelRect(
                (int)MathF.Floor((0 - left) * sx) - 1, (int)MathF.Floor((0 - top) * sy) - 1,
                0, 0), (int)MathF.Ceiling((screenSize.X - left) * sx) + 1, (int)MathF.Ceiling((screenSize.Y - top) * sy) + 1, slot);
        if (region.IsEmpty) return;
        var scale = Math.Clamp(MathF.Max(1 / sx, 1 / sy), 0.05f, 1f);
        if ((Holding(slot, region, scale) ?? MakeLarge(slot, region, scale)) is not { } view) return;
        view.UsedAt = Stopwatch.GetTimestamp();
        var held = view.Region;
        var src = new RRect(0, 0, mirrorX ? -view.Width : view.Width, mirrorY ? -view.Height : view.Height);
        if (whole)
        {
            src.Width *= fill;
            DrawTexture(view.Texture, src, new RRect(dst.X, dst.Y, dst.Width * fill, dst.Height), origin, rotation, tint);
            return;
        }
        var to = new RRect(left + held.X / sx, top + held.Y / sy, held.W / sx, held.H / sy);
        DrawTexture(view.Texture, src, to, Vector2.Zero, 0, tint);
    }

    private static PixelRect Clip(PixelRect from, int right, int bottom, TextureSlot slot)
    {
        int x0 = Math.Max(0, from.X), y0 = Math.Max(0, from.Y);
        int x1 = Math.Min(slot.Width, right), y1 = Math.Min(slot.Height, bottom);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The texture of the picture that holds a region at a scale, if it has one; with a broken file, any it has.</summary>
    private static LargeTexture? Holding(TextureSlot slot, PixelRect region, float scale) => LargeTexture.Holding(slot.Views, slot.Broken, region, scale);

    /// <summary>
    /// A texture of the picture not drawn for a while is let go while the other one is drawn: a screen leaving shows
    /// the backdrop both as the full screens cover it and as the level's view of it for a few frames, and each is kept
    /// for that while instead of being made again on every frame.
    /// </summary>
    private static void LetGoUnused(TextureSlot slot, long now)
    {
        if (LargeTexture.Unused(slot.Views, now, LayerKeptSeconds) is not { } older) return;
        RL.UnloadTexture(older.Texture);
        older.Texture = default;
        // The GL's copy of the pixels was a few megabytes of the C heap, which glibc keeps unless asked.
        Hosts.NativeHeap.Trim();
    }

    /// <summary>
    /// A texture of a large picture made anew for a region at a scale, in place of the one drawn least lately if it
    /// has two; null when there is none to draw.
    /// </summary>
    private unsafe LargeTexture? MakeLarge(TextureSlot slot, PixelRect region, float scale)
    {
        if (slot.Broken) return null;
        var image = slot.Decoded;
        slot.Decoded = default;
        int width = image.Width, height = image.Height;
        var cropped = false;
        if (image.Data == null && slot.Path is { } path)
        {
            // From the file, only the part to be shown is decoded: the whole picture and the file inflated were the
            // game's peak of memory.
            cropped = PngRegion.TryLoad(path, region, out image, out width, out height);
            if (!cropped)
            {
                image = RL.LoadImage(path);
                (width, height) = (image.Width, image.Height);
            }
        }
        if (image.Data == null || width != slot.Width || height != slot.Height)
        {
            if (image.Data != null) RL.UnloadImage(image);
            // The file went or changed under the game: keep drawing what it has, at any size.
            slot.Broken = true;
            return Holding(slot, region, scale);
        }
        if (!cropped && (region.W < image.Width || region.H < image.Height))
            RL.ImageCrop(ref image, new RRect(region.X, region.Y, region.W, region.H));
        int w = Math.Max(1, (int)MathF.Ceiling(region.W * scale)), h = Math.Max(1, (int)MathF.Ceiling(region.H * scale));
        if (w < image.Width || h < image.Height) RL.ImageResize(ref image, w, h);
        var made = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        // The decoded, cropped and scaled pictures were megabytes of the C heap that glibc keeps unless asked, and
        // they would add to whatever comes next: well under a millisecond beside the decoding's tens.
        Hosts.NativeHeap.Trim();
        if (made.Id == 0)
        {
            Console.Error.WriteLine(AppNaming.Message(appName, $"picture {slot.Path} could not be loaded; a plain shape stands in"));
            slot.Broken = true;
            return Holding(slot, region, scale);
        }
        RL.SetTextureFilter(made, TextureFilter.Bilinear);
        var view = LargeTexture.Replaced(slot.Views);
        if (view.Texture.Id != 0)
        {
            // What this frame has drawn so far goes out first: it may still sample the texture let go here.
            if (!recording) Rlgl.DrawRenderBatchActive();
            RL.UnloadTexture(view.Texture);
        }
        view.Texture = made;
        (view.Width, view.Height, view.Region, view.Scale) = (made.Width, made.Height, region, scale);
        return view;
    }

    private static RColor ToColor(Rgba c, float alpha = 1f) =>
        new(c.R, c.G, c.B, (byte)Math.Clamp(MathF.Round(c.A * alpha), 0, 255));

    /// <summary>The size in screen pixels a line of text takes as <see cref="Draw"/> draws it, at a canvas scale.</summary>
    public unsafe Vector2 MeasureText(string text, float fontSize, float uiScale)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        var pixels = Math.Max(1, (int)MathF.Round(fontSize * uiScale));
        if (!fonts.IsLoaded(pixels) && drawing is not null) fonts.Prepare(pixels, drawing);
        var (font, spacing) = fonts.Get(pixels, text);
        var utf8 = new byte[Encoding.UTF8.GetMaxByteCount(text.Length) + 1];
        utf8[fonts.Encode(text, utf8)] = 0;
        fixed (byte* p = utf8) return RL.MeasureTextEx(font, (sbyte*)p, pixels, spacing);
    }

    public unsafe void Dispose()
    {
        foreach (var p in loaded)
        {
            if (p.HostData is TextureSlot { Loaded: true } slot)
            {
                foreach (var view in slot.Views)
                    if (view.Texture.Id != 0) RL.UnloadTexture(view.Texture);
                if (slot.Decoded.Data != null) RL.UnloadImage(slot.Decoded);
                slot.Decoded = default;
            }
            p.HostData = null;
        }
        loaded.Clear();
        large.Clear();
        atlas.Dispose();
        shaders.Dispose();
        background.Dispose();
        PictureDecoder.Clear();
        fonts.Dispose();
    }

    private sealed class TextureSlot
    {
        /// <summary>Names the picture in the frame's hash and the atlas's keys.</summary>
        public int Id;
        /// <summary>A large picture's own textures: at most two parts of it at their scales (the screens' and the level's).</summary>
        public readonly LargeTexture[] Views = [new(), new()];
        /// <summary>A large picture decoded and waiting for its first draw, which knows the size it needs.</summary>
        public RImage Decoded;
        public string? Path;
        /// <summary>Its file could not be read again: the texture it has is drawn at any size.</summary>
        public bool Broken;
        /// <summary>A small picture's pixels, drawn from the atlas.</summary>
        public PixelImage? Pixels;
        public int Width;
        public int Height;
        public bool Loaded;
        /// <summary>The file has no alpha channel.</summary>
        public bool Opaque;
    }

    /// <summary>One texture of a large picture: a part of it at a scale.</summary>
    internal sealed class LargeTexture
    {
        /// <summary>Of <see cref="Width"/> by <see cref="Height"/> pixels; none when its Id is 0.</summary>
        public RTexture Texture;
        public int Width;
        public int Height;
        /// <summary>The part of the picture the texture holds, in the picture's pixels, and at what scale.</summary>
        public PixelRect Region;
        public float Scale;
        /// <summary>When a frame last drew it (a Stopwatch timestamp).</summary>
        public long UsedAt;

        public bool Holds(PixelRect region, float scale) =>
            Scale >= scale - 0.01f && Region.X <= region.X && Region.Y <= region.Y
            && Region.X + Region.W >= region.X + region.W && Region.Y + Region.H >= region.Y + region.H;

        /// <summary>The texture that holds a region at a scale, if one does; with a broken file, any there is.</summary>
        public static LargeTexture? Holding(LargeTexture[] views, bool broken, PixelRect region, float scale)
        {
            foreach (var view in views)
                if (view.Texture.Id != 0 && (broken || view.Holds(region, scale))) return view;
            return null;
        }

        /// <summary>Where a new texture goes: an empty place, else the one drawn least lately.</summary>
        public static LargeTexture Replaced(LargeTexture[] views)
        {
            LargeTexture? pick = null;
            foreach (var view in views)
                if (view.Texture.Id == 0) return view;
                else if (pick is null || view.UsedAt < pick.UsedAt) pick = view;
            return pick!;
        }

        /// <summary>The texture to let go: the one drawn least lately, once it has not been drawn for <paramref name="seconds"/> while another is held.</summary>
        public static LargeTexture? Unused(LargeTexture[] views, long now, double seconds)
        {
            LargeTexture? older = null;
            var held = 0;
            foreach (var view in views)
            {
                if (view.Texture.Id == 0) continue;
                held++;
                if (older is null || view.UsedAt < older.UsedAt) older = view;
            }
            return held > 1 && Stopwatch.GetElapsedTime(older!.UsedAt, now).TotalSeconds >= seconds ? older : null;
        }
    }
}
