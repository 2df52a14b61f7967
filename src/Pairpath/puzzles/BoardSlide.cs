namespace Pairpath.Puzzles;

/// <summary>
/// The ten ways the board can slide after a match, in the order of the long mode's levels that use them (levels
/// 1 to 9, then 11), which is also the order the daily board goes round them.
/// </summary>
public enum BoardSlide
{
    Still,
    Down,
    Up,
    Right,
    Left,
    OutToSides,
    TopRightBottomLeft,
    TopLeftBottomRight,
    FromBothSides,
    FromAboveAndBelow,
}

public static class BoardSlides
{
    public const int Count = 10;

    /// <summary>The names the board files use, by slide.</summary>
    private static readonly string[] Names =
    [
        "still", "down", "up", "right", "left", "out-to-sides",
        "top-right-bottom-left", "top-left-bottom-right", "from-both-sides", "from-above-and-below",
    ];

    public static string Name(BoardSlide slide) => Names[(int)slide];

    public static bool TryParse(string name, out BoardSlide slide)
    {
        var index = Array.IndexOf(Names, name.Trim().ToLowerInvariant());
        slide = (BoardSlide)Math.Max(index, 0);
        return index >= 0;
    }

    public static string AllNames => string.Join(", ", Names);


    public static bool IsDefined(BoardSlide slide) => (uint)slide < Count;
}
