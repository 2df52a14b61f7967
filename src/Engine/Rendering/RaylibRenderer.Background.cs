using System.Numerics;
using Pairpath.Engine.Ui;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;
using RTexture = Raylib_cs.Texture2D;
using TextureFilter = Raylib_cs.TextureFilter;
using PixelFormat = Raylib_cs.PixelFormat;
using RenderTexture = Raylib_cs.RenderTexture2D;

namespace Pairpath.Engine.Rendering;

/// <summary>The background: its layer baked once and copied where no opaque picture drawn later covers it.</summary>
public sealed partial class RaylibRenderer
{
    /// <summary>
    /// Draws the run of background sprites that starts at the opaque full-screen one from the layer, baking it first
    /// when it would look different from what the layer holds; returns the index of the first sprite after the run.
    /// Every drawn frame would otherwise blend a backdrop and a tray over the whole screen, which on a software
    /// renderer costs about as much as the rest of the frame; the layer is copied with no blending, and not where
    /// an opaque picture drawn later hides it (the faces of the tiles).
    /// </summary>
    private int DrawBackground(List<SpriteRenderer> sprites, int first, int end, Scene scene, RColor clear)
    {
        var (camera, screen) = (scene.Camera, scene.ScreenSize);
        if (end == first || screen.X < 1 || screen.Y < 1) return first;

        void DrawRun()
        {
            for (var i = first; i < end; i++) DrawSprite(sprites[i], camera, screen);
            DrawStillUi(scene);
        }

        // The layer's look is the hash of what drawing the run would draw; the frame's hash takes it in.
        var frameHash = hash;
        var wasRecording = recording;
        recording = true;
        hash = HashSeed;
        Mix(screen);
        DrawRun();
        var look = hash;
        recording = wasRecording;
        hash = frameHash;
        Mix(13); Mix((int)look); Mix((int)(look >> 32));
        if (recording) return end;

        var (w, h) = ((int)screen.X, (int)screen.Y);
        if (background.Look != look || !background.Matches(w, h))
        {
            // A new look is drawn directly for a few frames first: the first frame, a screen fading in over the board
            // or a window being dragged to a new size every frame would pay for a layer and hardly use it.
            if (background.Seen != look) (background.Seen, background.SeenDraws) = (look, 0);
            if (++background.SeenDraws <= LayerAfterDraws || background.Broken || !background.BeginBake(w, h, clear))
            {
                DrawRun();
                return end;
            }
            DrawRun();
            background.EndBake();
            background.Look = look;
        }
        CollectOccluders(sprites, end, camera, screen);
        pieces.Cut(w, h, occluders);
        var tex = background.Target.Texture;
        shaders.Use(ShaderSet.Kind.Picture);
        // Opaque: with blending off the rasterizer writes the pixels without reading them first.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // A render texture is stored bottom up.
        foreach (var p in pieces.Rects)
            RL.DrawTexturePro(tex, new RRect(p.X, h - p.Y - p.H, p.W, -p.H), new RRect(p.X, p.Y, p.W, p.H), Vector2.Zero, 0, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        layerDrawn = true;
        return end;
    }

    /// <summary>Where the run of background sprites that starts at <paramref name="first"/> ends.</summary>
    private static int BackgroundEnd(List<SpriteRenderer> sprites, int first)
    {
        var end = first;
        while (end < sprites.Count && sprites[end].background) end++;
        return end;
    }

    /// <summary>
    /// The whole pixels that sprites from <paramref name="from"/> on paint opaque: the layer need not be copied there.
    /// A picture's opaque part is narrowed by two pixels for the resampling and the bilinear lookup at its edge.
    /// </summary>
    private void CollectOccluders(List<SpriteRenderer> sprites, int from, Camera2D camera, Vector2 screen)
    {
        occluders.Clear();
        for (var i = from; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (s.color.A < 255 || Slot(s.sprite) is not { } slot) continue;
            var (center, size, rotation) = DrawGeometry.Sprite(s, camera, screen);
            // Turned or mirrored, its opaque part is elsewhere than its picture's: left out rather than worked out.
            if (rotation != 0 || s.transform.lossyScale is { X: < 0 } or { Y: < 0 }) continue;
            var fit = DrawGeometry.FitInside(new Vector2(slot.Width, slot.Height), size);
            var opaque = slot.Pixels is { } px ? px.Opaque : slot.Opaque ? new PixelRect(0, 0, slot.Width, slot.Height) : default;
            if (opaque.IsEmpty) continue;
            var k = fit / new Vector2(slot.Width, slot.Height);
            var topLeft = center - fit / 2;
            const float inset = 2;
            var x0 = (int)MathF.Ceiling(topLeft.X + opaque.X * k.X + inset);
            var y0 = (int)MathF.Ceiling(topLeft.Y + opaque.Y * k.Y + inset);
            var x1 = (int)MathF.Floor(topLeft.X + (opaque.X + opaque.W) * k.X - inset);
            var y1 = (int)MathF.Floor(topLeft.Y + (opaque.Y + opaque.H) * k.Y - inset);
            if (x1 > x0 && y1 > y0) occluders.Add(new PixelRect(x0, y0, x1 - x0, y1 - y0));
        }
    }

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
            if (Slot(s.sprite) is not { Opaque: true } slot) continue;
            var half = DrawGeometry.FitInside(new Vector2(slot.Width, slot.Height), size) / 2;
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
            var opaque = Slot(image.sprite) is { } slot
                ? !image.preserveAspect && slot.Opaque
                : image.roundness <= 0 && image.outline <= 0;
            if (opaque) return i;
        }
        return -1;
    }

    private static bool OffScreen(SpriteRenderer s, Camera2D camera, Vector2 screen)
    {
        var (min, max) = Bounds(s, camera, screen);
        return max.X <= 0 || max.Y <= 0 || min.X >= screen.X || min.Y >= screen.Y;
    }

    /// <summary>A box on the screen that holds whatever the sprite draws, turned or not.</summary>
    private static (Vector2 Min, Vector2 Max) Bounds(SpriteRenderer s, Camera2D camera, Vector2 screen)
    {
        var (center, size, rotation) = DrawGeometry.Sprite(s, camera, screen);
        var half = rotation == 0 ? size / 2 : new Vector2(size.Length() / 2);
        return (center - half, center + half);
    }


    /// <summary>
    /// The background baked once: a colour-only render target (no depth buffer: 2D drawing has no use for one) the
    /// size of the screen, and the look it holds.
    /// </summary>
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

        /// <summary>
        /// Starts drawing the background into the layer, at the screen's size: its shapes smooth their own edges.
        /// False (and the layer broken) when the GL gives no target.
        /// </summary>
        public bool BeginBake(int w, int h, RColor clear)
        {
            if (!Matches(w, h))
            {
                Dispose();
                if (!Load(ref Target, w, h))
                {
                    Broken = true;
                    return false;
                }
            }
            RL.BeginTextureMode(Target);
            RL.ClearBackground(clear);
            return true;
        }

        public void EndBake() => RL.EndTextureMode();

        private static unsafe bool Load(ref RenderTexture target, int w, int h)
        {
            var fbo = Rlgl.LoadFramebuffer();
            var tex = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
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
            target = new RenderTexture
            {
                Id = fbo,
                Texture = new RTexture { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            };
            // Copied to the screen pixel for pixel: the nearest texel is the exact one, and the cheapest to fetch.
            RL.SetTextureFilter(target.Texture, TextureFilter.Point);
            return true;
        }

        private static void Unload(ref RenderTexture target)
        {
            if (target.Id == 0) return;
            Rlgl.UnloadFramebuffer(target.Id);
            Rlgl.UnloadTexture(target.Texture.Id);
            target = default;
        }

        public void Dispose()
        {
            if (Target.Id == 0) return;
            Unload(ref Target);
            Look = null;
            Seen = null;
        }
    }
}

/// <summary>
/// The screen cut into rectangles that leave out a set of rectangles (what opaque pictures drawn later cover), in
/// horizontal bands: a band ends wherever a covered rectangle starts or stops. The lists are reused, so cutting
/// allocates nothing once they have grown. Past <see cref="MaxPieces"/> (tiles gliding every which way) the whole
/// screen is one piece: more quads than that would cost more to set up than the pixels they spare.
/// </summary>
internal sealed class BackgroundPieces
{
    public const int MaxPieces = 1024;
    private readonly List<PixelRect> rects = new(MaxPieces);
    private readonly List<int> edges = new(512);
    private readonly List<(int From, int To)> spans = new(256);
    /// <summary>What the pieces were last cut around: a still board covers the same rectangles frame after frame.</summary>
    private readonly List<PixelRect> cutAround = new(256);
    private int cutWidth = -1, cutHeight = -1;

    public List<PixelRect> Rects => rects;

    public void Cut(int width, int height, List<PixelRect> covered)
    {
        if (width == cutWidth && height == cutHeight && Same(covered, cutAround)) return;
        cutWidth = width;
        cutHeight = height;
        cutAround.Clear();
        cutAround.AddRange(covered);
        rects.Clear();
        edges.Clear();
        edges.Add(0);
        edges.Add(height);
        foreach (var c in covered)
        {
            if (c.Y > 0 && c.Y < height) edges.Add(c.Y);
            if (c.Y + c.H > 0 && c.Y + c.H < height) edges.Add(c.Y + c.H);
        }
        edges.Sort();
        for (var e = 0; e + 1 < edges.Count; e++)
        {
            int y0 = edges[e], y1 = edges[e + 1];
            if (y1 <= y0) continue;
            spans.Clear();
            foreach (var c in covered)
                if (c.Y <= y0 && c.Y + c.H >= y1 && c.X < width && c.X + c.W > 0) spans.Add((Math.Max(0, c.X), Math.Min(width, c.X + c.W)));
            spans.Sort(static (a, b) => a.From.CompareTo(b.From));
            var x = 0;
            foreach (var (from, to) in spans)
            {
                if (from > x) Add(x, y0, from - x, y1 - y0);
                x = Math.Max(x, to);
            }
            if (x < width) Add(x, y0, width - x, y1 - y0);
            if (rects.Count > MaxPieces)
            {
                rects.Clear();
                rects.Add(new PixelRect(0, 0, width, height));
                return;
            }
        }
    }

    private static bool Same(List<PixelRect> a, List<PixelRect> b)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    /// <summary>A piece, merged into the one above it when it spans the same columns.</summary>
    private void Add(int x, int y, int w, int h)
    {
        for (var i = rects.Count - 1; i >= 0 && rects[i].Y + rects[i].H >= y; i--)
        {
            var r = rects[i];
            if (r.X == x && r.W == w && r.Y + r.H == y)
            {
                rects[i] = r with { H = r.H + h };
                return;
            }
        }
        rects.Add(new PixelRect(x, y, w, h));
    }
}
