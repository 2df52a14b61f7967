using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Ui;
using Pairpath.Text;

namespace Pairpath.Scenes;

/// <summary>How the tiles close up after a match, as a player names it: one per slide of the modes' tables.</summary>
public enum SlideShape { Still, Down, Up, Right, Left, OutToBothSides, TopRightBottomLeft, TopLeftBottomRight, InFromBothSides, InFromAboveAndBelow }

/// <summary>
/// The slide of the level in play, named with a small arrow picture ("Slides down", "Out to both sides", "Still"): on
/// the HUD under the stage, and on the ready card. A shape's picture is built the first time it shows and kept; the one
/// that shows is switched on when the level or the mode changes, so a frame in play costs two comparisons and the
/// screens carry only the pictures of the slides met.
/// </summary>
public sealed class SlideSign(PlayState game) : Component, ITranslatable
{
    public UiText? label;
    private readonly GameObject?[] pictures = new GameObject?[Enum.GetValues<SlideShape>().Length];
    private int shownLevel = int.MinValue;
    private bool shownClassic;
    private ManagerItem? manager;
    private Vector2 iconSize;
    private Rgba colour;

    public override void Start() => manager = scene.MainCameraObject?.GetComponent<ManagerItem>();

    public static string TextKey(SlideShape shape) => shape switch
    {
        SlideShape.Still => "hud.slide.still",
        SlideShape.Down => "hud.slide.down",
        SlideShape.Up => "hud.slide.up",
        SlideShape.Right => "hud.slide.right",
        SlideShape.Left => "hud.slide.left",
        SlideShape.OutToBothSides => "hud.slide.outToBothSides",
        SlideShape.TopRightBottomLeft => "hud.slide.topRightBottomLeft",
        SlideShape.TopLeftBottomRight => "hud.slide.topLeftBottomRight",
        SlideShape.InFromBothSides => "hud.slide.inFromBothSides",
        _ => "hud.slide.inFromAboveAndBelow",
    };

    /// <summary>The shape's name in the player's language.</summary>
    public static string Name(SlideShape shape) => Strings.Get(TextKey(shape));

    /// <summary>Builds the sign: the arrow pictures in a box of <paramref name="icon"/> size at <paramref name="iconAt"/>, the name in <paramref name="text"/>.</summary>
    public static SlideSign Create(PlayState game, GameObject parent, string name, Vector2 at, Vector2 size, float fontSize, float iconWidth, Rgba colour)
    {
        var row = UiFactory.Element(parent, name, new Vector2(0.5f, 0.5f), at, size);
        var sign = row.AddComponent(new SlideSign(game));
        (sign.iconSize, sign.colour) = (new Vector2(iconWidth, size.Y), colour);
        sign.label = UiFactory.Label(row, name + ".Text", "", fontSize, new Vector2(iconWidth + 10, 0), new Vector2(size.X - iconWidth - 10, size.Y),
            colour, TextAlign.Left, new Vector2(0f, 0.5f));
        sign.label.GetComponent<UiElement>()!.pivot = new Vector2(0f, 0.5f);
        sign.label.shrinkToFit = true; // some languages name a slide at length
        return sign;
    }

    /// <summary>The arrows of a shape, inside a box of <paramref name="box"/> reference pixels centred on the picture's object.</summary>
    private static void Draw(GameObject picture, SlideShape shape, Vector2 box, Rgba colour)
    {
        var (w, h) = (box.X / 2 - 2, box.Y / 2 - 2);
        var head = Math.Min(box.X, box.Y) * 0.42f;
        void Arrow(string n, Vector2 from, Vector2 to, float hd) => HelpDiagram.Arrow(picture, picture.name + "." + n, from, to, hd, colour);
        switch (shape)
        {
            case SlideShape.Still:
                // A dot: nothing moves.
                var dot = UiFactory.Element(picture, picture.name + ".Dot", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(head, head)).AddComponent<UiImage>();
                dot.color = colour;
                dot.roundness = 1f;
                dot.raycastTarget = false;
                break;
            case SlideShape.Down: Arrow("A", new(0, -h), new(0, h), head); break;
            case SlideShape.Up: Arrow("A", new(0, h), new(0, -h), head); break;
            case SlideShape.Right: Arrow("A", new(-w, 0), new(w, 0), head); break;
            case SlideShape.Left: Arrow("A", new(w, 0), new(-w, 0), head); break;
            case SlideShape.OutToBothSides:
                Arrow("L", new(-2, 0), new(-w, 0), head * 0.8f);
                Arrow("R", new(2, 0), new(w, 0), head * 0.8f);
                break;
            case SlideShape.InFromBothSides:
                Arrow("L", new(-w, 0), new(-3, 0), head * 0.8f);
                Arrow("R", new(w, 0), new(3, 0), head * 0.8f);
                break;
            case SlideShape.InFromAboveAndBelow:
                Arrow("T", new(0, -h), new(0, -3), head * 0.7f);
                Arrow("B", new(0, h), new(0, 3), head * 0.7f);
                break;
            case SlideShape.TopRightBottomLeft:
                Arrow("T", new(-w, -h / 2), new(w, -h / 2), head * 0.6f);
                Arrow("B", new(w, h / 2), new(-w, h / 2), head * 0.6f);
                break;
            case SlideShape.TopLeftBottomRight:
                Arrow("T", new(w, -h / 2), new(-w, -h / 2), head * 0.6f);
                Arrow("B", new(-w, h / 2), new(w, h / 2), head * 0.6f);
                break;
        }
    }

    /// <summary>Shows a shape: its picture and its name.</summary>
    public void Show(SlideShape shape)
    {
        if (pictures[(int)shape] is null)
        {
            var picture = UiFactory.Element(gameObject, $"{gameObject.name}.{shape}", new Vector2(0f, 0.5f), new Vector2(iconSize.X / 2, 0), iconSize);
            Draw(picture, shape, iconSize, colour);
            pictures[(int)shape] = picture;
        }
        for (var n = 0; n < pictures.Length; n++)
        {
            var p = pictures[n];
            if (p is not null && p.activeSelf != (n == (int)shape)) p.SetActive(n == (int)shape);
        }
        if (label is not null) label.text = Name(shape);
    }

    /// <summary>Another language: the name is written again at the next frame.</summary>
    public void Retranslate() => shownLevel = int.MinValue;

    public override void Update()
    {
        var level = game.level;
        var classic = manager?.isClassic ?? true;
        if (level == shownLevel && classic == shownClassic) return;
        (shownLevel, shownClassic) = (level, classic);
        Show(ManagerItem.SlideShapeOf(classic, level));
    }
}
