using Pairpath.Model;
using Pairpath.Scenes;

namespace Pairpath;

/// <summary>Tile manager. This part names the slide a mode and level make, from the rules' own table.</summary>
public sealed partial class ManagerItem
{
    /// <summary>The slide of a level of a mode, as the HUD and the ready card name it; a level with no slide is still.</summary>
    public static SlideShape SlideShapeOf(bool classic, int level) => ShapeOf(Rules.SlideOf(classic, level));

    /// <summary>How a player names a slide: the two orders of the same slide look alike.</summary>
    public static SlideShape ShapeOf(SlideKind kind) => kind switch
    {
        SlideKind.Down => SlideShape.Down,
        SlideKind.Up => SlideShape.Up,
        SlideKind.Right => SlideShape.Right,
        SlideKind.Left => SlideShape.Left,
        SlideKind.OutToBothSides => SlideShape.OutToBothSides,
        SlideKind.TopToRightBottomToLeft => SlideShape.TopRightBottomLeft,
        SlideKind.TopToLeftBottomToRight => SlideShape.TopLeftBottomRight,
        SlideKind.FromBothSides or SlideKind.FromBothSidesReversed => SlideShape.InFromBothSides,
        SlideKind.FromAboveAndBelow or SlideKind.FromAboveAndBelowReversed => SlideShape.InFromAboveAndBelow,
        _ => SlideShape.Still,
    };
}
