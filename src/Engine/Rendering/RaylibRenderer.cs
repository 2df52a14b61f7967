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
using BlendMode = Raylib_cs.BlendMode;
using RenderTexture = Raylib_cs.RenderTexture2D;

namespace Pairpath.Engine.Rendering;

/// <summary>
/// Draws a scene through Raylib: the world's sprites, then its lines, then the UI. Needs an open window;
/// textures and fonts are loaded on first use and released by <see cref="Dispose"/>.
/// </summary>
public sealed class RaylibRenderer : IDisposable
{
    private const int CornerSegments = 12;
    private const int CapSegments = 16;
    private const int MipmapMaxSize = 512;

    private readonly DrawQueue queue = new();
    private readonly FontCache fonts;
    private readonly List<Picture> loaded = new();
    private readonly Layer background = new();
    private const double LayerKeptSeconds = 2;
    /// <summary>A background look is drawn directly this many times in a row before it is worth a layer.</summary>
    private const int LayerAfterDraws = 12;
    private bool layerDrawn;
    private long layerDrawnAt;
    private bool recording;
    private ulong hash;
    private ulong drawnHash;
    private bool drawnAny;

    private readonly string appName;

    /// <summary>A renderer drawing text in the font at <paramref name="fontPath"/>; its messages are headed by <paramref name="appName"/>.</summary>
    public RaylibRenderer(string? fontPath, string appName = AppNaming.Unnamed)
    {
        this.appName = appName;
        fonts = new FontCache(fontPath, appName);
    }

    /// <summary>
    /// Whether the scene would now draw anything other than the frame drawn last: the same frame is then still on
    /// the screen and need not be drawn again. Runs the whole draw with every Raylib call replaced by a hash of its
    /// arguments, so whatever changes what is drawn counts, and nothing else does.
    /// </summary>
    public bool Changed(Scene scene, Rgba clear) => !drawnAny || Fingerprint(scene, clear) != drawnHash;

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
        layerDrawn = false;
        Render(scene, clear);
        // A layer not drawn for a while (a menu hides the board) is let go: it holds a screen's worth of pixels
        // four times over.
        var now = Stopwatch.GetTimestamp();
        if (layerDrawn) layerDrawnAt = now;
        else if (Stopwatch.GetElapsedTime(layerDrawnAt, now).TotalSeconds >= LayerKeptSeconds) background.Dispose();
        drawnHash = hash;
        drawnAny = true;
    }

    private void Render(Scene scene, Rgba clear)
    {
        hash = HashSeed;
        var screen = scene.ScreenSize;
        Mix(screen);
        scene.Ui.Layout();
        // What an opaque full-screen picture hides is not drawn, nor is the clear under it: on a software renderer
        // every layer that touches the whole screen costs about as much as the rest of the frame (with 4x
        // multisampling, four samples a pixel), so a menu over the board or a clear under the backdrop doubles the
        // CPU an idle frame takes.
        var firstUi = LastCovering(scene.Ui, screen);
        if (firstUi < 0)
        {
            queue.Collect(scene);
            var sprites = queue.Sprites;
            var firstSprite = LastCovering(sprites, scene.Camera, screen);
            if (firstSprite < 0) Clear(ToColor(clear));
            var next = Math.Max(0, firstSprite);
            if (firstSprite >= 0) next = DrawBackground(sprites, firstSprite, scene.Camera, screen, ToColor(clear));
            for (var i = next; i < sprites.Count; i++) DrawSprite(sprites[i], scene.Camera, screen);
            foreach (var l in queue.Lines) DrawLine(l, scene.Camera, screen);
        }
        DrawUi(scene, Math.Max(0, firstUi));
    }

    /// <summary>
    /// Draws the run of background sprites that starts at the opaque full-screen one from the layer, baking it first
    /// when it would look different from what the layer holds; returns the index of the first sprite after the run.
    /// Every drawn frame would otherwise blend a backdrop and a tray over the whole screen, which on a software
    /// renderer costs about as much as the rest of the frame; the layer is copied in one pass with no blending.
    /// </summary>
    private int DrawBackground(List<SpriteRenderer> sprites, int first, Camera2D camera, Vector2 screen, RColor clear)
    {
        var end = first;
        while (end < sprites.Count && sprites[end].background) end++;
        if (end == first || screen.X < 1 || screen.Y < 1) return first;

        void DrawRun(Vector2 size)
        {
            for (var i = first; i < end; i++) DrawSprite(sprites[i], camera, size);
        }

        // The layer's look is the hash of what drawing the run would draw; the frame's hash takes it in.
        var frameHash = hash;
        var wasRecording = recording;
        recording = true;
        hash = HashSeed;
        Mix(screen);
        DrawRun(screen);
        var look = hash;
        recording = wasRecording;
        hash = frameHash;
        Mix(13); Mix((int)look); Mix((int)(look >> 32));
        if (recording) return end;

        var (w, h) = DrawGeometry.LayerSize(screen, out var factor);
        if (background.Look != look || !background.Matches(w, h))
        {
            // A new look is drawn directly for a few frames first: the first frame, a screen fading in over the board
            // or a window being dragged to a new size every frame would pay for a layer and hardly use it.
            if (background.Seen != look) (background.Seen, background.SeenDraws) = (look, 0);
            if (++background.SeenDraws <= LayerAfterDraws || background.Broken || (!background.Matches(w, h) && !background.Load(w, h)))
            {
                DrawRun(screen);
                return end;
            }
            // Drawn at twice the size where memory allows and sampled back down: four samples a pixel, so the tray's
            // rounded corners stay as smooth as the multisampled screen draws them.
            RL.BeginTextureMode(background.Target);
            RL.ClearBackground(clear);
            DrawRun(screen * factor);
            RL.EndTextureMode();
            background.Look = look;
        }
        // A render texture is stored bottom up.
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.Custom);
        RL.DrawTexturePro(background.Target.Texture, new RRect(0, 0, w, -h), new RRect(0, 0, screen.X, screen.Y), Vector2.Zero, 0, RColor.White);
        RL.EndBlendMode();
        layerDrawn = true;
        return end;
    }

    private const int GlZero = 0, GlOne = 1, GlFuncAdd = 0x8006;

    /// <summary>The last sprite in draw order that paints the whole screen opaque (a backdrop), or -1.</summary>
    private int LastCovering(List<SpriteRenderer> sprites, Camera2D camera, Vector2 screen)
    {
        for (var i = sprites.Count - 1; i >= 0; i--)
        {
            var s = sprites[i];
            if (s.color.A < 255 || s.sprite?.Path is null) continue;
            var (center, size, rotation) = DrawGeometry.Sprite(s, camera, screen);
            // The picture fits inside its box: a box that leaves part of the screen open cannot cover it, and its
            // picture need not be loaded to know that.
            if (rotation != 0 || !Covers(center, size / 2, screen)) continue;
            if (Texture(s.sprite) is not { } tex || s.sprite.HostData is not TextureSlot { Opaque: true }) continue;
            var half = DrawGeometry.FitInside(new Vector2(tex.Width, tex.Height), size) / 2;
            if (Covers(center, half, screen)) return i;
        }
        return -1;
    }

    private static bool Covers(Vector2 center, Vector2 half, Vector2 screen) =>
        center.X - half.X <= 0 && center.Y - half.Y <= 0 && center.X + half.X >= screen.X && center.Y + half.Y >= screen.Y;

    /// <summary>The last UI element in draw order that paints the whole screen opaque, or -1.</summary>
    private int LastCovering(UiSystem ui, Vector2 screen)
    {
        var list = ui.DrawList;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            var image = e.GetComponent<UiImage>();
            if (image is null || image.fillAmount < 1 || !e.gameObject.activeInHierarchy) continue;
            var rect = ui.ToScreen(e.Rect);
            if (rect.X > 0 || rect.Y > 0 || rect.X + rect.W < screen.X || rect.Y + rect.H < screen.Y) continue;
            var color = e.GetComponent<UiButton>()?.CurrentColor ?? image.color;
            if (color.A < 255 || UiSystem.Alpha(e) < 1) continue;
            var opaque = Texture(image.sprite) is not null
                ? !image.preserveAspect && image.sprite!.HostData is TextureSlot { Opaque: true }
                : image.roundness <= 0 && image.outline <= 0;
            if (opaque) return i;
        }
        return -1;
    }

    private void DrawSprite(SpriteRenderer s, Camera2D camera, Vector2 screen)
    {
        if (s.color.A == 0) return;
        var (center, size, rotation) = DrawGeometry.Sprite(s, camera, screen);
        if (size.X <= 0 || size.Y <= 0) return;
        var tint = ToColor(s.color);

        if (Texture(s.sprite) is { } tex)
        {
            var fit = DrawGeometry.FitInside(new Vector2(tex.Width, tex.Height), size);
            var scale = s.transform.lossyScale;
            // A negative scale mirrors the picture.
            var src = new RRect(0, 0, scale.X < 0 ? -tex.Width : tex.Width, scale.Y < 0 ? -tex.Height : tex.Height);
            DrawTexture(tex, src, new RRect(center.X, center.Y, fit.X, fit.Y), fit / 2, rotation, tint);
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
        var rect = new RRect(topLeft.X, topLeft.Y, size.X, size.Y);
        if (roundness <= 0) Rectangle(rect, color);
        else RoundedRectangle(rect, DrawGeometry.RaylibRoundness(roundness), color);
    }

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
        // Raylib draws the line outside the rectangle it is given: hand it the inner one.
        var inner = new RRect(topLeft.X + thickness, topLeft.Y + thickness, size.X - 2 * thickness, size.Y - 2 * thickness);
        var innerShorter = MathF.Min(inner.Width, inner.Height);
        var innerRadius = MathF.Max(0, roundness * shorter - thickness);
        var innerRoundness = innerShorter > 0 ? innerRadius / innerShorter : 0;
        if (roundness <= 0 || innerRoundness <= 0)
            RectangleLines(new RRect(topLeft.X, topLeft.Y, size.X, size.Y), thickness, color);
        else
            RoundedRectangleLines(inner, DrawGeometry.RaylibRoundness(innerRoundness), thickness, color);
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
        Span<Vector2> q = stackalloc Vector2[4];
        if (!DrawGeometry.LineQuad(a, b, wa, wb, q)) return;
        Triangle(q[0], q[1], q[2], color);
        Triangle(q[0], q[2], q[3], color);

        // Half discs on the ends: round caps that never overlap the quad, so a translucent line blends evenly.
        var angle = MathF.Atan2(b.Y - a.Y, b.X - a.X) * 180f / MathF.PI;
        if (wa > 1) CircleSector(a, wa / 2, angle + 90, angle + 270, color);
        if (wb > 1) CircleSector(b, wb / 2, angle - 90, angle + 90, color);
    }

    /// <summary>Raylib culls triangles whose corners do not turn counter-clockwise on the screen.</summary>
    private void Triangle(Vector2 p, Vector2 q, Vector2 r, RColor color)
    {
        var cross = (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        if (cross > 0) (q, r) = (r, q);
        Mix(7); Mix(p); Mix(q); Mix(r); Mix(color);
        if (!recording) RL.DrawTriangle(p, q, r, color);
    }

    private void DrawUi(Scene scene, int first)
    {
        var ui = scene.Ui;
        var scale = ui.Scale(scene.ScreenSize);
        var list = ui.DrawList;
        for (var i = first; i < list.Count; i++)
        {
            var e = list[i];
            if (!e.gameObject.activeInHierarchy) continue;
            var alpha = Math.Clamp(UiSystem.Alpha(e), 0f, 1f);
            if (alpha <= 0) continue;
            var rect = ui.ToScreen(e.Rect);
            var image = e.GetComponent<UiImage>();
            if (image is not null) DrawImage(image, e, rect, alpha, scale);
            var text = e.GetComponent<UiText>();
            if (text is not null) DrawText(text, rect, scale, alpha);
        }
    }

    private void DrawImage(UiImage image, UiElement e, UiRect rect, float alpha, float scale)
    {
        if (image.fillAmount <= 0 || rect.W <= 0 || rect.H <= 0) return;
        var color = e.GetComponent<UiButton>()?.CurrentColor ?? image.color;
        var tint = ToColor(color, alpha);
        if (tint.A == 0) return;

        if (Texture(image.sprite) is { } tex)
        {
            var box = new Vector2(rect.W, rect.H);
            var size = image.preserveAspect ? DrawGeometry.FitInside(new Vector2(tex.Width, tex.Height), box) : box;
            var at = new Vector2(rect.X, rect.Y) + (box - size) / 2;
            var fill = image.fillAmount;
            var src = new RRect(0, 0, tex.Width * fill, tex.Height);
            DrawTexture(tex, src, new RRect(at.X, at.Y, size.X * fill, size.Y), Vector2.Zero, 0, tint);
            return;
        }

        var topLeft = new Vector2(rect.X, rect.Y);
        var whole = new Vector2(rect.W, rect.H);
        if (image.outline > 0)
        {
            DrawFrame(topLeft, whole, image.roundness, image.outline * scale, tint);
            return;
        }
        if (image.fillAmount >= 1)
        {
            DrawBox(topLeft, whole, image.roundness, tint);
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
        DrawBox(topLeft, whole, image.roundness, tint);
        if (!recording) RL.EndScissorMode();
    }

    private unsafe void DrawText(UiText t, UiRect rect, float uiScale, float alpha)
    {
        var text = t.Chars;
        if (text.IsEmpty) return;
        var color = ToColor(t.color, alpha);
        if (color.A == 0) return;
        var pixels = Math.Max(1, (int)MathF.Round(t.fontSize * uiScale));
        fonts.Cover(text);
        var (font, spacing) = fonts.Get(pixels);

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
                (font, spacing) = fonts.Get(pixels);
                measured = RL.MeasureTextEx(font, (sbyte*)p, pixels, spacing);
            }
            // Whole pixels: glyphs drawn at their atlas size on a pixel grid stay sharp.
            var x = MathF.Round(DrawGeometry.AlignX(rect, measured.X, t.align));
            var y = MathF.Round(rect.Y + (rect.H - measured.Y) / 2);
            Mix(9); Mix((int)font.Texture.Id); Mix(x); Mix(y); Mix(pixels); Mix(spacing); Mix(color);
            for (var i = 0; i < n; i++) Mix(utf8[i]);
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
        if (!recording) RL.DrawTexturePro(tex, src, dst, origin, rotation, tint);
    }

    private void Rectangle(RRect rect, RColor color)
    {
        Mix(3); Mix(rect); Mix(color);
        if (!recording) RL.DrawRectangleRec(rect, color);
    }

    private void RoundedRectangle(RRect rect, float roundness, RColor color)
    {
        Mix(4); Mix(rect); Mix(roundness); Mix(color);
        if (!recording) RL.DrawRectangleRounded(rect, roundness, CornerSegments, color);
    }

    private void RectangleLines(RRect rect, float thickness, RColor color)
    {
        Mix(5); Mix(rect); Mix(thickness); Mix(color);
        if (!recording) RL.DrawRectangleLinesEx(rect, thickness, color);
    }

    private void RoundedRectangleLines(RRect rect, float roundness, float thickness, RColor color)
    {
        Mix(6); Mix(rect); Mix(roundness); Mix(thickness); Mix(color);
        if (!recording) RL.DrawRectangleRoundedLinesEx(rect, roundness, CornerSegments, thickness, color);
    }

    private void CircleSector(Vector2 center, float radius, float start, float end, RColor color)
    {
        Mix(10); Mix(center); Mix(radius); Mix(start); Mix(end); Mix(color);
        if (!recording) RL.DrawCircleSector(center, radius, start, end, CapSegments, color);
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

    /// <summary>The picture's texture, loaded on first use; null for no picture or a file that would not load.</summary>
    private RTexture? Texture(Picture? picture)
    {
        if (picture is null) return null;
        if (picture.HostData is TextureSlot slot) return slot.Loaded ? slot.Texture : null;

        slot = new TextureSlot();
        picture.HostData = slot;
        loaded.Add(picture);
        if (picture.Path is null || !File.Exists(picture.Path)) return null; // the asset library already said so
        if (!PictureDecoder.TryTake(picture.Path, out var image)) image = RL.LoadImage(picture.Path);
        // Tiles are drawn much smaller than their files: mipmaps keep them smooth instead of shimmering. A backdrop is
        // drawn near its own size, where they buy nothing and cost start-up time (about 80 ms for 1920 x 1080 on a
        // software renderer) and a costlier sample for every pixel of every frame. They are made here rather than by
        // the GL: a software GL compiles code for its first mipmap build, some 65 ms of the frame that needs it.
        if (image.Width > 0 && image.Width <= MipmapMaxSize && image.Height <= MipmapMaxSize) RL.ImageMipmaps(ref image);
        var tex = image.Width > 0 ? RL.LoadTextureFromImage(image) : default;
        RL.UnloadImage(image);
        if (tex.Id == 0)
        {
            Console.Error.WriteLine(AppNaming.Message(appName, $"picture {picture.Path} could not be loaded; a plain shape stands in"));
            return null;
        }
        RL.SetTextureFilter(tex, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        slot.Texture = tex;
        slot.Loaded = true;
        slot.Opaque = tex.Format is PixelFormat.UncompressedR8G8B8 or PixelFormat.UncompressedR5G6B5 or PixelFormat.UncompressedGrayscale;
        return tex;
    }

    private static RColor ToColor(Rgba c, float alpha = 1f) =>
        new(c.R, c.G, c.B, (byte)Math.Clamp(MathF.Round(c.A * alpha), 0, 255));

    /// <summary>The size in screen pixels a line of text takes as <see cref="Draw"/> draws it, at a canvas scale.</summary>
    public unsafe Vector2 MeasureText(string text, float fontSize, float uiScale)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        var pixels = Math.Max(1, (int)MathF.Round(fontSize * uiScale));
        var (font, spacing) = fonts.Get(pixels);
        var utf8 = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, utf8);
        fixed (byte* p = utf8) return RL.MeasureTextEx(font, (sbyte*)p, pixels, spacing);
    }

    public void Dispose()
    {
        foreach (var p in loaded)
        {
            if (p.HostData is TextureSlot { Loaded: true } slot) RL.UnloadTexture(slot.Texture);
            p.HostData = null;
        }
        loaded.Clear();
        background.Dispose();
        PictureDecoder.Clear();
        fonts.Dispose();
    }

    /// <summary>A colour-only render target (no depth buffer: 2D drawing has no use for one) and the look it holds.</summary>
    private sealed class Layer : IDisposable
    {
        public RenderTexture Target;
        public ulong? Look;
        /// <summary>The look drawn last without the layer, and how many times in a row.</summary>
        public ulong? Seen;
        public int SeenDraws;
        /// <summary>The GL would not make a render target: the background is drawn directly from then on.</summary>
        public bool Broken;

        public bool Matches(int w, int h) => Target.Id != 0 && Target.Texture.Width == w && Target.Texture.Height == h;

        public unsafe bool Load(int w, int h)
        {
            Dispose();
            var fbo = Rlgl.LoadFramebuffer();
            var tex = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            Broken = true;
            if (fbo == 0 || tex == 0)
            {
                if (tex != 0) Rlgl.UnloadTexture(tex);
                if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
                return false;
            }
            Rlgl.FramebufferAttach(fbo, tex, Raylib_cs.FramebufferAttachType.ColorChannel0, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(fbo))
            {
                Rlgl.UnloadFramebuffer(fbo);
                Rlgl.UnloadTexture(tex);
                return false;
            }
            Target = new RenderTexture
            {
                Id = fbo,
                Texture = new RTexture { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            };
            RL.SetTextureFilter(Target.Texture, TextureFilter.Bilinear);
            Broken = false;
            return true;
        }

        public void Dispose()
        {
            if (Target.Id == 0) return;
            Rlgl.UnloadFramebuffer(Target.Id);
            Rlgl.UnloadTexture(Target.Texture.Id);
            Target = default;
            Look = null;
            Seen = null;
        }
    }

    private sealed class TextureSlot
    {
        public RTexture Texture;
        public bool Loaded;
        /// <summary>The file has no alpha channel.</summary>
        public bool Opaque;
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
