using System.Collections.Concurrent;
using RL = Raylib_cs.Raylib;
using RImage = Raylib_cs.Image;

namespace Pairpath.Engine.Rendering;

/// <summary>
/// Picture files decoded on the thread pool ahead of their first draw, so that a large one (a full-screen backdrop
/// takes some 40 ms) is ready when the window opens instead of holding up the first frame. Decoding needs no window;
/// turning the result into a texture does, and stays with the renderer.
/// </summary>
internal static class PictureDecoder
{
    private static readonly ConcurrentDictionary<string, Task<Decoded>> Pending = new();

    /// <summary>A picture decoded ahead and, when asked, also scaled down to the size its first frame draws it at.</summary>
    private readonly record struct Decoded(RImage Whole, RImage Scaled);

    /// <summary>
    /// Decodes the file on the thread pool. Given a screen size, a picture larger than it is also scaled down to the
    /// least size that covers it, as a full-screen picture is drawn: the first frame then need not scale it itself.
    /// </summary>
    public static void Prefetch(string path, int coverWidth = 0, int coverHeight = 0)
    {
        if (RegularFile.Is(path)) Pending.TryAdd(path, Task.Run(() => Decode(path, coverWidth, coverHeight)));
    }

    private static unsafe Decoded Decode(string path, int coverWidth, int coverHeight)
    {
        var whole = Decode(path);
        if (coverWidth <= 0 || coverHeight <= 0 || whole.Data == null || whole.Width <= 0 || whole.Height <= 0) return new(whole, default);
        var scale = Math.Max((float)coverWidth / whole.Width, (float)coverHeight / whole.Height);
        if (scale >= 1) return new(whole, default);
        var scaled = RL.ImageCopy(whole);
        RL.ImageResize(ref scaled, Math.Max(1, (int)MathF.Ceiling(whole.Width * scale)), Math.Max(1, (int)MathF.Ceiling(whole.Height * scale)));
        return new(whole, scaled);
    }

    /// <summary>A PNG a row at a time (half the memory of Raylib's decoder at its peak), anything else by Raylib.</summary>
    private static RImage Decode(string path) =>
        PngRegion.TryLoad(path, null, out var image, out _, out _) ? image : RL.LoadImage(path);

    /// <summary>
    /// The decoded picture of a prefetched file, waiting for it if need be, and its copy scaled down (no data when none
    /// was made); the caller unloads both.
    /// </summary>
    public static bool TryTake(string path, out RImage image, out RImage scaled)
    {
        image = scaled = default;
        if (!Pending.TryRemove(path, out var task)) return false;
        (image, scaled) = task.GetAwaiter().GetResult();
        return true;
    }

    /// <summary>Lets go of whatever was prefetched and never drawn.</summary>
    public static unsafe void Clear()
    {
        foreach (var path in Pending.Keys)
        {
            if (!TryTake(path, out var image, out var scaled)) continue;
            RL.UnloadImage(image);
            if (scaled.Data != null) RL.UnloadImage(scaled);
        }
    }
}
