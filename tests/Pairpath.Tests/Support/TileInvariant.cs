using Pairpath.Engine;
using Pairpath.Engine.Rendering;

namespace Pairpath.Tests.Support;

/// <summary>What must hold between the grid, the saved board and the tiles whenever the game waits for a tap.</summary>
public static class TileInvariant
{
    /// <summary>The first disagreement found, or null when grid, store, tiles and draw orders all agree.</summary>
    public static string? FindFault(TestGame game, bool store = true) => FindFault(game.Manager, game.Grid, store);

    /// <inheritdoc cref="FindFault(TestGame, bool)"/>
    public static string? FindFault(PlayGame game) => FindFault(game.Manager, game.Grid, store: true);

    private static string? FindFault(ManagerItem manager, int[,] grid, bool store)
    {
        var stored = Boards.Stored();
        var onCell = new Item?[Config.row, Config.col];
        foreach (var tile in manager.list_item)
        {
            if (tile.IsGone()) return $"a destroyed tile is still listed";
            var t = tile.GetComponent<Item>()!;
            if (t._i < 0 || t._i >= Config.row || t._j < 0 || t._j >= Config.col) return $"a tile stands off the board at ({t._i}, {t._j})";
            if (onCell[t._i, t._j] is not null) return $"two tiles on ({t._i}, {t._j})";
            onCell[t._i, t._j] = t;
            var centre = Config.CellToWorld(t._i, t._j);
            if (Math.Abs(t._x - centre.X) > 1e-4f || Math.Abs(t._y - centre.Y) > 1e-4f)
                return $"the tile on ({t._i}, {t._j}) heads for ({t._x}, {t._y})";
            var o = Config.DrawOrder(t._i, t._j);
            if (t._o != o || tile.GetComponent<SpriteRenderer>()!.sortingOrder != o || t.bg.GetComponent<SpriteRenderer>()!.sortingOrder != o - 2)
                return $"the tile on ({t._i}, {t._j}) draws at {t._o} instead of {o}";
        }
        for (var i = 0; i < Config.row; i++)
            for (var j = 0; j < Config.col; j++)
            {
                var kind = onCell[i, j]?._idItem ?? -1;
                if (grid[i, j] != kind || (store && stored[i, j] != kind))
                    return $"cell ({i}, {j}): tile {kind}, grid {grid[i, j]}, stored {stored[i, j]}";
            }
        return null;
    }

    /// <summary>Null when, within every column, the listed tiles stand in ascending rows.</summary>
    public static string? ColumnOrderFault(TestGame game) => OrderFault(game, t => t._j, t => t._i, "column");

    /// <summary>Null when, within every row, the listed tiles stand in ascending columns.</summary>
    public static string? RowOrderFault(TestGame game) => OrderFault(game, t => t._i, t => t._j, "row");

    private static string? OrderFault(TestGame game, Func<Item, int> line, Func<Item, int> along, string name)
    {
        var last = new Dictionary<int, int>();
        foreach (var t in game.Tiles)
        {
            if (last.TryGetValue(line(t), out var previous) && along(t) <= previous)
                return $"{name} {line(t)} is listed out of order at ({t._i}, {t._j})";
            last[line(t)] = along(t);
        }
        return null;
    }
}
