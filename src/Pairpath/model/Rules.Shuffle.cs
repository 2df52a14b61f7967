using System.Runtime.CompilerServices;
using Pairpath.Engine;

namespace Pairpath.Model;

public static partial class Rules
{
    /// <summary>
    /// Shuffles the tiles among the occupied cells: a run of exchanges over the tiles in list order, each drawing its
    /// partner from the front of the list (so not a uniform permutation), one draw from <paramref name="random"/> per
    /// tile. <paramref name="moves"/> receives, in list order of the cells they arrive on, the tiles that end on
    /// another cell. The occupied cells and their places in the laying order stay; only the kinds change places.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Shuffle(ref Board board, IRandomSource random, MoveList moves)
    {
        moves.Clear();
        Span<byte> cells = stackalloc byte[Board.CellCount];
        var n = board.TilesInOrder(cells);
        // tileOf[k]: the list place whose tile stands on the k-th cell now.
        Span<byte> tileOf = stackalloc byte[Board.CellCount];
        for (var k = 0; k < n; k++) tileOf[k] = (byte)k;
        for (var index = 0; index < n; index++)
        {
            var idx = RandomIndex.Draw(n - index, random);
            if (idx == index) continue;
            (tileOf[index], tileOf[idx]) = (tileOf[idx], tileOf[index]);
        }

        Span<int> kinds = stackalloc int[Board.CellCount];
        for (var k = 0; k < n; k++) kinds[k] = board.KindAt(cells[k]);
        for (var k = 0; k < n; k++)
        {
            var from = tileOf[k];
            if (from == k) continue;
            board.SetKindAt(cells[k], kinds[from]);
            moves.Add(new Move(Cell.At(cells[from]), Cell.At(cells[k])));
        }
    }

    /// <summary><see cref="Shuffle(ref Board, IRandomSource, MoveList)"/> without the moves.</summary>
    public static void Shuffle(ref Board board, IRandomSource random) => Shuffle(ref board, random, scratch ??= new MoveList());

    [ThreadStatic] private static MoveList? scratch;
}
