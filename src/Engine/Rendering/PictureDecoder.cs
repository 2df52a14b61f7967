using System.Collections.Concurrent;
using RL = Raylib_cs.Raylib;
using RImage = Raylib_cs.Image;
using PixelFormat = Raylib_cs.PixelFormat;

namespace Pairpath.Engine.Rendering;

/// <summary>
/// Picture files decoded on the thread pool ahead of their first draw, so that a large one (a full-screen backdrop
/// takes some 40 ms) is ready when the window opens instead of holding up the first frame. Decoding needs no window;
/// turning the result into a texture does, and stays with the renderer. A prefetched picture comes as 8-bit RGBA,
/// which the GL takes as it is: converting 1920 x 1080 pixels from RGB on upload cost the first frame some 10 ms.
/// </summary>
internal static class PictureDecoder
{
    private static readonly ConcurrentDictionary<string, Task<(RImage Image, bool Opaque)>> Pending = new();

    public static void Prefetch(string path)
    {
        if (File.Exists(path)) Pending.TryAdd(path, Task.Run(() => Decode(path)));
    }

    private static (RImage, bool) Decode(string path)
    {
        var image = RL.LoadImage(path);
        var opaque = IsOpaqueFormat(image.Format);
        if (image.Width > 0) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return (image, opaque);
    }

    /// <summary>A format with no alpha channel: the picture covers whatever lies under it.</summary>
    public static bool IsOpaqueFormat(PixelFormat format) =>
        format is PixelFormat.UncompressedR8G8B8 or PixelFormat.UncompressedR5G6B5 or PixelFormat.UncompressedGrayscale;

    /// <summary>
    /// The decoded picture of a prefetched file, waiting for it if need be, and whether the file had no alpha channel;
    /// the caller unloads it.
    /// </summary>
    public static bool TryTake(string path, out RImage image, out bool opaque)
    {
        (image, opaque) = (default, false);
        if (!Pending.TryRemove(path, out var task)) return false;
        (image, opaque) = task.GetAwaiter().GetResult();
        return true;
    }

    /// <summary>Lets go of whatever was prefetched and never drawn.</summary>
    public static void Clear()
    {
        foreach (var path in Pending.Keys)
            if (TryTake(path, out var image, out _)) RL.UnloadImage(image);
    }
}
