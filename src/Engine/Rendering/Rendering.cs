using System.Numerics;

namespace Pairpath.Engine.Rendering;

/// <summary>An 8-bit-per-channel colour.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);

    public static Rgba Hex(uint rgb, byte alpha = 255) =>
        new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    public Rgba WithAlpha(byte a) => new(R, G, B, a);

    public Rgba Scale(float f) => new(Clamp(R * f), Clamp(G * f), Clamp(B * f), A);

    private static byte Clamp(float v) => (byte)Math.Clamp(MathF.Round(v), 0, 255);
}

/// <summary>One picture per object, drawn in ascending <see cref="sortingOrder"/> (ties in creation order).</summary>
public sealed class SpriteRenderer : Component
{
    public Picture? sprite;
    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 size = new(1, 1);
    public Rgba color = Rgba.White;
    public int sortingOrder;
    /// <summary>Corner radius as a fraction of the shorter side, for plain shapes (no picture).</summary>
    public float roundness;
    /// <summary>Draw only the outline of a plain shape, this thick in world units (0 = filled).</summary>
    public float outline;
    /// <summary>
    /// Part of a still background: when an opaque full-screen picture and the sprites right above it in draw order
    /// are all marked so, the window draws them once into a layer and reuses it for as long as they look the same.
    /// </summary>
    public bool background;
}

/// <summary>One straight segment between two world points, with start and end widths.</summary>
public sealed class LineRenderer : Component
{
    private readonly Vector3[] positions = new Vector3[2];

    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Rgba color = Rgba.White;
    public int sortingOrder = 10_000;

    public void SetPosition(int index, Vector3 p) => positions[index] = p;
    public Vector3 GetPosition(int index) => positions[index];
}

/// <summary>
/// Orthographic camera: world y from -5 to 5 over the view's height, centred on <see cref="Center"/>;
/// the view keeps at least the 16:9 width, so a narrow window shows more height, never less width.
/// </summary>
public sealed class Camera2D
{
    public const float HalfHeight = 5f;
    public const float MinWidth = 2 * HalfHeight * 16f / 9f;

    public Vector2 Center { get; set; }
    /// <summary>World z of the camera; rays go toward +z.</summary>
    public float Z { get; set; } = -10f;

    public float PixelsPerUnit(Vector2 screen)
    {
        if (screen.X <= 0 || screen.Y <= 0) return 1;
        var byHeight = screen.Y / (2 * HalfHeight);
        var byWidth = screen.X / MinWidth;
        return Math.Min(byHeight, byWidth);
    }

    public Vector2 WorldToScreen(Vector3 world, Vector2 screen)
    {
        var ppu = PixelsPerUnit(screen);
        return new Vector2(screen.X / 2 + (world.X - Center.X) * ppu, screen.Y / 2 - (world.Y - Center.Y) * ppu);
    }

    public Vector2 ScreenToWorld(Vector2 point, Vector2 screen)
    {
        var ppu = PixelsPerUnit(screen);
        return new Vector2(Center.X + (point.X - screen.X / 2) / ppu, Center.Y - (point.Y - screen.Y / 2) / ppu);
    }
}
