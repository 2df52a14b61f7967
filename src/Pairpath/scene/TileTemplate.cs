using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Input;
using Pairpath.Engine.Rendering;

namespace Pairpath;

/// <summary>
/// The tile as the scene builds it: the kind's picture on the object that carries the <see cref="Item"/>,
/// the collider a tap hits and the tag it checks, and a child <c>bg</c> with the tile face.
/// Without the picture files every part draws as a plain shape, one clearly different colour per kind.
/// </summary>
public static class TileTemplate
{
    public const string Tag = "Item";
    public const string FacePicture = "ui/tile.png";

    /// <summary>One board cell; the face fills it and a tap anywhere on it counts.</summary>
    public static readonly Vector2 CellSize = new(0.7f, 0.85f);

    /// <summary>The kind pictures are 128 px squares on a 140 x 170 px face.</summary>
    public static readonly Vector2 PictureSize = new(0.64f, 0.64f);

    /// <summary>The face's lower band is the tile's thickness, so the face sits this much lower than the picture.</summary>
    public const float FaceDrop = 0.025f;

    private static readonly Rgba PlainFace = Rgba.Hex(0xF4EEDB);
    private static readonly Rgba MissingPicture = Rgba.Hex(0x808080);

    // Kelly's colours of maximum contrast, without white and black, and six more far from them.
    private static readonly Rgba[] Palette =
    [
        Rgba.Hex(0xF3C300), Rgba.Hex(0x875692), Rgba.Hex(0xF38400), Rgba.Hex(0xA1CAF1), Rgba.Hex(0xBE0032),
        Rgba.Hex(0xC2B280), Rgba.Hex(0x848482), Rgba.Hex(0x008856), Rgba.Hex(0xE68FAC), Rgba.Hex(0x0067A5),
        Rgba.Hex(0xF99379), Rgba.Hex(0x604E97), Rgba.Hex(0xF6A600), Rgba.Hex(0xB3446C), Rgba.Hex(0xDCD300),
        Rgba.Hex(0x882D17), Rgba.Hex(0x8DB600), Rgba.Hex(0x654522), Rgba.Hex(0xE25822), Rgba.Hex(0x2B3D26),
        Rgba.Hex(0x00CED1), Rgba.Hex(0xFF1493), Rgba.Hex(0x1E90FF), Rgba.Hex(0x7FFF00), Rgba.Hex(0x8B008B),
        Rgba.Hex(0x000080),
    ];

    // Square, rounded and round in turn, so neighbouring colours also differ in shape.
    private static readonly float[] Roundness = [0f, 0.45f, 1f];

    private static readonly Picture[] Placeholders = BuildPlaceholders();

    public static Template Create(AssetLibrary assets)
    {
        var face = assets.Picture(FacePicture);
        return new Template("Item", o =>
        {
            o.tag = Tag;
            // First, since the slides and the shuffle look it up for every tile they touch.
            var item = o.AddComponent<Item>();
            var picture = o.AddComponent<SpriteRenderer>();
            picture.size = PictureSize;
            o.AddComponent<BoxCollider>().size = CellSize;

            var bg = o.CreateChild("bg", new Vector3(0f, -FaceDrop, 0f));
            var faceRenderer = bg.AddComponent<SpriteRenderer>();
            faceRenderer.sprite = face;
            faceRenderer.size = CellSize;
            if (face.Path is null)
            {
                faceRenderer.color = PlainFace;
                faceRenderer.roundness = 0.18f;
            }

            item.bg = bg;
        });
    }

    /// <summary>The stand-in picture of a kind; kinds beyond the palette wrap around it.</summary>
    public static Picture Placeholder(int kind)
    {
        var n = Placeholders.Length;
        return Placeholders[((kind % n) + n) % n];
    }

    /// <summary>White for a real picture; the kind's colour for a stand-in.</summary>
    public static Rgba TintOf(Picture picture)
    {
        if (picture.Path is not null) return Rgba.White;
        var k = Array.IndexOf(Placeholders, picture);
        return k >= 0 ? Palette[k] : MissingPicture;
    }

    public static float RoundnessOf(Picture picture)
    {
        var k = picture.Path is null ? Array.IndexOf(Placeholders, picture) : -1;
        return k >= 0 ? Roundness[k % Roundness.Length] : 0f;
    }

    private static Picture[] BuildPlaceholders()
    {
        var result = new Picture[Palette.Length];
        for (var k = 0; k < result.Length; k++) result[k] = new Picture($"kind-{k:00}", null);
        return result;
    }
}
