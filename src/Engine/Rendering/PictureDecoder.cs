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
    private static readonly ConcurrentDictionary<string, Task<RImage>> Pending = new();

    public static void Prefetch(string path)
    {
        if (RegularFile.Is(path)) Pending.TryAdd(path, Task.Run(() => Decode(path)));
    }

    /// <summary>A PNG a row at a time (half the memory of Raylib's decoder at its peak), anything else by Raylib.</summary>
    private static RImage Decode(string path) =>
        PngRegion.TryLoad(path, null, out var image, out _, out _) ? image : RL.LoadImage(path);

    /// <summary>The decoded picture of a prefetched file, waiting for it if need be; the caller unloads it.</summary>
    public static bool TryTake(string path, out RImage image)
    {
        image = default;
        if (!Pending.TryRemove(path, out var task)) return false;
        image = task.GetAwaiter().GetResult();
        return true;
    }

    /// <summary>Lets go of whatever was prefetched and never drawn.</summary>
    public static void Clear()
    {
        foreach (var path in Pending.Keys)
            if (TryTake(path, out var image)) RL.UnloadImage(image);
    }
}
