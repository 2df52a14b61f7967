using System.Buffers;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RRect = Raylib_cs.Rectangle;
using RTexture = Raylib_cs.Texture2D;
using RImage = Raylib_cs.Image;
using PixelFormat = Raylib_cs.PixelFormat;
using TextureFilter = Raylib_cs.TextureFilter;
using TextureWrap = Raylib_cs.TextureWrap;

namespace Pairpath.Engine.Rendering;

/// <summary>A picture decoded into 8-bit RGBA, kept in memory to make atlas cells from.</summary>
internal sealed class PixelImage(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba;

    /// <summary>The part of the picture that is fully opaque, as one rectangle in its pixels (empty when none is).</summary>
    public PixelRect Opaque { get; } = PixelOps.OpaqueRect(rgba, width, height);
}

/// <summary>A rectangle of whole pixels; empty when either side is 0.</summary>
internal readonly record struct PixelRect(int X, int Y, int W, int H)
{
    public bool IsEmpty => W <= 0 || H <= 0;
}

/// <summary>
/// What an atlas cell shows: one picture at a size in pixels, or a picture laid over another (the one under it
/// first) in a fixed relation. Sizes and offsets are in eighths of a pixel so that the same drawing finds the same cell.
/// </summary>
internal readonly record struct CellKey(int Picture, int Under, int W, int H, int UnderX, int UnderY, int UnderW, int UnderH)
{
    public const float Unit = 8;
    public static int Q(float pixels) => (int)MathF.Round(pixels * Unit);
}

/// <summary>
/// A cell of the atlas: where it lies in the atlas texture (the content and a transparent pixel around it), the size
/// of its content in pixels, and the fully opaque part of its content.
/// </summary>
internal readonly record struct AtlasCell(RRect Source, int ContentW, int ContentH, PixelRect Opaque);

/// <summary>
/// Every small picture the screen shows, resampled on the CPU to the size it is drawn at and packed into one texture:
/// drawn one to one and sampled bilinearly it is as sharp as the picture allows, costs a software rasterizer one plain
/// texture lookup a pixel instead of two mipmap levels, and consecutive pictures share one batch. A transparent pixel
/// around each cell makes its edges smooth without multisampling. A tile's face with its picture over it is one cell.
/// </summary>
internal sealed class PictureAtlas : IDisposable
{
    /// <summary>Transparent pixels around each cell's content: one drawn with it as its smooth edge, one to keep neighbours apart.</summary>
    public const int Border = 2;
    private const int FirstSide = 1024;
    /// <summary>A board of tiles at 1280 x 720 fills about a fifth of a square atlas: it starts a quarter as tall.</summary>
    private const int FirstHeight = 256;
    private const int MaxSide = 4096;

    private readonly Dictionary<CellKey, AtlasCell> cells = new();
    private RTexture texture;
    private int shelfX, shelfY, shelfH;

    public RTexture Texture => texture;

    public bool TryGet(in CellKey key, out AtlasCell cell) => cells.TryGetValue(key, out cell);

    /// <summary>
    /// Adds a cell made of <paramref name="content"/> (tightly packed RGBA, <paramref name="w"/> by <paramref name="h"/>).
    /// When the atlas is full it grows, up to <see cref="MaxSide"/>; beyond that it is emptied and starts again, after
    /// drawing what was batched so far (those quads still point at the old cells). False when the GL gives no texture
    /// or the content could never fit.
    /// </summary>
    public unsafe bool TryAdd(in CellKey key, byte[] content, int w, int h, PixelRect opaque, out AtlasCell cell)
    {
        cell = default;
        int cw = w + 2 * Border, ch = h + 2 * Border;
        if (cw > MaxSide || ch > MaxSide) return false;
        if (texture.Id == 0 && !Grow(FirstSide, FirstHeight)) return false;
        // Full: taller up to a square, then twice the side, while it may grow; else the same size empty. Either way the
        // cells made so far go.
        if (!Place(cw, ch, out var x, out var y) && (!Grow(NextSize()) || !Place(cw, ch, out x, out y)))
            return false;
        var padded = PixelOps.Pad(content, w, h, Border);
        fixed (byte* p = padded)
            RL.UpdateTextureRec(texture, new RRect(x, y, cw, ch), p);
        // The content and the one transparent pixel around it, the smooth edge a quad drawn from the cell ends in.
        cell = new AtlasCell(new RRect(x + Border - 1, y + Border - 1, w + 2, h + 2), w, h, opaque);
        cells[key] = cell;
        return true;
    }

    /// <summary>The size after the present one: taller until square, then twice the side, up to <see cref="MaxSide"/>.</summary>
    private (int W, int H) NextSize() =>
        texture.Height < texture.Width
            ? (texture.Width, texture.Height * 2)
            : (Math.Min(MaxSide, texture.Width * 2), Math.Min(MaxSide, texture.Height * 2));

    private bool Grow((int W, int H) size) => Grow(size.W, size.H);

    /// <summary>A new, empty texture of the given size; the cells made so far are dropped (they are made again on use).</summary>
    private unsafe bool Grow(int width, int height)
    {
        if (texture.Id != 0)
        {
            Rlgl.DrawRenderBatchActive();
            RL.UnloadTexture(texture);
            texture = default;
        }
        cells.Clear();
        (shelfX, shelfY, shelfH) = (0, 0, 0);
        // Left as the GL gives it: a quad samples no further than the transparent border around its cell.
        var id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) return false;
        texture = new RTexture { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(texture, TextureWrap.Clamp);
        return true;
    }

    /// <summary>Shelf packing: left to right along the current row, a new row below when it is full.</summary>
    private bool Place(int w, int h, out int x, out int y)
    {
        if (shelfX + w > texture.Width)
        {
            shelfY += shelfH;
            (shelfX, shelfH) = (0, 0);
        }
        if (w > texture.Width || shelfY + h > texture.Height)
        {
            (x, y) = (0, 0);
            return false;
        }
        (x, y) = (shelfX, shelfY);
        shelfX += w;
        shelfH = Math.Max(shelfH, h);
        return true;
    }

    public void Dispose()
    {
        if (texture.Id != 0) RL.UnloadTexture(texture);
        texture = default;
        cells.Clear();
    }
}

/// <summary>Pixel work on tightly packed 8-bit RGBA, for making atlas cells.</summary>
internal static class PixelOps
{
    /// <summary>A copy of an image's pixels as RGBA; the image is left as it was.</summary>
    public static unsafe PixelImage Decode(RImage image)
    {
        var copy = RL.ImageCopy(image);
        RL.ImageFormat(ref copy, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[copy.Width * copy.Height * 4];
        Marshal.Copy((nint)copy.Data, bytes, 0, bytes.Length);
        var result = new PixelImage(copy.Width, copy.Height, bytes);
        RL.UnloadImage(copy);
        return result;
    }

    /// <summary>
    /// The pixels (the first <paramref name="w"/> x <paramref name="h"/> of <paramref name="rgba"/>) resampled to a new
    /// size (stb's resampler, which weighs colour by alpha). <paramref name="rented"/>: in an array from the shared
    /// pool, which the caller returns to it.
    /// </summary>
    public static unsafe byte[] Resize(byte[] rgba, int w, int h, int newW, int newH, bool rented = false)
    {
        var length = newW * newH * 4;
        var result = rented ? ArrayPool<byte>.Shared.Rent(length) : new byte[length];
        if (w == newW && h == newH)
        {
            Buffer.BlockCopy(rgba, 0, result, 0, length);
            return result;
        }
        var image = RL.GenImageColor(w, h, default);
        Marshal.Copy(rgba, 0, (nint)image.Data, w * h * 4);
        RL.ImageResize(ref image, newW, newH);
        Marshal.Copy((nint)image.Data, result, 0, length);
        RL.UnloadImage(image);
        return result;
    }

    /// <summary>Lays <paramref name="src"/> over <paramref name="dst"/> at (x, y), blending by alpha; parts outside are cut.</summary>
    public static void Over(byte[] dst, int dw, int dh, byte[] src, int sw, int sh, int x, int y)
    {
        for (var sy = 0; sy < sh; sy++)
        {
            var dy = y + sy;
            if (dy < 0 || dy >= dh) continue;
            for (var sx = 0; sx < sw; sx++)
            {
                var dx = x + sx;
                if (dx < 0 || dx >= dw) continue;
                int s = (sy * sw + sx) * 4, d = (dy * dw + dx) * 4;
                int sa = src[s + 3];
                if (sa == 0) continue;
                if (sa == 255)
                {
                    Buffer.BlockCopy(src, s, dst, d, 4);
                    continue;
                }
                int da = dst[d + 3];
                // Straight alpha: out = src + dst * (1 - src alpha), colours weighed by their alphas.
                var outA = sa * 255 + da * (255 - sa);
                for (var c = 0; c < 3; c++)
                    dst[d + c] = (byte)((src[s + c] * sa * 255 + dst[d + c] * da * (255 - sa) + outA / 2) / outA);
                dst[d + 3] = (byte)((outA + 127) / 255);
            }
        }
    }

    /// <summary>
    /// The pixels with a transparent border of <paramref name="border"/> around them. Transparent pixels take the
    /// colour of an opaque neighbour, so that bilinear sampling across an edge does not darken it.
    /// </summary>
    public static byte[] Pad(byte[] rgba, int w, int h, int border)
    {
        int pw = w + 2 * border, ph = h + 2 * border;
        var result = new byte[pw * ph * 4];
        for (var y = 0; y < h; y++) Buffer.BlockCopy(rgba, y * w * 4, result, ((y + border) * pw + border) * 4, w * 4);
        Bleed(result, pw, ph);
        return result;
    }

    /// <summary>Gives every fully transparent pixel next to a visible one that neighbour's colour, keeping it transparent.</summary>
    private static void Bleed(byte[] rgba, int w, int h)
    {
        var source = (byte[])rgba.Clone();
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                if (source[i + 3] != 0) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (var ny = Math.Max(0, y - 1); ny <= Math.Min(h - 1, y + 1); ny++)
                    for (var nx = Math.Max(0, x - 1); nx <= Math.Min(w - 1, x + 1); nx++)
                    {
                        var j = (ny * w + nx) * 4;
                        if (source[j + 3] == 0) continue;
                        r += source[j]; g += source[j + 1]; b += source[j + 2]; n++;
                    }
                if (n == 0) continue;
                rgba[i] = (byte)(r / n);
                rgba[i + 1] = (byte)(g / n);
                rgba[i + 2] = (byte)(b / n);
            }
    }

    /// <summary>
    /// A large rectangle of fully opaque pixels: the bounds of the opaque pixels, narrowed side by side (the side with
    /// the most pixels that are not opaque first) until every pixel inside is opaque. For a rounded tile face that is
    /// the box inside its corners.
    /// </summary>
    public static PixelRect OpaqueRect(byte[] rgba, int w, int h)
    {
        int x0 = 0, y0 = 0, x1 = w, y1 = h; // exclusive ends
        bool Opaque(int x, int y) => rgba[(y * w + x) * 4 + 3] == 255;
        int Holes(int fx, int fy, int tx, int ty)
        {
            var n = 0;
            for (var y = fy; y < ty; y++)
                for (var x = fx; x < tx; x++)
                    if (!Opaque(x, y)) n++;
            return n;
        }
        while (x0 < x1 && y0 < y1)
        {
            var top = Holes(x0, y0, x1, y0 + 1);
            var bottom = Holes(x0, y1 - 1, x1, y1);
            var left = Holes(x0, y0, x0 + 1, y1);
            var right = Holes(x1 - 1, y0, x1, y1);
            if (top + bottom + left + right == 0) break;
            // Weighed by the side's length, so a long side with a few holes is not given up before a short one full of them.
            float wide = x1 - x0, tall = y1 - y0;
            float t = top / wide, b = bottom / wide, l = left / tall, r = right / tall;
            var most = MathF.Max(MathF.Max(t, b), MathF.Max(l, r));
            if (most == t) y0++;
            else if (most == b) y1--;
            else if (most == l) x0++;
            else x1--;
        }
        if (x0 >= x1 || y0 >= y1 || Holes(x0, y0, x1, y1) > 0) return default;
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }
}
