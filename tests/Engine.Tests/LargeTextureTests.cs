using System.Diagnostics;
using Pairpath.Engine.Rendering;
using Large = Pairpath.Engine.Rendering.RaylibRenderer.LargeTexture;

namespace Engine.Tests;

/// <summary>
/// A backdrop drawn two ways at once (the full screens stretch the whole picture, the level shows a part of it at
/// full scale) keeps a texture for each: with one, every frame of a screen fading over the level made the other
/// again from the file.
/// </summary>
public class LargeTextureTests
{
    private static readonly PixelRect Whole = new(0, 0, 1920, 1080), Middle = new(532, 299, 856, 482);

    private static Large View(uint id, PixelRect region, float scale, long usedAt) =>
        new() { Texture = new Raylib_cs.Texture2D { Id = id }, Region = region, Scale = scale, UsedAt = usedAt };

    [Fact]
    public void EachWayOfDrawingFindsItsOwnTextureAndANewOneReplacesTheLeastLatelyDrawn()
    {
        var screens = View(1, Whole, 2 / 3f, usedAt: 100);
        Large[] views = [screens, new()];
        Assert.Same(screens, Large.Holding(views, broken: false, Middle, 2 / 3f));
        Assert.Null(Large.Holding(views, broken: false, Middle, 1));
        // The level's part at full scale goes beside the screens' texture, not in its place.
        var empty = Large.Replaced(views);
        Assert.NotSame(screens, empty);
        empty.Texture.Id = 2;
        (empty.Region, empty.Scale, empty.UsedAt) = (Middle, 1, 200);
        Assert.Same(empty, Large.Holding(views, broken: false, Middle, 1));
        Assert.Same(screens, Large.Holding(views, broken: false, Whole, 2 / 3f));
        // A third need (a window made larger) takes the place of the one drawn least lately.
        Assert.Same(screens, Large.Replaced(views));
        screens.UsedAt = 300;
        Assert.Same(empty, Large.Replaced(views));
        // A file that went: whatever texture there is is drawn, at any size.
        Assert.NotNull(Large.Holding(views, broken: true, Whole, 1));
    }

    [Fact]
    public void OnlyASecondTextureLeftUndrawnForTheGivenTimeIsLetGo()
    {
        var now = Stopwatch.GetTimestamp();
        var ago = now - 3 * Stopwatch.Frequency;
        Assert.Null(Large.Unused([View(1, Whole, 1, ago), new()], now, 2)); // the only texture stays, drawn or not
        var old = View(1, Whole, 2 / 3f, ago);
        Assert.Same(old, Large.Unused([View(2, Middle, 1, now), old], now, 2));
        Assert.Null(Large.Unused([View(2, Middle, 1, now), View(1, Whole, 2 / 3f, now - Stopwatch.Frequency)], now, 2));
    }
}
