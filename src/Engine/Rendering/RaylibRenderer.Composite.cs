using System.Buffers;
using System.Numerics;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;

namespace Pairpath.Engine.Rendering;

/// <summary>A picture and the one drawn over it as one quad from one atlas cell.</summary>
public sealed partial class RaylibRenderer
{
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
        // The canvas and the scaled pictures are scratch from the shared pool: at the finer resolution they are large
        // enough for the large-object heap, where a board's worth of cells (a dozen megabytes) would stay until the
        // next full collection.
        var canvas = ArrayPool<byte>.Shared.Rent(cw * ch * 4);
        Array.Clear(canvas, 0, cw * ch * 4);
        void Lay(PixelImage p, Vector2 at, Vector2 size)
        {
            int w = Math.Max(1, (int)MathF.Round(size.X * k)), h = Math.Max(1, (int)MathF.Round(size.Y * k));
            var scaled = PixelOps.Resize(p.Rgba, p.Width, p.Height, w, h, rented: true);
            PixelOps.Over(canvas, cw, ch, scaled, w, h, (int)MathF.Round(at.X * k), (int)MathF.Round(at.Y * k));
            ArrayPool<byte>.Shared.Return(scaled);
        }
        Lay(under, layout.UnderAt, layout.UnderSize);
        Lay(over, layout.OverAt, layout.OverSize);
        int w = Math.Max(1, (int)MathF.Round(layout.Size.X)), h = Math.Max(1, (int)MathF.Round(layout.Size.Y));
        var content = PixelOps.Resize(canvas, cw, ch, w, h);
        ArrayPool<byte>.Shared.Return(canvas);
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
