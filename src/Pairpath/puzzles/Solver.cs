using Pairpath.Model;

namespace Pairpath.Puzzles;

/// <summary>What the solver found: a clearing order, a proof that none exists, or that it stopped at its work limit.</summary>
public enum Verdict { Clearable, NotClearable, GaveUp }

/// <summary>One match of a plan: the first and the second tapped cell.</summary>
public readonly record struct Match(Cell First, Cell Second);

public sealed record SolverResult(Verdict Verdict, IReadOnlyList<Match> Plan, long Nodes);

/// <summary>
/// Finds an order of matches that clears a board with no shuffle, proves that none exists, or gives up after a set
/// number of positions. A depth-first search that plays the game's own rules (<see cref="Rules.Join"/>,
/// <see cref="Rules.Slide"/>), with these savings:
/// <list type="bullet">
/// <item>a position met again by another order of the same matches is looked at once: the positions known to fail
/// are kept by a 64-bit Zobrist hash of their cells;</item>
/// <item>on a board that does not slide a match only ever frees cells, so a kind whose tiles can all be paired off
/// now is taken at once with no other choice tried (whatever clears the board can take those pairs first);</item>
/// <item>where whole rows slide, the matches in the shortest rows go first (see <see cref="ByShortRows"/>);
/// elsewhere a kind's last pair is tried before anything else;</item>
/// <item>a pair tapped the other way round is tried only where the slide tells the two cells apart
/// (<see cref="Rules.TellsCellsApart"/>) and makes a different board of it;</item>
/// <item>short runs with the order varied, one after another until the work is spent.</item>
/// </list>
/// Every depth's board is made once per solver, so a step allocates nothing but the hash set's growth.
/// </summary>
public sealed class Solver
{
    public const long DefaultLimit = 200_000;
    private const int Cells = Board.CellCount;
    private const int MaxDepth = Cells / 2 + 1;
    private const int MaxMoves = 512;
    private const int Kinds = Matrix.KindCount;

    // Each run is given this many positions times the next of the Luby sequence (1 1 2 1 1 2 4 ...).
    private const long RestartNodes = 150;

    // How far a restart's noise may move a match in the order by row length: up to five tiles' worth.
    private const int RowNoise = 40;

    internal static readonly ulong[] Zobrist = MakeZobrist();

    private readonly Board[] boards = new Board[MaxDepth + 1];
    private readonly Board[] firstChild = new Board[MaxDepth + 1];
    private readonly Match[][] moves = new Match[MaxDepth + 1][];
    private readonly int[] scores = new int[MaxMoves];
    private readonly HashSet<ulong> failed = new();
    private readonly MoveList slideMoves = new();
    private readonly List<Match> plan = new(MaxDepth);
    // Each kind's tiles, in cell order, from kindFrom[k] up to kindTo[k]: a slot of Bucket cells per kind, or packed
    // one kind after another where a kind has more tiles than that.
    private const int Bucket = 16;
    private readonly byte[] cellsOfKind = new byte[Kinds * Bucket];
    private readonly int[] kindFrom = new int[Kinds];
    private readonly int[] kindTo = new int[Kinds];
    private readonly int[] kindCount = new int[Kinds];
    private readonly int[] rowLength = new int[Board.Rows];
    private readonly bool[] open = new bool[Cells];

    private long nodes, limit;
    private SlideKind slide;
    private bool still, sideways, bothWays, randomOrder;
    private SplitMix64 shuffle;
    private Board probe;

    private static long Luby(int i)
    {
        for (var k = 1; ; k++)
        {
            if (i == (1 << k) - 1) return 1L << (k - 1);
            if (i < (1 << k) - 1) return Luby(i - (1 << (k - 1)) + 1);
        }
    }

    public Solver()
    {
        for (var d = 0; d <= MaxDepth; d++) moves[d] = new Match[MaxMoves];
    }

    public static SlideKind KindOf(BoardSlide slide) => slide switch
    {
        BoardSlide.Still => SlideKind.Still,
        BoardSlide.Down => SlideKind.Down,
        BoardSlide.Up => SlideKind.Up,
        BoardSlide.Right => SlideKind.Right,
        BoardSlide.Left => SlideKind.Left,
        BoardSlide.OutToSides => SlideKind.OutToBothSides,
        BoardSlide.TopRightBottomLeft => SlideKind.TopToRightBottomToLeft,
        BoardSlide.TopLeftBottomRight => SlideKind.TopToLeftBottomToRight,
        BoardSlide.FromBothSides => SlideKind.FromBothSides,
        BoardSlide.FromAboveAndBelow => SlideKind.FromAboveAndBelow,
        _ => throw new ArgumentOutOfRangeException(nameof(slide)),
    };

    /// <summary>A board of row-major cells, as the deals make them.</summary>
    public static Board BoardOf(ReadOnlySpan<int> cells)
    {
        if (cells.Length != Cells) throw new ArgumentException($"a board has {Cells} cells", nameof(cells));
        var board = new Board();
        for (var n = 0; n < Cells; n++) board.Set(n / Board.Cols, n % Board.Cols, cells[n]);
        return board;
    }

    public SolverResult Solve(ReadOnlySpan<int> cells, BoardSlide slide, long limit = DefaultLimit) =>
        Solve(BoardOf(cells), KindOf(slide), limit);

    public SolverResult Solve(in Board board, SlideKind slide, long limit = DefaultLimit)
    {
        for (var n = 0; n < Cells; n++)
        {
            var v = board.KindAt(n);
            if (v != Board.Empty && (uint)v >= Kinds) throw new ArgumentException($"kind {v} is past the picture set", nameof(board));
        }
        boards[0] = board;
        var tiles = board.TileCount;
        failed.Clear();
        plan.Clear();
        nodes = 0;
        this.slide = slide;
        still = slide is SlideKind.Still or SlideKind.None;
        sideways = slide is SlideKind.Right or SlideKind.Left;
        bothWays = Rules.TellsCellsApart(slide);
        // Short runs, the first in the plain order and each later one with it varied, until the work is spent: a
        // search that goes wrong early can spend everything under one bad match, and a restart is the cheap way out
        // of that. Positions found to fail stay known across the runs, so a run that fails at the root is a proof.
        var verdict = Verdict.GaveUp;
        shuffle = new SplitMix64(0x5EED);
        for (var run = 0; verdict == Verdict.GaveUp && nodes < limit; run++)
        {
            randomOrder = run > 0;
            this.limit = Math.Min(limit, nodes + RestartNodes * Luby(run + 1));
            verdict = Search(0, HashOf(in board), tiles);
        }
        if (verdict != Verdict.Clearable) return new SolverResult(verdict, [], nodes);
        plan.Reverse();
        return new SolverResult(verdict, plan.ToArray(), nodes);
    }

    private static ulong HashOf(in Board board)
    {
        var hash = 0UL;
        for (var n = 0; n < Cells; n++)
        {
            var k = board.KindAt(n);
            if (k != Board.Empty) hash ^= Zobrist[n * Kinds + k];
        }
        return hash;
    }

    /// <summary>Searches the position at <paramref name="depth"/>, whose Zobrist hash and number of tiles the caller knows.</summary>
    private Verdict Search(int depth, ulong hash, int tiles)
    {
        ref var board = ref boards[depth];
        if (tiles == 0) return Verdict.Clearable;
        if (failed.Contains(hash)) return Verdict.NotClearable;
        if (nodes >= limit) return Verdict.GaveUp;
        nodes++;

        var count = Moves(depth, in board);
        var list = moves[depth];
        for (var m = 0; m < count; m++)
        {
            var move = list[m];
            for (var turn = 0; turn < (bothWays ? 2 : 1); turn++)
            {
                var (first, second) = turn == 0 ? (move.First, move.Second) : (move.Second, move.First);
                ref var child = ref boards[depth + 1];
                child = board;
                Rules.Slide(ref child, slide, first, second, slideMoves);
                if (bothWays)
                {
                    if (turn == 0) firstChild[depth] = child;
                    else if (child == firstChild[depth]) break; // the other way round makes the same board
                }
                var v = Search(depth + 1, ChildHash(hash, in board, in child, first, second), tiles - 2);
                if (v == Verdict.NotClearable) continue;
                if (v == Verdict.Clearable) plan.Add(new Match(first, second));
                return v;
            }
        }
        failed.Add(hash);
        return Verdict.NotClearable;
    }

    /// <summary>
    /// The child's hash from its parent's: the two matched tiles leave, and every tile the slide moved (each moves
    /// once, to the cell it then holds) leaves its old cell for its new one.
    /// </summary>
    private ulong ChildHash(ulong hash, in Board parent, in Board child, Cell first, Cell second)
    {
        hash ^= Zobrist[first.Index * Kinds + parent.KindAt(first.Index)] ^ Zobrist[second.Index * Kinds + parent.KindAt(second.Index)];
        foreach (var move in slideMoves)
        {
            int from = move.From.Index, to = move.To.Index, k = child.KindAt(to);
            hash ^= Zobrist[from * Kinds + k] ^ Zobrist[to * Kinds + k];
        }
        return hash;
    }

    /// <summary>The joinable pairs of this position, best first; a single forced one where that is safe.</summary>
    private int Moves(int depth, in Board board)
    {
        // The tiles grouped by kind, in cell order, which tiles have an empty side, and the length of every row.
        var cells = board.KindsPlusOne;
        Array.Clear(kindCount);
        Array.Clear(rowLength);
        var crowded = false;
        for (var n = 0; n < Cells; n++)
        {
            var v = cells[n];
            if (v == 0) continue;
            var c = kindCount[v - 1]++;
            if (c < Bucket) cellsOfKind[(v - 1) * Bucket + c] = (byte)n;
            else crowded = true;
            // An empty side: a neighbour's cell is empty, or the tile is on the edge (the ring outside is empty).
            uint i = (uint)n / Board.Cols, j = (uint)n % Board.Cols;
            rowLength[i]++;
            open[n] = i == 0 || i == Board.Rows - 1 || j == 0 || j == Board.Cols - 1
                || cells[n - Board.Cols] == 0 || cells[n + Board.Cols] == 0 || cells[n - 1] == 0 || cells[n + 1] == 0;
        }
        if (!crowded)
        {
            for (var k = 0; k < Kinds; k++) (kindFrom[k], kindTo[k]) = (k * Bucket, k * Bucket + kindCount[k]);
        }
        else
        {
            for (int k = 0, at = 0; k < Kinds; k++, at = kindTo[k - 1])
                (kindFrom[k], kindTo[k], kindCount[k]) = (at, at + kindCount[k], at);
            for (var n = 0; n < Cells; n++)
                if (cells[n] != 0) cellsOfKind[kindCount[cells[n] - 1]++] = (byte)n;
        }

        var list = moves[depth];
        int front = 0, count = 0;
        for (var k = 0; k < Kinds; k++)
        {
            int from = kindFrom[k], to = kindTo[k];
            var kindFirst = count;
            for (var x = from; x < to; x++)
            {
                int p = cellsOfKind[x];
                for (var y = x + 1; y < to && count < MaxMoves; y++)
                {
                    int q = cellsOfKind[y];
                    // A line leaves a tile through an empty side unless the two tiles touch: a tile with no empty
                    // side joins only its neighbour, so most of a full board is not worth asking the rules about.
                    if (!(open[p] && open[q]) && !Touch(p, q)) continue;
                    Cell a = Cell.At(p), b = Cell.At(q);
                    if (Rules.Join(in board, a, b, out _)) list[count++] = new Match(a, b);
                }
            }
            if (count == kindFirst) continue;
            if (still && PairsOff(list.AsSpan(kindFirst, count - kindFirst), cellsOfKind.AsSpan(from, to - from)))
            {
                list[0] = list[kindFirst];
                return 1;
            }
            if (to - from == 2)
            {
                (list[front], list[kindFirst]) = (list[kindFirst], list[front]);
                front++;
            }
        }
        if (sideways)
        {
            ByShortRows(in board, list.AsSpan(0, count));
            return count;
        }
        if (randomOrder)
        {
            Shuffle(list.AsSpan(0, front));
            Shuffle(list.AsSpan(front, count - front));
        }
        if (!still && randomOrder)
        {
            QuietFirst(in board, list.AsSpan(0, front));
            QuietFirst(in board, list.AsSpan(front, count - front));
        }
        return count;
    }

    /// <summary>
    /// Where whole rows slide, the matches in the shortest rows first. A row keeps its tiles packed against one side
    /// and a tile can only be left through an empty cell beside it, so a short row opens the rows above and below it
    /// to lines; matching in the long rows first leaves a wall of full rows with nothing left to join, the dead end
    /// most searches of these boards met. Restarts add a little noise, so each run leaves this order somewhere else.
    /// </summary>
    private void ByShortRows(in Board board, Span<Match> span)
    {
        // rowLength holds this board's rows, counted by Moves.
        if (randomOrder) Shuffle(span);
        var score = scores.AsSpan(0, span.Length);
        for (var m = 0; m < span.Length; m++)
        {
            var s = -8 * (rowLength[span[m].First.I] + rowLength[span[m].Second.I]);
            score[m] = randomOrder ? s - shuffle.Below(RowNoise) : s;
        }
        // Stable, highest score first.
        for (var m = 1; m < span.Length; m++)
        {
            var (move, s) = (span[m], score[m]);
            var at = m;
            for (; at > 0 && score[at - 1] < s; at--)
            {
                span[at] = span[at - 1];
                score[at] = score[at - 1];
            }
            span[at] = move;
            score[at] = s;
        }
    }

    /// <summary>Stable: the matches after which no tile slides go first; they disturb the rest of the board least.</summary>
    private void QuietFirst(in Board board, Span<Match> span)
    {
        var quiet = 0;
        for (var m = 0; m < span.Length; m++)
        {
            probe = board;
            Rules.Slide(ref probe, slide, span[m].First, span[m].Second, slideMoves);
            if (slideMoves.Count != 0) continue;
            var move = span[m];
            span[quiet..m].CopyTo(span[(quiet + 1)..]);
            span[quiet++] = move;
        }
    }

    private void Shuffle(Span<Match> span)
    {
        for (var n = span.Length - 1; n > 0; n--)
        {
            var k = shuffle.Below(n + 1);
            (span[n], span[k]) = (span[k], span[n]);
        }
    }

    // Cells p < q side by side or one above the other.
    private static bool Touch(int p, int q) => q - p == Board.Cols || q - p == 1 && q % Board.Cols != 0;

    /// <summary>
    /// Whether a kind's tiles (<paramref name="kind"/>, its cells) pair off, every pair joinable now, with the first
    /// joinable pair among them. The search the boards are dealt by asks the same.
    /// </summary>
    internal static bool PairsOff(ReadOnlySpan<Match> joinable, ReadOnlySpan<byte> kind)
    {
        if (kind.Length == 2) return true;
        Span<int> rest = stackalloc int[Cells];
        var first = joinable[0];
        var r = 0;
        foreach (var n in kind)
        {
            var c = Cell.At(n);
            if (c != first.First && c != first.Second) rest[r++] = c.Index;
        }
        return PairsOff(joinable, rest[..r]);
    }

    private static bool PairsOff(ReadOnlySpan<Match> joinable, ReadOnlySpan<int> cells)
    {
        if (cells.Length == 0) return true;
        Span<int> rest = stackalloc int[cells.Length];
        for (var y = 1; y < cells.Length; y++)
        {
            if (!Joinable(joinable, cells[0], cells[y])) continue;
            var r = 0;
            for (var z = 1; z < cells.Length; z++)
                if (z != y) rest[r++] = cells[z];
            if (PairsOff(joinable, rest[..r])) return true;
        }
        return false;
    }

    private static bool Joinable(ReadOnlySpan<Match> joinable, int a, int b)
    {
        foreach (var m in joinable)
            if (m.First.Index == a && m.Second.Index == b || m.First.Index == b && m.Second.Index == a) return true;
        return false;
    }

    private static ulong[] MakeZobrist()
    {
        var random = new SplitMix64(0x7A6F627269737421UL);
        var table = new ulong[Cells * Kinds];
        for (var n = 0; n < table.Length; n++) table[n] = random.Next();
        return table;
    }
}
