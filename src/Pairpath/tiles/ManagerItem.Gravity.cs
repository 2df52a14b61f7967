using Pairpath.Engine;

namespace Pairpath;

/// <summary>
/// Tile manager. This part slides the remaining tiles after a match, the way the mode and level prescribe. Every
/// slide is a row of the table below: one or two parts of the board, each moving its tiles one way along their
/// columns or rows. A slide is a uniform shift of the selected tiles, not a compaction.
/// </summary>
/// <remarks>
/// Each mover clears its old cell before it writes the new one, so the tiles of a line must move nearest-to-the-gap
/// first. With <see cref="list_item"/> in row-major order within every row and column, that is walking a part's
/// lists backward when it moves toward higher indices (down, right) and forward when it moves toward lower ones.
/// Within a part, the one-cell lists go before the two-cell list.
/// </remarks>
public sealed partial class ManagerItem
{
    /// <summary>True while a Classic game runs; picks the slide table.</summary>
    public bool isClassic;

    /// <summary>Where the tiles of a part may stand, and the removed cells that count for it.</summary>
    private enum Region { Board, LeftPart, RightPart, TopHalf, BottomHalf }

    /// <summary>How the two removed cells choose the tiles of each part.</summary>
    private enum Rule
    {
        /// <summary>
        /// Every tile behind a removed cell of its part (on the side the part moves from) moves one cell per such
        /// cell: two removed cells on one line give a one-cell list between them and a two-cell list behind both.
        /// </summary>
        Shift,
        /// <summary>
        /// Each part closes one removed cell from its outer side, by one cell: the part moving toward higher
        /// indices the cell nearer the start (the second cell when both are level), the other part the other cell.
        /// </summary>
        OuterSides,
    }

    private delegate void Mover(ManagerItem manager, Item tile, int step);

    /// <summary>Tiles of one region moving along their columns (<paramref name="Vertical"/>) or rows, toward higher (+1) or lower (-1) indices.</summary>
    private sealed record Part(bool Vertical, int Toward, Region Region, Mover Move);

    /// <summary>
    /// One slide. <paramref name="ListPerGap"/>: removed cells on different lines fill one list each, in the order
    /// the cells were handed over, instead of a single list in list order.
    /// </summary>
    private sealed record Slide(Rule Rule, bool ListPerGap, Part[] Parts)
    {
        /// <summary>The slide with the two removed cells handed over the other way round.</summary>
        public bool Swapped { get; init; }
    }

    private static readonly Slide Still = new(Rule.Shift, false, []);
    private static readonly Slide Down = new(Rule.Shift, true, [new(true, +1, Region.Board, static (m, t, s) => m.move2(t, s))]);
    private static readonly Slide Up = new(Rule.Shift, true, [new(true, -1, Region.Board, static (m, t, s) => m.move3(t, s))]);
    private static readonly Slide Right = new(Rule.Shift, true, [new(false, +1, Region.Board, static (m, t, s) => m.move4(t, s))]);
    private static readonly Slide Left = new(Rule.Shift, true, [new(false, -1, Region.Board, static (m, t, s) => m.move5(t, s))]);
    private static readonly Slide OutToBothSides = new(Rule.Shift, false,
    [
        new(false, -1, Region.LeftPart, static (m, t, s) => m.move2side(t, s)),
        new(false, +1, Region.RightPart, static (m, t, s) => m.move2side(t, -s)),
    ]);
    private static readonly Slide TopToRightBottomToLeft = new(Rule.Shift, false,
    [
        new(false, +1, Region.TopHalf, static (m, t, s) => m.move4(t, s)),
        new(false, -1, Region.BottomHalf, static (m, t, s) => m.move5(t, s)),
    ]);
    private static readonly Slide TopToLeftBottomToRight = new(Rule.Shift, false,
    [
        new(false, +1, Region.BottomHalf, static (m, t, s) => m.move4(t, s)),
        new(false, -1, Region.TopHalf, static (m, t, s) => m.move5(t, s)),
    ]);
    private static readonly Slide FromAboveAndBelow = new(Rule.OuterSides, false,
    [
        new(true, +1, Region.Board, static (m, t, _) => m.move89(t, 0)),
        new(true, -1, Region.Board, static (m, t, _) => m.move89(t, 1)),
    ]);
    private static readonly Slide FromBothSides = new(Rule.OuterSides, false,
    [
        new(false, +1, Region.Board, static (m, t, _) => m.move67(t, 0)),
        new(false, -1, Region.Board, static (m, t, _) => m.move67(t, 1)),
    ]);

    // Each mode's slide by selector, level mod 10; none where the table has no entry.
    private static readonly Slide?[] ClassicSlides = [null, Still, Down, Up, Right, Left, OutToBothSides, FromAboveAndBelow];
    private static readonly Slide?[] ExtendSlides =
    [
        null, Still, Down, Up, Right, Left, OutToBothSides, TopToRightBottomToLeft, TopToLeftBottomToRight, FromBothSides,
        FromBothSides with { Swapped = true }, FromAboveAndBelow, FromAboveAndBelow with { Swapped = true },
    ];

    // Per part, for at most two parts: two one-cell lists, then the two-cell list. Reused by every slide, so a
    // match allocates nothing; sixteen is a whole row, more than a list can take.
    private readonly List<Item>[] slideLists = [new(16), new(16), new(16), new(16), new(16), new(16)];

    /// <summary>Both removed cells are already out of the list, empty in the grid and empty in the store.</summary>
    public void moveItem(int i1, int j1, int i2, int j2)
    {
        var level = ControlClick.level;
        var slides = isClassic ? ClassicSlides : ExtendSlides;
        // The long mode's last three levels reach the entries beyond 9 instead of repeating 0, 1 and 2.
        var selector = !isClassic && level is >= 10 and <= 12 ? level : level % 10;
        var slide = (uint)selector < (uint)slides.Length ? slides[selector] : null;
        if (slide is null) cc.activeSearhHint();
        else if (slide.Swapped) Run(slide, i2, j2, i1, j1);
        else Run(slide, i1, j1, i2, j2);
    }

    public void moveLevel1(int i1, int j1, int i2, int j2) => Run(Still, i1, j1, i2, j2);

    /// <summary>Down: every tile above a gap drops one cell per gap below it.</summary>
    public void moveLevel2(int i1, int j1, int i2, int j2) => Run(Down, i1, j1, i2, j2);

    /// <summary>Up: the mirror of <see cref="moveLevel2"/>.</summary>
    public void moveLevel3(int i1, int j1, int i2, int j2) => Run(Up, i1, j1, i2, j2);

    /// <summary>Right: every tile left of a gap moves one cell per gap right of it.</summary>
    public void moveLevel4(int i1, int j1, int i2, int j2) => Run(Right, i1, j1, i2, j2);

    /// <summary>Left: the mirror of <see cref="moveLevel4"/>.</summary>
    public void moveLevel5(int i1, int j1, int i2, int j2) => Run(Left, i1, j1, i2, j2);

    /// <summary>
    /// Out to both side edges: columns 0..H go left, the rest right, so a row's gaps collect around its middle.
    /// A gap in column H or H + 1 has no tile of its part between it and the middle and stays open.
    /// </summary>
    public void moveLevel2side(int i1, int j1, int i2, int j2) => Run(OutToBothSides, i1, j1, i2, j2);

    /// <summary>The top half (rows 0..HR - 1) slides right, the bottom half left; each half closes its own gaps.</summary>
    public void moveLevelTopLeftBotRight(int i1, int j1, int i2, int j2) => Run(TopToRightBottomToLeft, i1, j1, i2, j2);

    /// <summary>The top half slides left, the bottom half right.</summary>
    public void moveLevelTopRightBotLeft(int i1, int j1, int i2, int j2) => Run(TopToLeftBottomToRight, i1, j1, i2, j2);

    /// <summary>
    /// Each gap is filled vertically from its outer side: the upper one from above, the lower one from below
    /// (in one row, the second cell counts as the upper). Tiles between two gaps of a column stay.
    /// </summary>
    public void moveLevel89(int i1, int j1, int i2, int j2) => Run(FromAboveAndBelow, i1, j1, i2, j2);

    /// <summary>Each gap is filled horizontally from its outer side (in one column, the second cell counts as the western).</summary>
    public void moveLevel67(int i1, int j1, int i2, int j2) => Run(FromBothSides, i1, j1, i2, j2);

    public void move2(Item _item, int down) => Relocate(_item, _item._i + down, _item._j, vertical: true, stepNow: true);

    public void move3(Item _item, int down) => Relocate(_item, _item._i - down, _item._j, vertical: true, stepNow: true);

    /// <summary>Right; unlike the other movers it leaves the first glide step to the tile's own update.</summary>
    public void move4(Item _item, int down) => Relocate(_item, _item._i, _item._j + down, vertical: false, stepNow: false);

    public void move5(Item _item, int down) => Relocate(_item, _item._i, _item._j - down, vertical: false, stepNow: true);

    /// <summary>Left for a positive step, right for a negative one.</summary>
    public void move2side(Item _item, int down) => Relocate(_item, _item._i, _item._j - down, vertical: false, stepNow: true);

    public void move89(Item _item, int down) =>
        Relocate(_item, down == 0 ? _item._i + 1 : _item._i - 1, _item._j, vertical: true, stepNow: true);

    public void move67(Item _item, int down) =>
        Relocate(_item, _item._i, down == 0 ? _item._j + 1 : _item._j - 1, vertical: false, stepNow: true);

    /// <summary>Stores both removed cells empty, moves what the slide selects, and ends with the hint search.</summary>
    private void Run(Slide slide, int i1, int j1, int i2, int j2)
    {
        SavedSettings.SetInt(SavedSettings.cellKey(i1, j1), Matrix.Empty);
        SavedSettings.SetInt(SavedSettings.cellKey(i2, j2), Matrix.Empty);
        var parts = slide.Parts;
        Span<Gaps> gaps = stackalloc Gaps[parts.Length];
        for (var p = 0; p < parts.Length; p++)
        {
            gaps[p] = Gaps.For(slide, p, i1, j1, i2, j2);
            for (var k = 0; k < 3; k++) slideLists[3 * p + k].Clear();
        }

        // One scan of the list; a tile goes into the first list that takes it, so each list keeps list order.
        foreach (var tile in list_item)
        {
            var it = tile.GetComponent<Item>()!;
            for (var p = 0; p < parts.Length; p++)
            {
                var k = gaps[p].ListOf(parts[p], it._i, it._j);
                if (k < 0) continue;
                slideLists[3 * p + k].Add(it);
                break;
            }
        }

        for (var p = 0; p < parts.Length; p++)
            for (var k = 0; k < 3; k++)
                Walk(parts[p], slideLists[3 * p + k], k == 2 ? 2 : 1);
        cc.activeSearhHint();
    }

    /// <summary>Nearest-to-the-gap first; a tile whose object is gone is skipped.</summary>
    private void Walk(Part part, List<Item> list, int step)
    {
        if (part.Toward > 0)
        {
            for (var n = list.Count - 1; n >= 0; n--)
                if (!list[n].gameObject.IsGone()) part.Move(this, list[n], step);
        }
        else
        {
            for (var n = 0; n < list.Count; n++)
                if (!list[n].gameObject.IsGone()) part.Move(this, list[n], step);
        }
    }

    /// <summary>The removed cells that count for one part, as positions along their lines (columns of a vertical part, rows of a sideways one).</summary>
    private readonly struct Gaps
    {
        private readonly int lineA, atA, lineB, atB;
        private readonly bool hasA, hasB, oneLine, listPerGap;

        private Gaps(bool vertical, bool listPerGap, (int i, int j)? a, (int i, int j)? b)
        {
            this.listPerGap = listPerGap;
            if (a is { } ca) (hasA, lineA, atA) = (true, vertical ? ca.j : ca.i, vertical ? ca.i : ca.j);
            if (b is { } cb) (hasB, lineB, atB) = (true, vertical ? cb.j : cb.i, vertical ? cb.i : cb.j);
            oneLine = hasA && hasB && lineA == lineB;
        }

        public static Gaps For(Slide slide, int p, int i1, int j1, int i2, int j2)
        {
            var part = slide.Parts[p];
            if (slide.Rule == Rule.OuterSides)
            {
                var firstLeads = part.Vertical ? i1 < i2 : j1 < j2;
                var nearer = firstLeads ? (i1, j1) : (i2, j2);
                var farther = firstLeads ? (i2, j2) : (i1, j1);
                return new Gaps(part.Vertical, false, part.Toward > 0 ? nearer : farther, null);
            }
            return new Gaps(part.Vertical, slide.ListPerGap,
                Contains(part.Region, i1, j1) ? (i1, j1) : null, Contains(part.Region, i2, j2) ? (i2, j2) : null);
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

    /// <summary>The left part is columns 0..H with H = col / 2, nine of sixteen; the top half is rows 0..HR - 1 with HR = row / 2, four of nine.</summary>
    private static bool Contains(Region region, int i, int j) => region switch
    {
        Region.LeftPart => j <= Config.col / 2,
        Region.RightPart => j > Config.col / 2,
        Region.TopHalf => i < Config.row / 2,
        Region.BottomHalf => i >= Config.row / 2,
        _ => true,
    };

    /// <summary>Moves a tile to another cell, keeping grid, stored keys, its fields and its draw order in step.</summary>
    private void Relocate(Item t, int ni, int nj, bool vertical, bool stepNow)
    {
        var grid = mt.mt;
        grid[t._i, t._j] = Matrix.Empty;
        SavedSettings.SetInt(SavedSettings.cellKey(t._i, t._j), Matrix.Empty);
        grid[ni, nj] = t._idItem;
        SavedSettings.SetInt(SavedSettings.cellKey(ni, nj), t._idItem);
        t._i = ni;
        t._j = nj;
        if (vertical) t._y = Config.yStart - ni * Config.itemHeight;
        else t._x = Config.xStart + nj * Config.itemWidth;
        t.setOrder(Config.DrawOrder(ni, nj));
        t.isActive = true;
        if (stepNow) t.moveItem();
    }
}
