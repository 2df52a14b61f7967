using System.Runtime.CompilerServices;

namespace Pairpath.Model;

/// <summary>
/// The points of a join's line, in the order the game draws them: [A, B] for a straight line, [C, A, B] for one
/// turn at C, [C1, C2, A, B] for two turns walked A, C1, C2, B (one detour gives [C1, C2, B, A]). Corners may lie
/// on the ring outside the board.
/// </summary>
public struct LinePoints
{
    private Points points;
    private int count;

    [InlineArray(4)]
    private struct Points { private Cell element; }

    public readonly int Count => count;

    public readonly Cell this[int n] => (uint)n < (uint)count ? points[n] : throw new ArgumentOutOfRangeException(nameof(n));

    internal void Clear() => count = 0;

    /// <summary>Appends the cell unless it is already in the line.</summary>
    internal void Add(int i, int j)
    {
        var c = new Cell(i, j);
        for (var n = 0; n < count; n++)
            if (points[n] == c) return;
        points[count++] = c;
    }

    /// <summary>The points as the line display takes them.</summary>
    public readonly void CopyTo(List<GridPoint> line)
    {
        line.Clear();
        for (var n = 0; n < count; n++) line.Add(points[n].ToGridPoint());
    }

    public override readonly string ToString()
    {
        var parts = new string[count];
        for (var n = 0; n < count; n++) parts[n] = points[n].ToString();
        return string.Join(", ", parts);
    }
}

/// <summary>
/// One tile going from a cell to another. <see cref="StepsAtOnce"/>: the tile takes its first glide step in the frame
/// it moves; tiles slid right by the plain right-hand slides leave it to their own next update.
/// </summary>
public readonly record struct Move(Cell From, Cell To, bool StepsAtOnce = true)
{
    /// <summary>Along its column; otherwise along its row (a shuffle's move may be neither).</summary>
    public bool Vertical => From.J == To.J;
}

/// <summary>
/// The moves of a slide or a shuffle in the order the tiles move. Made once and reused: filling it allocates nothing.
/// </summary>
public sealed class MoveList
{
    private readonly Move[] moves = new Move[Board.CellCount];

    public int Count { get; private set; }

    public Move this[int n] => (uint)n < (uint)Count ? moves[n] : throw new ArgumentOutOfRangeException(nameof(n));

    public ReadOnlySpan<Move> AsSpan() => moves.AsSpan(0, Count);

    public ReadOnlySpan<Move>.Enumerator GetEnumerator() => AsSpan().GetEnumerator();

    public void Clear() => Count = 0;

    internal void Add(Move move) => moves[Count++] = move;
}
