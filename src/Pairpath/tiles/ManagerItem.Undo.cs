using Pairpath.Model;

namespace Pairpath;

/// <summary>Tile manager. This part lays a board given whole: the board before a match, when the match is taken back.</summary>
public sealed partial class ManagerItem
{
    /// <summary>
    /// Puts <paramref name="board"/> on the table at once: the tiles, each in its place in the list as the board laid
    /// them (the slides walk the list in that order), standing on their cells; the grid and every cell key with them.
    /// </summary>
    public void LayBoard(in Board board)
    {
        // Out of sight at once: the tiles of the board taken back would otherwise show for their last tenth of a second.
        foreach (var tile in list_item) tile.SetActive(false);
        RemoveListItem();
        board.CopyTo(mt.mt);
        addItem();
        var placed = board;
        list_item.Sort((a, b) => placed.PlaceAt(Index(a)).CompareTo(placed.PlaceAt(Index(b))));
        foreach (var tile in list_item)
        {
            var it = tile.GetComponent<Item>()!;
            it.transform.position = new System.Numerics.Vector3(it._x, it._y, 0f);
            it.isActive = false;
        }
        for (var i = 0; i < Config.row; i++)
            for (var j = 0; j < Config.col; j++)
                game.Store.SetInt(SavedSettings.cellKey(i, j), mt.mt[i, j]);
    }

    private static int Index(Engine.GameObject tile)
    {
        var it = tile.GetComponent<Item>()!;
        return it._i * Board.Cols + it._j;
    }
}
