using System.Runtime.CompilerServices;
namespace Pairpath.Model;

public static partial class Rules
{
    // Kinds below this are chained cell to cell; a board holding any other kind is searched cell by cell.
    private const int ChainedKinds = 64;

    // Ends a chain: no later cell of the kind.
    private const int NoCell = -1;

    /// <summary>
    /// The pair the hint shows: the first tile in row-major order that has a partner it can be joined with, and its
    /// first such partner in row-major order (which always comes later). False when no pair can be joined.
    /// </summary>
    /// <remarks>
    /// The shuffle may run this a dozen times in one frame on a crowded board, so it skips what cannot change the
    /// answer. The join is symmetric, so by the time a cell is reached none of its earlier partners joins it (that pair
    /// would have been found): only later partners are tried, each cell chained to the next one of its kind. And every
    /// line leaves a tile through a neighbour, so two tiles that do not touch can only be joined when each has an
    /// empty neighbour or lies on the edge of the board.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool FindPair(in Board board, out Cell first, out Cell second)
    {
        const int rows = Board.Rows, cols = Board.Cols, cells = Board.CellCount;
        Span<int> next = stackalloc int[cells];
        Span<bool> open = stackalloc bool[cells];
        Span<int> last = stackalloc int[ChainedKinds];
        last.Fill(NoCell);
        var chained = true;
        for (int i = rows - 1, n = cells - 1; i >= 0; i--)
            for (var j = cols - 1; j >= 0; j--, n--)
            {
                var kind = board.KindAt(n);
                if (kind == Board.Empty) continue;
                open[n] = i == 0 || j == 0 || i == rows - 1 || j == cols - 1
                    || board.KindAt(n - cols) == Board.Empty || board.KindAt(n + cols) == Board.Empty
                    || board.KindAt(n - 1) == Board.Empty || board.KindAt(n + 1) == Board.Empty;
                if ((uint)kind < ChainedKinds)
                {
                    next[n] = last[kind];
                    last[kind] = n;
                }
                else chained = false;
            }

        var line = default(LinePoints);
        for (int i1 = 0, a = 0; i1 < rows; i1++)
            for (var j1 = 0; j1 < cols; j1++, a++)
            {
                var kind = board.KindAt(a);
                if (kind == Board.Empty) continue;
                if (!open[a])
                {
                    // Shut in, it can only join a neighbour; of the later ones, the one to its right comes first.
                    if (j1 + 1 < cols && board.KindAt(a + 1) == kind && Join(in board, i1, j1, i1, j1 + 1, ref line))
                        return Found(i1, j1, i1, j1 + 1, out first, out second);
                    if (i1 + 1 < rows && board.KindAt(a + cols) == kind && Join(in board, i1, j1, i1 + 1, j1, ref line))
                        return Found(i1, j1, i1 + 1, j1, out first, out second);
                    continue;
                }
                for (var b = chained ? next[a] : a + 1; b != NoCell && b < cells; b = chained ? next[b] : b + 1)
                {
                    if (board.KindAt(b) != kind) continue;
                    var touching = b == a + cols || (b == a + 1 && j1 + 1 < cols);
                    if (!touching && !open[b]) continue;
                    int i2 = b / cols, j2 = b - i2 * cols;
                    if (Join(in board, i1, j1, i2, j2, ref line)) return Found(i1, j1, i2, j2, out first, out second);
                }
            }
        first = second = default;
        return false;
    }

    /// <summary>Whether any pair on the board can still be joined.</summary>
    public static bool AnyPair(in Board board) => FindPair(in board, out _, out _);

    private static bool Found(int i1, int j1, int i2, int j2, out Cell first, out Cell second)
    {
        first = new Cell(i1, j1);
        second = new Cell(i2, j2);
        return true;
    }
}
