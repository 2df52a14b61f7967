using System.Runtime.CompilerServices;
using Pairpath.Engine;
using Pairpath.Model;

namespace Pairpath;

/// <summary>Tile manager. This part shuffles the tiles among the occupied cells when no pair can be joined.</summary>
public sealed partial class ManagerItem
{
    private readonly MoveList shuffleMoves = new();
    // Per cell, before the shuffle: the tile on it and the target and draw order that come with the cell.
    private readonly Item?[] tileOn = new Item?[Board.CellCount];
    private readonly (float x, float y, int o)[] placeOf = new (float, float, int)[Board.CellCount];
    private readonly Item?[] tileAfter = new Item?[Board.CellCount];
    private readonly byte[] entryCell = new byte[Board.CellCount];

    /// <summary>
    /// Shuffles the tiles by <see cref="Rules.Shuffle(ref Board, IRandomSource, MoveList)"/>: the tiles glide to the
    /// cells it gives them, and the list keeps its order of cells, which the slides need.
    /// </summary>
    /// <remarks>Only the grid changes; <see cref="StoreBoard"/> brings the saved board back in step.</remarks>
    public void swapItem()
    {
        var board = ReadTiles();
        Rules.Shuffle(ref board, scene.Random, shuffleMoves);
        if (shuffleMoves.Count == 0) return;

        Array.Copy(tileOn, tileAfter, tileOn.Length);
        foreach (var m in shuffleMoves)
        {
            var it = tileOn[m.From.Index]!;
            tileAfter[m.To.Index] = it;
            // The tile takes the cell's target and draw order as they were, as if it had changed places with its tile.
            var (x, y, o) = placeOf[m.To.Index];
            it._i = m.To.I;
            it._j = m.To.J;
            it._x = x;
            it._y = y;
            it.setOrder(o);
            it.isActive = true;
        }
        // Each entry keeps its cell and names the tile standing there now.
        for (var k = 0; k < list_item.Count; k++) list_item[k] = tileAfter[entryCell[k]]!.gameObject;
        board.CopyTo(mt.mt);
    }

    /// <summary>
    /// Stores every tile's cell with its kind. After a shuffle the saved board must equal the grid again before the
    /// frame ends, or the next match and slide would store kinds over cells whose saved kinds were never exchanged,
    /// and a continued game would come back with the wrong tiles.
    /// </summary>
    public void StoreBoard()
    {
        foreach (var tile in list_item)
        {
            var it = tile.GetComponent<Item>()!;
            game.Store.SetInt(SavedSettings.cellKey(it._i, it._j), it._idItem);
        }
    }

    /// <summary>The tiles on the board as a board value, each at its place in the list: what a tool or a step back starts from.</summary>
    public Board BoardOfTiles() => ReadTiles();

    /// <summary>The board of the tiles; on the way, each cell's tile with its target and draw order, and each entry's cell.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Board ReadTiles()
    {
        Array.Clear(tileOn);
        var board = new Board();
        for (var k = 0; k < list_item.Count; k++)
        {
            var it = list_item[k].GetComponent<Item>()!;
            board.Set(it._i, it._j, it._idItem, k);
            var n = it._i * Board.Cols + it._j;
            tileOn[n] = it;
            placeOf[n] = (it._x, it._y, it._o);
            entryCell[k] = (byte)n;
        }
        return board;
    }
}
