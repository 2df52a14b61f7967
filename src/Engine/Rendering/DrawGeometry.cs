using System.Numerics;
using Pairpath.Engine.Ui;

namespace Pairpath.Engine.Rendering;

/// <summary>Where things land on the screen. Kept apart from the drawing calls so it can be checked without a window.</summary>
internal static class DrawGeometry
{
    /// <summary>A sprite's box on the screen: its centre, its size in pixels and its clockwise rotation in degrees.</summary>
    public static (Vector2 Center, Vector2 Size, float Rotation) Sprite(SpriteRenderer s, Camera2D camera, Vector2 screen)
    {
        var t = s.transform;
        var ppu = camera.PixelsPerUnit(screen);
        var scale = t.lossyScale;
        var size = new Vector2(s.size.X * MathF.Abs(scale.X), s.size.Y * MathF.Abs(scale.Y)) * ppu;
        // World y points up, screen y down: a counter-clockwise turn in the world is clockwise on the screen.
        return (camera.WorldToScreen(t.position, screen), size, -t.localRotation);
    }

    /// <summary>The largest size with the picture's proportions that fits inside the box.</summary>
    public static Vector2 FitInside(Vector2 picture, Vector2 box)
    {
        if (picture.X <= 0 || picture.Y <= 0) return box;
        var k = MathF.Min(box.X / picture.X, box.Y / picture.Y);
        return picture * k;
    }

    /// <summary>An element's rectangle in screen pixels, cut to the part its fill shows.</summary>
    public static UiRect Filled(UiRect screenRect, float fillAmount) =>
        screenRect with { W = screenRect.W * Math.Clamp(fillAmount, 0f, 1f) };

    /// <summary>The x of a line of text of the given width inside a rectangle.</summary>
    public static float AlignX(UiRect rect, float textWidth, TextAlign align) => align switch
    {
        TextAlign.Left => rect.X,
        TextAlign.Right => rect.X + rect.W - textWidth,
        _ => rect.X + (rect.W - textWidth) / 2,
    };
}
