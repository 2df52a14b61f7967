using Pairpath.Engine;
using Pairpath.Engine.Audio;

namespace Pairpath;

/// <summary>Play controller. This part looks for a pair that can still be joined and shuffles the board when none is left.</summary>
public sealed partial class ControlClick
{
    /// <summary>Carries the shuffle sound.</summary>
    public GameObject soundSwap = null!;
    /// <summary>The panel shown when the shuffle stock is used up.</summary>
    public GameObject? UIShuffle => Screens?.Panel(Screen.Shuffle);
    public ManagerItem _manager = null!;

    // The path of a candidate pair is dropped, so one list serves every check.
    private readonly List<GridPoint> candidatePath = new(4);

    // Kinds below this are chained cell to cell; a board holding any other value is searched cell by cell.
    private const int ChainedKinds = 64;

    // Ends a chain: no later cell of the kind.
    private const int NoCell = -1;

    /// <summary>
    /// Appends the first occupied cell in row-major order that has a joinable partner, then its first such partner,
    /// or nothing when no pair can be joined.
    /// </summary>
    /// <remarks>
    /// The shuffle may run this a dozen times in one frame on a crowded board, so it skips what cannot change the
    /// answer. The finder joins b to a whenever it joins a to b, so by the time a cell is reached none of its
    /// earlier partners joins it (that pair would have been reported): only later partners are tried, each cell
    /// chained to the next one of its kind. And every path leaves a tile through a neighbour, so two tiles that
    /// do not touch can only be joined when each has an empty neighbour or lies on the edge of the board.
    /// </remarks>
    public List<GridPoint> search(List<GridPoint> return_point)
    {
        var grid = mt.mt;
        int rows = Config.row, cols = Config.col, cells = rows * cols;
        Span<int> next = stackalloc int[cells];
        Span<bool> open = stackalloc bool[cells];
        Span<int> last = stackalloc int[ChainedKinds];
        last.Fill(NoCell);
        var chained = true;
        for (int i = rows - 1, n = cells - 1; i >= 0; i--)
            for (var j = cols - 1; j >= 0; j--, n--)
            {
                var kind = grid[i, j];
                if (kind == Matrix.Empty) continue;
                open[n] = i == 0 || j == 0 || i == rows - 1 || j == cols - 1
                    || grid[i - 1, j] == Matrix.Empty || grid[i + 1, j] == Matrix.Empty || grid[i, j - 1] == Matrix.Empty || grid[i, j + 1] == Matrix.Empty;
                if ((uint)kind < ChainedKinds)
                {
                    next[n] = last[kind];
                    last[kind] = n;
                }
                else chained = false;
            }

        for (int i1 = 0, a = 0; i1 < rows; i1++)
            for (var j1 = 0; j1 < cols; j1++, a++)
            {
                var kind = grid[i1, j1];
                if (kind == Matrix.Empty) continue;
                for (var b = chained ? next[a] : a + 1; b != NoCell && b < cells; b = chained ? next[b] : b + 1)
                {
                    int i2 = b / cols, j2 = b - i2 * cols;
                    if (grid[i2, j2] != kind) continue;
                    var touching = Math.Abs(i1 - i2) + Math.Abs(j1 - j2) == 1;
                    if (!touching && !(open[a] && open[b])) continue;
                    if (!checkCondition(i1, j1, i2, j2, candidatePath)) continue;
                    return_point.Add(new GridPoint(i1, j1));
                    return_point.Add(new GridPoint(i2, j2));
                    return return_point;
                }
            }
        return return_point;
    }

    public bool searchHint() => search(new List<GridPoint>()).Count == 2;

    /// <summary>
    /// Runs after every match. With no pair left, shuffles from the stock until a pair exists; the shuffle that is
    /// needed once the stock is empty is still made, and it ends the game whatever it produced.
    /// </summary>
    public void activeSearhHint()
    {
        if (!searchHint())
        {
            var shuffled = false;
            while (_manager.list_item.Count > 0 && numChange >= 0)
            {
                soundSwap.GetComponent<AudioSource>()!.Play();
                isUpdateChange = true;
                numChange--;
                SavedSettings.SetInt(SavedSettings.Shuffle, numChange);
                _manager.swapItem();
                shuffled = true;
                if (searchHint()) break;
            }
            // Once for all the shuffles of this call, which can be a dozen in one frame.
            if (shuffled) _manager.StoreBoard();
        }

        if (numChange >= 0) return;
        isEnd = true;
        SavedProgress.CanContinue = false;
        var extend = ManagerItem.IsExtend(ManagerItem.maxLevel);
        var key = extend ? SavedSettings.HighScoreExtend : SavedSettings.HighScore;
        if (score > SavedSettings.GetFloat(key))
        {
            if (extend) isUpdateHighScoreExtend = true;
            else isUpdateHighScore = true;
            SavedSettings.SetFloat(key, score);
        }
        Statistics.GameLost();
        Screens?.Show(Screen.Shuffle);
        GameOver();
    }
}
