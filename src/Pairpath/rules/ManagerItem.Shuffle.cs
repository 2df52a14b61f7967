using Pairpath.Engine;

namespace Pairpath;

/// <summary>Tile manager. This part shuffles the tiles among the occupied cells when no pair can be joined.</summary>
public sealed partial class ManagerItem
{
    /// <summary>Holding slot while two list entries change places.</summary>
    public GameObject? temp;

    /// <summary>
    /// A random run of exchanges over the whole list. Each exchange swaps two entries together with their cells,
    /// so every entry keeps its cell and the list keeps the row-major order that the slides need.
    /// The partner is drawn from the front of the list, so this is not a uniform permutation.
    /// </summary>
    /// <remarks>Only the grid changes; <see cref="StoreBoard"/> brings the saved board back in step.</remarks>
    public void swapItem()
    {
        var n = list_item.Count;
        for (var index = 0; index < n; index++)
        {
            var idx = Matrix.getRandomIndex(index, n - 1, scene.Random);
            if (idx == index) continue;
            var first = list_item[index].GetComponent<Item>()!;
            var second = list_item[idx].GetComponent<Item>()!;
            temp = list_item[index];
            list_item[index] = list_item[idx];
            list_item[idx] = temp;
            swap(first, second);
        }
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
            SavedSettings.SetInt(SavedSettings.cellKey(it._i, it._j), it._idItem);
        }
    }

    /// <summary>The two tiles exchange cells and glide there; the kinds change places in the grid, not in the store.</summary>
    public void swap(Item _item1, Item _item2)
    {
        int i = _item1._i, j = _item1._j, o = _item1._o;
        float x = _item1._x, y = _item1._y;
        var grid = mt.mt;

        _item1._i = _item2._i;
        _item1._j = _item2._j;
        _item1._x = _item2._x;
        _item1._y = _item2._y;
        _item1.setOrder(_item2._o);
        grid[_item1._i, _item1._j] = _item1._idItem;

        _item2._i = i;
        _item2._j = j;
        _item2._x = x;
        _item2._y = y;
        _item2.setOrder(o);
        grid[i, j] = _item2._idItem;

        _item1.isActive = true;
        _item2.isActive = true;
    }
}
