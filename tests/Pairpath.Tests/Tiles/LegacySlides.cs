using Pairpath.Engine;

namespace Pairpath.Tests.Tiles;

/// <summary>The slides as they were written before the table, kept only to compare the table against.</summary>
internal static class LegacySlides
{
    /// <summary>Both removed cells are already out of the list, -1 in the grid and -1 in the store.</summary>
    public static void moveItem(ManagerItem m, int i1, int j1, int i2, int j2)
    {
        var level = ControlClick.level;
        if (m.isClassic)
        {
            switch (level % 10)
            {
                case 1: moveLevel1(m, i1, j1, i2, j2); break;
                case 2: moveLevel2(m, i1, j1, i2, j2); break;
                case 3: moveLevel3(m, i1, j1, i2, j2); break;
                case 4: moveLevel4(m, i1, j1, i2, j2); break;
                case 5: moveLevel5(m, i1, j1, i2, j2); break;
                case 6: moveLevel2side(m, i1, j1, i2, j2); break;
                case 7: moveLevel89(m, i1, j1, i2, j2); break;
                default: m.cc.activeSearhHint(); break;
            }
            return;
        }

        // The long mode's last three levels reach the entries beyond 9 instead of repeating 0, 1 and 2.
        switch (level is >= 10 and <= 12 ? level : level % 10)
        {
            case 1: moveLevel1(m, i1, j1, i2, j2); break;
            case 2: moveLevel2(m, i1, j1, i2, j2); break;
            case 3: moveLevel3(m, i1, j1, i2, j2); break;
            case 4: moveLevel4(m, i1, j1, i2, j2); break;
            case 5: moveLevel5(m, i1, j1, i2, j2); break;
            case 6: moveLevel2side(m, i1, j1, i2, j2); break;
            case 7: moveLevelTopLeftBotRight(m, i1, j1, i2, j2); break;
            case 8: moveLevelTopRightBotLeft(m, i1, j1, i2, j2); break;
            case 9: moveLevel67(m, i1, j1, i2, j2); break;
            case 10: moveLevel67(m, i2, j2, i1, j1); break;
            case 11: moveLevel89(m, i1, j1, i2, j2); break;
            case 12: moveLevel89(m, i2, j2, i1, j1); break;
            default: m.cc.activeSearhHint(); break;
        }
    }

    public static void moveLevel1(ManagerItem m, int i1, int j1, int i2, int j2)
    {
        StoreRemoved(i1, j1, i2, j2);
        m.cc.activeSearhHint();
    }

    /// <summary>Down: every tile above a gap drops one cell per gap below it.</summary>
    public static void moveLevel2(ManagerItem m, int i1, int j1, int i2, int j2)
    {
        StoreRemoved(i1, j1, i2, j2);
        List<GameObject> list1 = new(), list2 = new(), list3 = new();
        foreach (var tile in m.list_item)
        {
            var it = tile.GetComponent<Item>()!;
            int r = it._i, c = it._j;
            if (j1 == j2)
            {
                if (c != j1) continue;
                if (r < i1 && r < i2) list3.Add(tile);
                else if (Between(r, i1, i2)) list1.Add(tile);
            }
            else if (c == j1 && r < i1) list1.Add(tile);
            else if (c == j2 && r < i2) list2.Add(tile);
        }
        Backward(m, list1, move2, 1);
        Backward(m, list2, move2, 1);
        Backward(m, list3, move2, 2);
        m.cc.activeSearhHint();
    }

    /// <summary>Up: the mirror of <see cref="moveLevel2"/>.</summary>
    public static void moveLevel3(ManagerItem m, int i1, int j1, int i2, int j2)
    {
        StoreRemoved(i1, j1, i2, j2);
        List<GameObject> list1 = new(), list2 = new(), list3 = new();
        foreach (var tile in m.list_item)
        {
            var it = tile.GetComponent<Item>()!;
            int r = it._i, c = it._j;
            if (j1 == j2)
            {
                if (c != j1) continue;
                if (r > i1 && r > i2) list3.Add(tile);
                else if (Between(r, i1, i2)) list1.Add(tile);
            }
            else if (c == j1 && r > i1) list1.Add(tile);
            else if (c == j2 && r > i2) list2.Add(tile);
        }
        Forward(m, list1, move3, 1);
        Forward(m, list2, move3, 1);
        Forward(m, list3, move3, 2);
        m.cc.activeSearhHint();
    }

    /// <summary>Right: every tile left of a gap moves one cell per gap right of it.</summary>
    public static void moveLevel4(ManagerItem m, int i1, int j1, int i2, int j2)
    {
        StoreRemoved(i1, j1, i2, j2);
        List<GameObject> list1 = new(), list2 = new(), list3 = new();
        foreach (var tile in m.list_item)
        {
            var it = tile.GetComponent<Item>()!;
            int r = it._i, c = it._j;
            if (i1 == i2)
            {
                if (r != i1) continue;
                if (c < j1 && c < j2) list3.Add(tile);
                else if (j2 < c && c < j1) list1.Add(tile);
                else if (j1 < c && c < j2) list2.Add(tile);
            }
            else if (r == i1 && c < j1) list1.Add(tile);
            else if (r == i2 && c < j2) list2.Add(tile);
        }
        Backward(m, list1, move4, 1);
        Backward(m, list2, move4, 1);
        Backward(m, list3, move4, 2);
        m.cc.activeSearhHint();
    }

    /// <summary>Left: the mirror of <see cref="moveLevel4"/>.</summary>
    public static void moveLevel5(ManagerItem m, int i1, int j1, int i2, int j2)
    {
        StoreRemoved(i1, j1, i2, j2);
        List<GameObject> list1 = new(), list2 = new(), list3 = new();
        foreach (var tile in m.list_item)
        {
            var it = tile.GetComponent<Item>()!;
            int r = it._i, c = it._j;
            if (i1 == i2)
            {
                if (r != i1) continue;
                if (c > j1 && c > j2) list3.Add(tile);
                else if (j1 < c && c < j2) list1.Add(tile);
                else if (j2 < c && c < j1) list2.Add(tile);
            }
            else if (r == i1 && c > j1) list1.Add(tile);
            else if (r == i2 && c > j2) list2.Add(tile);
        }
        Forward(m, list1, move5, 1);
        Forward(m, list2, move5, 1);
        Forward(m, list3, move5, 2);
        m.cc.activeSearhHint();
    }

    /// <summary>
    /// Out to both side edges: columns 0..H go left, the rest right, so a row's gaps collect around its middle.
    /// A gap in column H or H + 1 has no tile of its part between it and the middle and stays open.
    /// </summary>
    public static void moveLevel2side(ManagerItem m, int i1, int j1, int i2, int j2)
    {
        StoreRemoved(i1, j1, i2, j2);
        var h = Config.col / 2;
        List<GameObject> list1 = new(), list2 = new(), list3 = new(), list4 = new();
        foreach (var tile in m.list_item)
        {
            var it = tile.GetComponent<Item>()!;
            int r = it._i, c = it._j;
            if (i1 == i2)
            {
                if (r != i1) continue;
                if (Between(c, j1, j2)) (c <= h ? list1 : list3).Add(tile);
                else if (c > j1 && c > j2 && c <= h) list2.Add(tile);
                else if (c < j1 && c < j2 && c > h) list4.Add(tile);
            }
            else if ((r == i1 && j1 < c && c <= h) || (r == i2 && j2 < c && c <= h)) list1.Add(tile);
            else if ((r == i1 && h < c && c < j1) || (r == i2 && h < c && c < j2)) list3.Add(tile);
        }
        Forward(m, list1, move2side, 1);
        Forward(m, list2, move2side, 2);
        Backward(m, list3, move2side, -1);
        Backward(m, list4, move2side, -2);
        m.cc.activeSearhHint();
    }

    /// <summary>The top half (rows 0..HR - 1) slides right, the bottom half left; each half closes its own gaps.</summary>
    public static void moveLevelTopLeftBotRight(ManagerItem m, int i1, int j1, int i2, int j2)
    {
        StoreRemoved(i1, j1, i2, j2);
        var hr = Config.row / 2;
        List<GameObject> list1 = new(), list2 = new(), list3 = new(), list4 = new();
        foreach (var tile in m.list_item)
        {
            var it = tile.GetComponent<Item>()!;
            int r = it._i, c = it._j;
            if (i1 == i2 && i1 < hr)
            {
                if (r != i1) continue;
                if (c < j1 && c < j2) list2.Add(tile);
                else if (Between(c, j1, j2)) list1.Add(tile);
            }
            else if (i1 == i2)
            {
                if (r != i1) continue;
                if (c > j1 && c > j2) list4.Add(tile);
                else if (Between(c, j1, j2)) list3.Add(tile);
            }
            else if (r < hr)
            {
                if ((r == i1 && c < j1) || (r == i2 && c < j2)) list1.Add(tile);
            }
            else if ((r == i1 && c > j1) || (r == i2 && c > j2)) list3.Add(tile);
        }
        Backward(m, list1, move4, 1);
        Backward(m, list2, move4, 2);
        Forward(m, list3, move5, 1);
        Forward(m, list4, move5, 2);
        m.cc.activeSearhHint();
    }

    /// <summary>The top half slides left, the bottom half right.</summary>
    public static void moveLevelTopRightBotLeft(ManagerItem m, int i1, int j1, int i2, int j2)
    {
        StoreRemoved(i1, j1, i2, j2);
        var hr = Config.row / 2;
        List<GameObject> list1 = new(), list2 = new(), list3 = new(), list4 = new();
        foreach (var tile in m.list_item)
        {
            var it = tile.GetComponent<Item>()!;
            int r = it._i, c = it._j;
            if (i1 == i2 && i1 < hr)
            {
                if (r != i1) continue;
                if (c > j1 && c > j2) list4.Add(tile);
                else if (Between(c, j1, j2)) list3.Add(tile);
            }
            else if (i1 == i2)
            {
                if (r != i1) continue;
                if (c < j1 && c < j2) list2.Add(tile);
                else if (Between(c, j1, j2)) list1.Add(tile);
            }
            else if (r < hr)
            {
                if ((r == i1 && c > j1) || (r == i2 && c > j2)) list3.Add(tile);
            }
            else if ((r == i1 && c < j1) || (r == i2 && c < j2)) list1.Add(tile);
        }
        Backward(m, list1, move4, 1);
        Backward(m, list2, move4, 2);
        Forward(m, list3, move5, 1);
        Forward(m, list4, move5, 2);
        m.cc.activeSearhHint();
    }

    /// <summary>
    /// Each gap is filled vertically from its outer side: the upper one from above, the lower one from below
    /// (in one row, the second cell counts as the upper). Tiles between two gaps of a column stay.
    /// </summary>
    public static void moveLevel89(ManagerItem m, int i1, int j1, int i2, int j2)
    {
        StoreRemoved(i1, j1, i2, j2);
        int ui, uj, li, lj;
        if (i1 < i2) { ui = i1; uj = j1; li = i2; lj = j2; }
        else { ui = i2; uj = j2; li = i1; lj = j1; }
        List<GameObject> above = new(), below = new();
        foreach (var tile in m.list_item)
        {
            var it = tile.GetComponent<Item>()!;
            if (it._j == uj && it._i < ui) above.Add(tile);
            else if (it._j == lj && it._i > li) below.Add(tile);
        }
        Backward(m, above, move89, 0);
        Forward(m, below, move89, 1);
        m.cc.activeSearhHint();
    }

    /// <summary>Each gap is filled horizontally from its outer side (in one column, the second cell counts as the western).</summary>
    public static void moveLevel67(ManagerItem m, int i1, int j1, int i2, int j2)
    {
        StoreRemoved(i1, j1, i2, j2);
        int wi, wj, ei, ej;
        if (j1 < j2) { wi = i1; wj = j1; ei = i2; ej = j2; }
        else { wi = i2; wj = j2; ei = i1; ej = j1; }
        List<GameObject> west = new(), east = new();
        foreach (var tile in m.list_item)
        {
            var it = tile.GetComponent<Item>()!;
            if (it._i == wi && it._j < wj) west.Add(tile);
            else if (it._i == ei && it._j > ej) east.Add(tile);
        }
        Backward(m, west, move67, 0);
        Forward(m, east, move67, 1);
        m.cc.activeSearhHint();
    }

    public static void move2(ManagerItem m, Item _item, int down) => Relocate(m, _item, _item._i + down, _item._j, vertical: true, stepNow: true);

    public static void move3(ManagerItem m, Item _item, int down) => Relocate(m, _item, _item._i - down, _item._j, vertical: true, stepNow: true);

    /// <summary>Right; unlike the other movers it leaves the first glide step to the tile's own update.</summary>
    public static void move4(ManagerItem m, Item _item, int down) => Relocate(m, _item, _item._i, _item._j + down, vertical: false, stepNow: false);

    public static void move5(ManagerItem m, Item _item, int down) => Relocate(m, _item, _item._i, _item._j - down, vertical: false, stepNow: true);

    /// <summary>Left for a positive step, right for a negative one.</summary>
    public static void move2side(ManagerItem m, Item _item, int down) => Relocate(m, _item, _item._i, _item._j - down, vertical: false, stepNow: true);

    public static void move89(ManagerItem m, Item _item, int down) =>
        Relocate(m, _item, down == 0 ? _item._i + 1 : _item._i - 1, _item._j, vertical: true, stepNow: true);

    public static void move67(ManagerItem m, Item _item, int down) =>
        Relocate(m, _item, _item._i, down == 0 ? _item._j + 1 : _item._j - 1, vertical: false, stepNow: true);

    /// <summary>Moves a tile to another cell, keeping grid, stored keys, its fields and its draw order in step.</summary>
    private static void Relocate(ManagerItem m, Item t, int ni, int nj, bool vertical, bool stepNow)
    {
        var grid = m.mt.mt;
        grid[t._i, t._j] = -1;
        SavedSettings.SetInt(SavedSettings.cellKey(t._i, t._j), -1);
        grid[ni, nj] = t._idItem;
        SavedSettings.SetInt(SavedSettings.cellKey(ni, nj), t._idItem);
        t._i = ni;
        t._j = nj;
        if (vertical) t._y = Config.yStart - ni * Config.itemHeight;
        else t._x = Config.xStart + nj * Config.itemWidth;
        t.setOrder((nj + ni * Config.row) * 3 + 1);
        t.isActive = true;
        if (stepNow) t.moveItem();
    }

    private static void StoreRemoved(int i1, int j1, int i2, int j2)
    {
        SavedSettings.SetInt(SavedSettings.cellKey(i1, j1), -1);
        SavedSettings.SetInt(SavedSettings.cellKey(i2, j2), -1);
    }

    private static bool Between(int v, int a, int b) => a < b ? a < v && v < b : b < v && v < a;

    private static void Forward(ManagerItem m, List<GameObject> list, Action<ManagerItem, Item, int> mover, int step)
    {
        for (var n = 0; n < list.Count; n++)
            if (!list[n].IsGone()) mover(m, list[n].GetComponent<Item>()!, step);
    }

    private static void Backward(ManagerItem m, List<GameObject> list, Action<ManagerItem, Item, int> mover, int step)
    {
        for (var n = list.Count - 1; n >= 0; n--)
            if (!list[n].IsGone()) mover(m, list[n].GetComponent<Item>()!, step);
    }
}
