namespace Pairpath.Puzzles;

/// <summary>
/// Deals kinds in pairs over the cells of a shape from a <see cref="SplitMix64"/>, the same way on every machine:
/// kinds come from a pool holding each once, refilled when empty (so they spread as evenly as the pairs allow), and
/// each tile of a pair goes to a free cell drawn anywhere in the shape.
/// </summary>
public static class SeededDeal
{
    public const int Rows = 9, Cols = 16, Cells = Rows * Cols;

    /// <summary>
    /// The board, row-major: a kind on every cell of <paramref name="shape"/> that is not <see cref="Matrix.Empty"/>,
    /// <see cref="Matrix.Empty"/> elsewhere. The shape must hold an even number of tiles.
    /// </summary>
    public static int[] Deal(ReadOnlySpan<int> shape, ref SplitMix64 random, int kinds = Matrix.KindCount)
    {
        if (shape.Length != Cells) throw new ArgumentException($"a shape has {Cells} cells, not {shape.Length}", nameof(shape));
        Span<int> free = stackalloc int[Cells];
        var count = 0;
        for (var n = 0; n < Cells; n++)
            if (shape[n] != Matrix.Empty) free[count++] = n;
        if (count % 2 != 0) throw new ArgumentException($"a shape needs an even number of tiles, not {count}", nameof(shape));

        var board = new int[Cells];
        Array.Fill(board, Matrix.Empty);
        Span<int> pool = stackalloc int[kinds];
        var left = 0;
        for (var pair = count / 2; pair > 0; pair--)
        {
            if (left == 0)
                for (left = 0; left < kinds; left++) pool[left] = left;
            var k = random.Below(left);
            var kind = pool[k];
            pool[(k + 1)..left].CopyTo(pool[k..]);
            left--;
            for (var tile = 0; tile < 2; tile++)
            {
                var c = random.Below(count);
                board[free[c]] = kind;
                free[(c + 1)..count].CopyTo(free[c..]);
                count--;
            }
        }
        return board;
    }

    /// <summary>A shape of every cell: a full board.</summary>
    public static int[] FullShape() => new int[Cells];

    /// <summary>
    /// A short fingerprint of a board (FNV-1a, 64 bits, over the cells as 32-bit little-endian values), for pinning a
    /// deal in a test and for telling two boards apart at a glance.
    /// </summary>
    public static string Digest(ReadOnlySpan<int> board)
    {
        var h = 0xCBF29CE484222325UL;
        foreach (var v in board)
            for (var b = 0; b < 4; b++)
            {
                h ^= (byte)(v >> (8 * b));
                h *= 0x100000001B3UL;
            }
        return h.ToString("x16");
    }
}
