using Pairpath.Engine;

namespace Pairpath;

/// <summary>
/// The board grid, the one record of which kind lies on which cell, and the three ways of making it:
/// a new random board for a new level or a new game, and the restore of a saved board.
/// </summary>
public sealed partial class Matrix(PlayState game) : Component
{
    /// <summary>What an empty cell holds, in the grid and in its stored cell key.</summary>
    public const int Empty = -1;

    /// <summary>The number of tile kinds a board is dealt from: the pictures of the set.</summary>
    public const int KindCount = 26;

    /// <summary>Number of tile kinds; kinds are 0 .. maxImage - 1.</summary>
    public int maxImage = KindCount;

    /// <summary>The grid, [row, column]: a kind, or <see cref="Empty"/>. Every generation replaces the array, so never keep it.</summary>
    public int[,] mt = new int[Config.row, Config.col];

    /// <summary>Set once a restore has met an empty cell; from then on a full saved board is restored as it is.</summary>
    public bool dragLevel;

    /// <summary>The play controller on this object, taken on the first frame.</summary>
    public ControlClick? cl;

    public override void Start() => cl = GetComponent<ControlClick>();

    /// <summary>A new random full board; every cell stored.</summary>
    public void RandomMT()
    {
        mt = new int[Config.row, Config.col];
        var maxItem = new List<int>(maxImage);
        InitMaxItem(maxItem);
        PlacePairs(maxItem, AllCells(), Config.row * Config.col / 2);
    }

    /// <summary>A new random full board for a new game.</summary>
    public void LevelStart()
    {
        mt = new int[Config.row, Config.col];
        dragLevel = false;
        var maxItem = new List<int>(maxImage);
        InitMaxItem(maxItem);
        var all = AllCells();
        var shuffled = new List<GridPoint>(all.Count);
        for (var n = Config.row * Config.col; n > 0; n--)
        {
            var index = RandomIndex.Draw(all.Count, scene.Random);
            shuffled.Add(all[index]);
            all.RemoveAt(index);
        }
        PlacePairs(maxItem, shuffled, Config.row * Config.col / 2);
    }

    /// <summary>
    /// Restores the saved board. A board that still has every cell occupied was never played, so it is
    /// replaced by a new one, unless an earlier restore in this run has already met an empty cell.
    /// Returns true when the saved board held a kind past the picture set and a new full one was dealt instead.
    /// </summary>
    public bool LevelRandomMT()
    {
        var cells = Config.row * Config.col;
        mt = new int[Config.row, Config.col];
        var maxItem = new List<int>(maxImage);
        InitMaxItem(maxItem);
        var all = AllCells();
        var occupied = new List<GridPoint>(cells);

        var usable = true;
        for (var n = 0; n < cells; n++)
        {
            var value = game.Store.GetInt(SavedSettings.cellKey(n));
            mt[n / Config.col, n % Config.col] = value;
            if (value >= maxImage) usable = false;
        }

        if (!usable)
        {
            // A kind past the picture set would index past its end when the tiles are laid out, and the
            // board cannot be mended cell by cell without breaking its pairs. Whatever else it holds, it
            // is thrown away like an unplayed board; its empty cells tell nothing, so dragLevel stays.
            PlacePairs(maxItem, all, cells / 2);
            return true;
        }

        for (var n = 0; n < cells; n++)
        {
            var index = RandomIndex.Draw(all.Count, scene.Random);
            var p = all[index];
            int i = (int)p.x, j = (int)p.y;
            if (mt[i, j] < 0) // any value below 0 in the file is taken, and stored again, as an empty cell
            {
                dragLevel = true;
                mt[i, j] = Empty;
                game.Store.SetInt(SavedSettings.cellKey(i, j), Empty);
            }
            else
            {
                occupied.Add(p);
            }
            all.RemoveAt(index);
        }

        if (!dragLevel) PlacePairs(maxItem, occupied, cells / 2);
        return false;
    }

    /// <summary>Appends the kinds 0 .. maxImage - 1 in increasing order.</summary>
    public void InitMaxItem(List<int> maxItem)
    {
        for (var k = 0; k < maxImage; k++) maxItem.Add(k);
    }

    /// <summary>Puts the kind on a randomly drawn free cell, stores it, and takes that cell out of the free list.</summary>
    public void addIJ(int random_maxItem_tmp, List<GridPoint> list_point)
    {
        var index = RandomIndex.Draw(list_point.Count, scene.Random);
        var p = list_point[index];
        int i = (int)p.x, j = (int)p.y;
        mt[i, j] = random_maxItem_tmp;
        game.Store.SetInt(SavedSettings.cellKey(i, j), random_maxItem_tmp);
        list_point.RemoveAt(index);
    }

    // Each pair takes a kind from the pool and two independently drawn cells; the pool is refilled when
    // it runs dry, so kinds are spread as evenly as the pair count allows.
    private void PlacePairs(List<int> maxItem, List<GridPoint> freeCells, int pairs)
    {
        for (var n = 0; n < pairs; n++)
        {
            var index = RandomIndex.Draw(maxItem.Count, scene.Random);
            var kind = maxItem[index];
            maxItem.RemoveAt(index);
            addIJ(kind, freeCells);
            addIJ(kind, freeCells);
            if (maxItem.Count == 0) InitMaxItem(maxItem);
        }
    }

    private static List<GridPoint> AllCells()
    {
        var cells = new List<GridPoint>(Config.row * Config.col);
        for (var i = 0; i < Config.row; i++)
            for (var j = 0; j < Config.col; j++)
                cells.Add(new GridPoint(i, j));
        return cells;
    }
}
