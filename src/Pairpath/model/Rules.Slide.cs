using System.Runtime.CompilerServices;
namespace Pairpath.Model;

/// <summary>How the tiles slide after a match; <see cref="Rules.SlideOf"/> gives the one of a mode and level.</summary>
public enum SlideKind
{
    /// <summary>Nothing moves and the two removed cells are not stored again.</summary>
    None,
    /// <summary>Nothing moves; the two removed cells are stored empty once more, as every slide does.</summary>
    Still,
    /// <summary>Every tile above a gap drops one cell per gap below it.</summary>
    Down,
    Up,
    /// <summary>Every tile left of a gap moves one cell right per gap right of it.</summary>
    Right,
    Left,
    /// <summary>Columns 0..8 slide left and 9..15 right, so a row's gaps collect around its middle; a gap in column 8 or 9 stays open.</summary>
    OutToBothSides,
    /// <summary>The top half (rows 0..3) slides right and the bottom half left, each closing its own gaps.</summary>
    TopToRightBottomToLeft,
    TopToLeftBottomToRight,
    /// <summary>The upper gap is filled from above and the lower from below, by one cell (in one row the second cell counts as the upper).</summary>
    FromAboveAndBelow,
    /// <summary>The western gap is filled from the left and the eastern from the right (in one column the second cell counts as the western).</summary>
    FromBothSides,
    /// <summary><see cref="FromAboveAndBelow"/> with the two cells taken the other way round.</summary>
    FromAboveAndBelowReversed,
    /// <summary><see cref="FromBothSides"/> with the two cells taken the other way round.</summary>
    FromBothSidesReversed,
}

public static partial class Rules
{
    // Each mode's slide by selector, level mod 10; none past the end.
    private static readonly SlideKind[] ClassicSlides =
    [
        SlideKind.None, SlideKind.Still, SlideKind.Down, SlideKind.Up, SlideKind.Right, SlideKind.Left,
        SlideKind.OutToBothSides, SlideKind.FromAboveAndBelow,
    ];
    private static readonly SlideKind[] ExtendSlides =
    [
        SlideKind.None, SlideKind.Still, SlideKind.Down, SlideKind.Up, SlideKind.Right, SlideKind.Left,
        SlideKind.OutToBothSides, SlideKind.TopToRightBottomToLeft, SlideKind.TopToLeftBottomToRight, SlideKind.FromBothSides,
        SlideKind.FromBothSidesReversed, SlideKind.FromAboveAndBelow, SlideKind.FromAboveAndBelowReversed,
    ];

    /// <summary>The slide of a level: the level mod 10 picks it, except that the long mode's levels 10 to 12 have slides of their own.</summary>
    public static SlideKind SlideOf(bool classic, int level)
    {
        var slides = classic ? ClassicSlides : ExtendSlides;
        var selector = !classic && level is >= 10 and <= 12 ? level : level % 10;
        return (uint)selector < (uint)slides.Length ? slides[selector] : SlideKind.None;
    }

    /// <summary>Where the tiles of a part may stand.</summary>
    private enum Region : byte { Board, LeftPart, RightPart, TopHalf, BottomHalf }

    /// <summary>
    /// Tiles of one region moving along their columns (<paramref name="Vertical"/>) or rows, toward higher (+1) or
    /// lower (-1) indices.
    /// </summary>
    private readonly record struct Part(bool Vertical, int Toward, Region Region, bool StepsAtOnce = true);

    /// <summary>
    /// One slide. <paramref name="OuterSides"/>: each part closes one removed cell from its outer side, by one cell;
    /// otherwise every tile behind a removed cell of its part moves one cell per such cell. <paramref name="ListPerGap"/>:
    /// removed cells on different lines fill one list each, in the order the cells were handed over.
    /// </summary>
    private sealed record Shape(bool OuterSides, bool ListPerGap, Part[] Parts, bool Reversed = false);

    private static readonly Shape[] Shapes = BuildShapes();

    private static Shape[] BuildShapes()
    {
        var shapes = new Shape[(int)SlideKind.FromBothSidesReversed + 1];
        shapes[(int)SlideKind.None] = new(false, false, []);
        shapes[(int)SlideKind.Still] = new(false, false, []);
        shapes[(int)SlideKind.Down] = new(false, true, [new(true, +1, Region.Board)]);
        shapes[(int)SlideKind.Up] = new(false, true, [new(true, -1, Region.Board)]);
        shapes[(int)SlideKind.Right] = new(false, true, [new(false, +1, Region.Board, StepsAtOnce: false)]);
        shapes[(int)SlideKind.Left] = new(false, true, [new(false, -1, Region.Board)]);
        shapes[(int)SlideKind.OutToBothSides] = new(false, false, [new(false, -1, Region.LeftPart), new(false, +1, Region.RightPart)]);
        shapes[(int)SlideKind.TopToRightBottomToLeft] = new(false, false,
            [new(false, +1, Region.TopHalf, StepsAtOnce: false), new(false, -1, Region.BottomHalf)]);
        shapes[(int)SlideKind.TopToLeftBottomToRight] = new(false, false,
            [new(false, +1, Region.BottomHalf, StepsAtOnce: false), new(false, -1, Region.TopHalf)]);
        shapes[(int)SlideKind.FromAboveAndBelow] = new(true, false, [new(true, +1, Region.Board), new(true, -1, Region.Board)]);
        shapes[(int)SlideKind.FromBothSides] = new(true, false, [new(false, +1, Region.Board), new(false, -1, Region.Board)]);
        shapes[(int)SlideKind.FromAboveAndBelowReversed] = shapes[(int)SlideKind.FromAboveAndBelow] with { Reversed = true };
        shapes[(int)SlideKind.FromBothSidesReversed] = shapes[(int)SlideKind.FromBothSides] with { Reversed = true };
        return shapes;
    }

    /// <summary>
    /// Whether the slide can make another board of the same two cells handed over the other way round: only the
    /// slides that close each gap from its outer side tell the first cell from the second.
    /// </summary>
    public static bool TellsCellsApart(SlideKind kind) =>
        (uint)kind < (uint)Shapes.Length ? Shapes[(int)kind].OuterSides : throw new ArgumentOutOfRangeException(nameof(kind));

    /// <summary>
    /// Empties the two removed cells and slides the tiles as <paramref name="kind"/> says. <paramref name="moves"/>
    /// receives every move in the order the tiles move; <paramref name="board"/> is then the board after them.
    /// </summary>
    /// <remarks>
    /// A slide is a uniform shift of the selected tiles, not a compaction: empty cells between a tile and its gap move
    /// along. The tiles are taken in the order of the tile list (<see cref="Board.TilesInOrder"/>) into at most two
    /// one-cell lists and one two-cell list per part; each tile clears its old cell before it takes the new one, so a
    /// part moving toward higher indices walks its lists backward (nearest the gap first) and one moving toward lower
    /// indices forward.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Slide(ref Board board, SlideKind kind, Cell first, Cell second, MoveList moves)
    {
        moves.Clear();
        if ((uint)kind >= (uint)Shapes.Length) throw new ArgumentOutOfRangeException(nameof(kind));
        if (!first.OnBoard || !second.OnBoard) throw new ArgumentOutOfRangeException(nameof(first), "a removed cell is off the board");
        board.Clear(first);
        board.Clear(second);
        var shape = Shapes[(int)kind];
        var parts = shape.Parts;
        if (parts.Length == 0) return;
        var (a, b) = shape.Reversed ? (second, first) : (first, second);

        Span<Gaps> gaps = stackalloc Gaps[parts.Length];
        for (var p = 0; p < parts.Length; p++) gaps[p] = Gaps.For(shape, p, a, b);

        // Only tiles on a removed cell's row or column can move: those are gathered (at most two lines per
        // direction), each goes into the first list that takes it, and the ones taken are put in list order.
        Span<byte> cells = stackalloc byte[2 * (Board.Cols + Board.Rows)];
        Span<byte> listOf = stackalloc byte[2 * (Board.Cols + Board.Rows)];
        var taken = 0;
        bool rows = false, columns = false;
        foreach (var part in parts)
        {
            if (part.Vertical) columns = true;
            else rows = true;
        }
        if (rows)
        {
            Take(ref board, parts, gaps, a.I * Board.Cols, 1, Board.Cols, cells, listOf, ref taken, -1);
            if (b.I != a.I) Take(ref board, parts, gaps, b.I * Board.Cols, 1, Board.Cols, cells, listOf, ref taken, -1);
        }
        if (columns)
        {
            // A cell on a row already gathered is not gathered twice.
            var skip = rows ? a.I : -1;
            var skip2 = rows ? b.I : -1;
            Take(ref board, parts, gaps, a.J, Board.Cols, Board.Rows, cells, listOf, ref taken, skip, skip2);
            if (b.J != a.J) Take(ref board, parts, gaps, b.J, Board.Cols, Board.Rows, cells, listOf, ref taken, skip, skip2);
        }
        // The tile list's order: by place, and where tiles share a place (set cell by cell in the middle of play), by
        // row-major cell, as Board.TilesInOrder puts them.
        for (var t = 1; t < taken; t++)
        {
            var (c, l) = (cells[t], listOf[t]);
            var key = board.PlaceAt(c) << 8 | c;
            var at = t;
            for (; at > 0 && (board.PlaceAt(cells[at - 1]) << 8 | cells[at - 1]) > key; at--)
            {
                cells[at] = cells[at - 1];
                listOf[at] = listOf[at - 1];
            }
            cells[at] = c;
            listOf[at] = l;
        }

        for (var p = 0; p < parts.Length; p++)
        {
            var part = parts[p];
            for (var k = 0; k < 3; k++)
            {
                var list = (byte)(3 * p + k);
                var step = shape.OuterSides ? 1 : k == 2 ? 2 : 1;
                if (part.Toward > 0)
                {
                    for (var t = taken - 1; t >= 0; t--)
                        if (listOf[t] == list) MoveTile(ref board, part, step, cells[t], moves);
                }
                else
                {
                    for (var t = 0; t < taken; t++)
                        if (listOf[t] == list) MoveTile(ref board, part, step, cells[t], moves);
                }
            }
        }
    }

    /// <summary>The tiles of one line (<paramref name="length"/> cells from <paramref name="start"/> by <paramref name="stride"/>) that a part's list takes.</summary>
    private static void Take(ref Board board, Part[] parts, ReadOnlySpan<Gaps> gaps, int start, int stride, int length,
        Span<byte> cells, Span<byte> listOf, ref int taken, int skipRow, int skipRow2 = -1)
    {
        for (int x = 0, n = start; x < length; x++, n += stride)
        {
            if (board.KindAt(n) == Board.Empty) continue;
            int i = n / Board.Cols, j = n % Board.Cols;
            if (stride != 1 && (i == skipRow || i == skipRow2)) continue;
            for (var p = 0; p < parts.Length; p++)
            {
                var k = gaps[p].ListOf(parts[p], i, j);
                if (k < 0) continue;
                cells[taken] = (byte)n;
                listOf[taken++] = (byte)(3 * p + k);
                break;
            }
        }
    }

    private static void MoveTile(ref Board board, Part part, int step, int from, MoveList moves)
    {
        var c = Cell.At(from);
        var to = part.Vertical ? new Cell(c.I + part.Toward * step, c.J) : new Cell(c.I, c.J + part.Toward * step);
        board.Move(from, to.Index);
        moves.Add(new Move(c, to, part.StepsAtOnce));
    }

    /// <summary>The removed cells that count for one part, as positions along their lines (columns of a vertical part, rows of a sideways one).</summary>
    private readonly struct Gaps
    {
        private readonly int lineA, atA, lineB, atB;
        private readonly bool hasA, hasB, oneLine, listPerGap;

        private Gaps(bool vertical, bool listPerGap, Cell? a, Cell? b)
        {
            this.listPerGap = listPerGap;
            if (a is { } ca) (hasA, lineA, atA) = (true, vertical ? ca.J : ca.I, vertical ? ca.I : ca.J);
            if (b is { } cb) (hasB, lineB, atB) = (true, vertical ? cb.J : cb.I, vertical ? cb.I : cb.J);
            oneLine = hasA && hasB && lineA == lineB;
        }

        public static Gaps For(Shape shape, int p, Cell a, Cell b)
        {
            var part = shape.Parts[p];
            if (shape.OuterSides)
            {
                var firstLeads = part.Vertical ? a.I < b.I : a.J < b.J;
                var nearer = firstLeads ? a : b;
                var farther = firstLeads ? b : a;
                return new Gaps(part.Vertical, false, part.Toward > 0 ? nearer : farther, null);
            }
            return new Gaps(part.Vertical, shape.ListPerGap,
                Contains(part.Region, a.I, a.J) ? a : null, Contains(part.Region, b.I, b.J) ? b : null);
        }

        /// <summary>The list of the part that takes the tile on (i, j): 0 or 1 for one cell, 2 for two; -1 for none.</summary>
        public int ListOf(Part part, int i, int j)
        {
            if (!Contains(part.Region, i, j)) return -1;
            int line = part.Vertical ? j : i, at = part.Vertical ? i : j;
            if (oneLine)
            {
                if (line != lineA) return -1;
                if (Between(at, atA, atB)) return 0;
                return Behind(part, at, atA) && Behind(part, at, atB) ? 2 : -1;
            }
            if (hasA && line == lineA && Behind(part, at, atA)) return 0;
            if (hasB && line == lineB && Behind(part, at, atB)) return listPerGap ? 1 : 0;
            return -1;
        }

        // On the side the part moves from.
        private static bool Behind(Part part, int at, int gap) => part.Toward > 0 ? at < gap : at > gap;

        private static bool Between(int v, int a, int b) => a < b ? a < v && v < b : b < v && v < a;
    }

    /// <summary>The left part is columns 0..H with H = 16 / 2, nine of sixteen; the top half is rows 0..HR - 1 with HR = 9 / 2, four of nine.</summary>
    private static bool Contains(Region region, int i, int j) => region switch
    {
        Region.LeftPart => j <= Board.Cols / 2,
        Region.RightPart => j > Board.Cols / 2,
        Region.TopHalf => i < Board.Rows / 2,
        Region.BottomHalf => i >= Board.Rows / 2,
        _ => true,
    };
}
