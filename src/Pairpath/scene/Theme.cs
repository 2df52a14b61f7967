using Pairpath.Engine.Rendering;

namespace Pairpath.Scenes;

/// <summary>One palette and one set of type sizes for every screen.</summary>
public static class Theme
{
    public static readonly Rgba Background = Rgba.Hex(0x0E2F3A);
    public static readonly Rgba BoardTray = Rgba.Hex(0x0A2530, 200);
    public static readonly Rgba Card = Rgba.Hex(0x15324D); // opaque: a dialog opened over another hides it whole
    public static readonly Rgba Dim = Rgba.Hex(0x050D14, 170);
    public static readonly Rgba Text = Rgba.Hex(0xFFF8E7);
    public static readonly Rgba Muted = Rgba.Hex(0xA9BED3);
    public static readonly Rgba Accent = Rgba.Hex(0xF4B942);
    public static readonly Rgba Line = Rgba.Hex(0xFFD166);
    public static readonly Rgba TimeBar = Rgba.Hex(0x4CC9A6);
    /// <summary>Time running out: the clock and its bar in the last half minute.</summary>
    public static readonly Rgba Warning = Rgba.Hex(0xFF6B57);
    public static readonly Rgba Track = Rgba.Hex(0x0B2236);

    public static readonly Rgba Primary = Rgba.Hex(0x2A9D8F);
    public static readonly Rgba PrimaryHover = Rgba.Hex(0x35B5A6);
    public static readonly Rgba PrimaryPressed = Rgba.Hex(0x1F7A6F);
    public static readonly Rgba Secondary = Rgba.Hex(0x34507A);
    public static readonly Rgba SecondaryHover = Rgba.Hex(0x41639A);
    public static readonly Rgba SecondaryPressed = Rgba.Hex(0x283E5F);
    public static readonly Rgba Reward = Rgba.Hex(0xE09F3E);
    public static readonly Rgba RewardHover = Rgba.Hex(0xEDB356);
    public static readonly Rgba RewardPressed = Rgba.Hex(0xB87F2C);

    public const float Title = 96;
    public const float Heading = 60;
    public const float Body = 38;
    /// <summary>The smallest type anywhere: every text is at least this size.</summary>
    public const float Small = 28;
    public const float ButtonText = 40;
    public const float Roundness = 0.35f;

    /// <summary>No text is drawn smaller than this many screen pixels while the window is at least the game's smallest (800 x 500).</summary>
    public const float MinTextPixels = 14;

    /// <summary>
    /// The smallest canvas every screen is laid out for, in reference pixels: the 1920 x 1080 layout without its outer
    /// margins. A smaller window shows this much at <see cref="MinTextPixels"/> instead of shrinking the whole canvas.
    /// </summary>
    public static readonly System.Numerics.Vector2 MinCanvas = new(1600, 1000);
}

public enum ButtonStyle { Primary, Secondary, Reward }
