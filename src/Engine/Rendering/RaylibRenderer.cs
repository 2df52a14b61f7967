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

/// <summary>
/// Draws a scene through Raylib: the world's sprites, then its lines, then the UI. Needs an open window;
/// textures and fonts are loaded on first use and released by <see cref="Dispose"/>.
/// </summary>
public sealed class RaylibRenderer : IDisposable
{
    private const int CapSegments = 16;
    /// <summary>Pictures up to this size a side are drawn from the atlas; larger ones (a backdrop) from their own texture.</summary>
    private const int AtlasMaxSize = 512;

    private readonly DrawQueue queue = new();
    private readonly FontCache fonts;
    private readonly List<Picture> loaded = new();
    private readonly PictureAtlas atlas = new();
    private readonly ShaderSet shaders = new();
    private readonly Layer background = new();
    private readonly List<PixelRect> occluders = new(256);
    private readonly BackgroundPieces pieces = new();
    private const double LayerKeptSeconds = 2;
    /// <summary>A background look is drawn directly this many times in a row before it is worth a layer.</summary>
    private const int LayerAfterDraws = 12;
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

    private readonly string appName;
    private readonly TextSizes textSizes = new();
    private readonly Func<int, bool> fontLoaded;

    /// <summary>A renderer drawing text in the font at <paramref name="fontPath"/>; its messages are headed by <paramref name="appName"/>.</summary>
    public RaylibRenderer(string? fontPath, string appName = AppNaming.Unnamed)
    {
        this.appName = appName;
        fonts = new FontCache(fontPath, appName);
        fontLoaded = fonts.IsLoaded;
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
        drawnHash = hash;
        drawnAny = true;
    }

    /// <summary>
    /// Loads ahead the font at one pixel size that a text of the scene, shown or hidden, is drawn at on this screen and
    /// that no frame has needed yet; returns whether it loaded one. Rasterising a size takes a few milliseconds, more the
    /// larger it is, which the first frame of a screen shown later (a menu's big title, a dialog) would otherwise pay on
    /// top of its drawing. Meant for frames that draw nothing. Once every size is in, a call costs a comparison until
    /// objects come or go or the scale changes.
    /// </summary>
    public bool WarmUp(Scene scene)
    {
        if (!fonts.HasRoom || textSizes.Next(scene, fontLoaded, fonts.LetGo) is not int pixels) return false;
        fonts.Get(pixels);
        return true;
    }

    /// <summary>How many pairs of pictures the last frame drew as one quad.</summary>
    internal int DrawnTogether { get; private set; }

    private void Render(Scene scene, Rgba clear)
    {
        hash = HashSeed;
        DrawnTogether = 0;
        var screen = scene.ScreenSize;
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
            if (firstSprite >= 0) next = DrawBackground(sprites, firstSprite, scene.Camera, screen, ToColor(clear));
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

    /// <summary>
    /// Draws the run of background sprites that starts at the opaque full-screen one from the layer, baking it first
    /// when it would look different from what the layer holds; returns the index of the first sprite after the run.
    /// Every drawn frame would otherwise blend a backdrop and a tray over the whole screen, which on a software
    /// renderer costs about as much as the rest of the frame; the layer is copied with no blending, and not where
    /// an opaque picture drawn later hides it (the faces of the tiles).
    /// </summary>
    private int DrawBackground(List<SpriteRenderer> sprites, int first, Camera2D camera, Vector2 screen, RColor clear)
    {
        var end = first;
        while (end < sprites.Count && sprites[end].background) end++;
        if (end == first || screen.X < 1 || screen.Y < 1) return first;

        void DrawRun()
        {
            for (var i = first; i < end; i++) DrawSprite(sprites[i], camera, screen);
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

    /// <summary>How far along the draw order a sprite's partner is looked for.</summary>
    private const int PartnerReach = 8;

    /// <summary>
    /// The place of the sprite on <paramref name="first"/>'s parent or child object that is drawn soon after it with
    /// nothing drawn between them that could overlap either (two tiles may share a draw order, their faces first, and
    /// they lie apart), or -1. Drawing the two together then looks the same as drawing them in turn.
    /// </summary>
    private int Partner(List<SpriteRenderer> sprites, int first, Camera2D camera, Vector2 screen)
    {
        var a = sprites[first];
        if (a.sprite is null) return -1;
        var end = Math.Min(sprites.Count, first + 1 + PartnerReach);
        for (var j = first + 1; j < end; j++)
        {
            var b = sprites[j];
            if (b.transform.parent != a.transform && a.transform.parent != b.transform) continue;
            var (min, max) = Bounds(a, camera, screen);
            var (bmin, bmax) = Bounds(b, camera, screen);
            min = Vector2.Min(min, bmin);
            max = Vector2.Max(max, bmax);
            for (var k = first + 1; k < j; k++)
            {
                if (drawnWith[k]) continue;
                var (kmin, kmax) = Bounds(sprites[k], camera, screen);
                if (kmin.X < max.X && kmax.X > min.X && kmin.Y < max.Y && kmax.Y > min.Y) return -1;
            }
            return j;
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
    /// A picture with its parent's or child's picture drawn over it and nothing between them that could overlap (a
    /// tile's face and its picture, with no selection frame), both plainly drawn: one quad from one atlas cell that
    /// holds both. False, drawing nothing, when the two cannot be drawn as one.
    /// </summary>
    private bool DrawTogether(SpriteRenderer under, SpriteRenderer over, Camera2D camera, Vector2 screen)
    {
        if (under.color != Rgba.White || over.color != Rgba.White) return false;
        if (Slot(under.sprite) is not { Pixels: { } pu } su || Slot(over.sprite) is not { Pixels: { } po } so) return false;
        var (cu, sizeU, ru) = DrawGeometry.Sprite(under, camera, screen);
        var (co, sizeO, ro) = DrawGeometry.Sprite(over, camera, screen);
        if (ru != 0 || ro != 0 || sizeU.X <= 0 || sizeU.Y <= 0 || sizeO.X <= 0 || sizeO.Y <= 0) return false;
        if (under.transform.lossyScale is { X: < 0 } or { Y: < 0 } || over.transform.lossyScale is { X: < 0 } or { Y: < 0 }) return false;
        var fitU = DrawGeometry.FitInside(new Vector2(pu.Width, pu.Height), sizeU);
        var fitO = DrawGeometry.FitInside(new Vector2(po.Width, po.Height), sizeO);

        Mix(14); Mix(su.Id); Mix(so.Id); Mix(cu); Mix(fitU); Mix(co); Mix(fitO);
        DrawnTogether++;
        if (recording && !preparing) return true;

        // The cell is made from the sizes and the offset as the key holds them, so one key always means one picture.
        var key = new CellKey(so.Id, su.Id, CellKey.Q(fitO.X), CellKey.Q(fitO.Y), CellKey.Q(co.X - cu.X), CellKey.Q(co.Y - cu.Y), CellKey.Q(fitU.X), CellKey.Q(fitU.Y));
        var layout = CompositeLayout.Of(key);
        var made = atlas.TryGet(key, out var cell) || MakeComposite(key, layout, pu, po, out cell);
        if (!made || recording) return true;
        var box = layout.Size;
        DrawCell(cell, cu + layout.Centre, box, 0, false, false, RColor.White);
        return true;
    }

    private bool MakeComposite(in CellKey key, CompositeLayout layout, PixelImage under, PixelImage over, out AtlasCell cell)
    {
        // Laid together at the finer of the two pictures' own resolutions, then resampled once to the drawn size.
        var k = MathF.Max(1, MathF.Max(under.Width / layout.UnderSize.X, over.Width / layout.OverSize.X));
        int cw = Math.Max(1, (int)MathF.Round(layout.Size.X * k)), ch = Math.Max(1, (int)MathF.Round(layout.Size.Y * k));
        var canvas = new byte[cw * ch * 4];
        void Lay(PixelImage p, Vector2 at, Vector2 size)
        {
            int w = Math.Max(1, (int)MathF.Round(size.X * k)), h = Math.Max(1, (int)MathF.Round(size.Y * k));
            var scaled = PixelOps.Resize(p.Rgba, p.Width, p.Height, w, h);
            PixelOps.Over(canvas, cw, ch, scaled, w, h, (int)MathF.Round(at.X * k), (int)MathF.Round(at.Y * k));
        }
        Lay(under, layout.UnderAt, layout.UnderSize);
        Lay(over, layout.OverAt, layout.OverSize);
        int w = Math.Max(1, (int)MathF.Round(layout.Size.X)), h = Math.Max(1, (int)MathF.Round(layout.Size.Y));
        var content = PixelOps.Resize(canvas, cw, ch, w, h);
        return AddCell(key, content, w, h, out cell);
    }

    private bool AddCell(in CellKey key, byte[] content, int w, int h, out AtlasCell cell)
    {
        if (atlas.TryAdd(key, content, w, h, PixelOps.OpaqueRect(content, w, h), out cell)) return true;
        if (!atlasFailed) Console.Error.WriteLine(AppNaming.Message(appName, "the GL gave no texture for the pictures' atlas; pictures are left out"));
        atlasFailed = true;
        return false;
    }

    /// <summary>
    /// A cell's content drawn over <paramref name="box"/> (centred on <paramref name="center"/>, turned by
    /// <paramref name="rotation"/>): the quad takes in the transparent pixel around the content as well, so it ends
    /// in a smooth edge.
    /// </summary>
    private void DrawCell(in AtlasCell cell, Vector2 center, Vector2 box, float rotation, bool mirrorX, bool mirrorY, RColor tint)
    {
        var quad = box * new Vector2((cell.ContentW + 2f) / cell.ContentW, (cell.ContentH + 2f) / cell.ContentH);
        var src = cell.Source;
        if (mirrorX) src.Width = -src.Width;
        if (mirrorY) src.Height = -src.Height;
        shaders.Use(PictureShader(tint));
        RL.DrawTexturePro(atlas.Texture, src, new RRect(center.X, center.Y, quad.X, quad.Y), quad / 2, rotation, tint);
    }

    /// <summary>The atlas cell of a picture at a size, made when it is first needed.</summary>
    private bool PictureCell(TextureSlot slot, PixelImage pixels, Vector2 size, out AtlasCell cell)
    {
        var key = new CellKey(slot.Id, 0, CellKey.Q(size.X), CellKey.Q(size.Y), 0, 0, 0, 0);
        if (atlas.TryGet(key, out cell)) return true;
        int w = Math.Max(1, (int)MathF.Round(key.W / CellKey.Unit)), h = Math.Max(1, (int)MathF.Round(key.H / CellKey.Unit));
        return AddCell(key, PixelOps.Resize(pixels.Rgba, pixels.Width, pixels.Height, w, h), w, h, out cell);
    }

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
            var src = new RRect(0, 0, mirrorX ? -slot.Width : slot.Width, mirrorY ? -slot.Height : slot.Height);
            DrawTexture(slot.Texture, src, new RRect(center.X, center.Y, fit.X, fit.Y), fit / 2, rotation, tint);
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
            var e = list[i];
            if (!e.gameObject.activeInHierarchy) continue;
            var alpha = Math.Clamp(UiSystem.Alpha(e), 0f, 1f);
            if (alpha <= 0) continue;
            var rect = ui.ToScreen(e.Rect);
            var image = e.GetComponent<UiImage>();
            if (image is not null) DrawImage(image, e, rect, alpha, scale);
            var line = e.GetComponent<UiPolyline>();
            if (line is not null) DrawPolyline(line, rect, alpha, scale);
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
            var whole = new RRect(0, 0, slot.Width * fill, slot.Height);
            DrawTexture(slot.Texture, whole, new RRect(at.X, at.Y, size.X * fill, size.Y), Vector2.Zero, 0, tint);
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
        var color = ToColor(t.color, alpha);
        if (color.A == 0) return;
        var pixels = TextSizes.Pixels(t, uiScale);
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
    private TextureSlot? Slot(Picture? picture)
    {
        if (picture is null) return null;
        if (picture.HostData is TextureSlot slot) return slot.Loaded ? slot : null;

        slot = new TextureSlot { Id = ++pictureIds };
        picture.HostData = slot;
        loaded.Add(picture);
        if (picture.Path is null || !File.Exists(picture.Path)) return null; // the asset library already said so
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
                // A backdrop is drawn near its own size: one bilinear texture, no mipmaps.
                var tex = RL.LoadTextureFromImage(image);
                if (tex.Id == 0)
                {
                    Console.Error.WriteLine(AppNaming.Message(appName, $"picture {picture.Path} could not be loaded; a plain shape stands in"));
                    return null;
                }
                RL.SetTextureFilter(tex, TextureFilter.Bilinear);
                slot.Texture = tex;
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
        slot.Loaded = true;
        return slot;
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
            if (p.HostData is TextureSlot { Loaded: true } slot && slot.Texture.Id != 0) RL.UnloadTexture(slot.Texture);
            p.HostData = null;
        }
        loaded.Clear();
        atlas.Dispose();
        shaders.Dispose();
        background.Dispose();
        PictureDecoder.Clear();
        fonts.Dispose();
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

    private sealed class TextureSlot
    {
        /// <summary>Names the picture in the frame's hash and the atlas's keys.</summary>
        public int Id;
        /// <summary>A large picture's own texture.</summary>
        public RTexture Texture;
        /// <summary>A small picture's pixels, drawn from the atlas.</summary>
        public PixelImage? Pixels;
        public int Width;
        public int Height;
        public bool Loaded;
        /// <summary>The file has no alpha channel.</summary>
        public bool Opaque;
    }
}

/// <summary>
/// Where the two pictures of a composite atlas cell lie in it, worked out from the cell's key alone: the box that holds
/// both, and each picture's box in it, in pixels. <see cref="Centre"/> is the middle of the cell from the middle of the
/// picture underneath.
/// </summary>
internal readonly record struct CompositeLayout(Vector2 Size, Vector2 Centre, Vector2 UnderAt, Vector2 UnderSize, Vector2 OverAt, Vector2 OverSize)
{
    public static CompositeLayout Of(in CellKey key)
    {
        var under = new Vector2(key.UnderW, key.UnderH) / CellKey.Unit;
        var over = new Vector2(key.W, key.H) / CellKey.Unit;
        var offset = new Vector2(key.UnderX, key.UnderY) / CellKey.Unit;
        var min = Vector2.Min(-under / 2, offset - over / 2);
        var max = Vector2.Max(under / 2, offset + over / 2);
        return new CompositeLayout(max - min, (min + max) / 2, -under / 2 - min, under, offset - over / 2 - min, over);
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

    public List<PixelRect> Rects => rects;

    public void Cut(int width, int height, List<PixelRect> covered)
    {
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
