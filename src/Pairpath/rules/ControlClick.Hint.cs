using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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

    // The path of a candidate pair is dropped, so one list serves every check; and the pair that searchHint
    // finds is dropped too, so one list serves every search of a frame that shuffles a dozen times.
    private readonly List<GridPoint> candidatePath = new(4);
    private readonly List<GridPoint> hintPair = new(2);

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
        if (grid.GetLength(0) != rows || grid.GetLength(1) != cols) throw new InvalidOperationException("the grid is not the size of the board");
        // The grid row by row, cell n = i x cols + j.
        var g = MemoryMarshal.CreateSpan(ref Unsafe.As<byte, int>(ref MemoryMarshal.GetArrayDataReference(grid)), grid.Length);
        Span<int> next = stackalloc int[cells];
        Span<bool> open = stackalloc bool[cells];
        Span<int> last = stackalloc int[ChainedKinds];
        last.Fill(NoCell);
        var chained = true;
        for (int i = rows - 1, n = cells - 1; i >= 0; i--)
            for (var j = cols - 1; j >= 0; j--, n--)
            {
                var kind = g[n];
                if (kind == Matrix.Empty) continue;
                open[n] = i == 0 || j == 0 || i == rows - 1 || j == cols - 1
                    || g[n - cols] == Matrix.Empty || g[n + cols] == Matrix.Empty || g[n - 1] == Matrix.Empty || g[n + 1] == Matrix.Empty;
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
                var kind = g[a];
                if (kind == Matrix.Empty) continue;
                if (!open[a])
                {
                    // Shut in, it can only join a neighbour; of the later ones, the one to its right comes first.
                    if (j1 + 1 < cols && g[a + 1] == kind && checkCondition(i1, j1, i1, j1 + 1, candidatePath))
                        return Found(return_point, i1, j1, i1, j1 + 1);
                    if (i1 + 1 < rows && g[a + cols] == kind && checkCondition(i1, j1, i1 + 1, j1, candidatePath))
                        return Found(return_point, i1, j1, i1 + 1, j1);
                    continue;
                }
                for (var b = chained ? next[a] : a + 1; b != NoCell && b < cells; b = chained ? next[b] : b + 1)
                {
                    if (g[b] != kind) continue;
                    var touching = b == a + cols || (b == a + 1 && j1 + 1 < cols);
                    if (!touching && !open[b]) continue;
                    int i2 = b / cols, j2 = b - i2 * cols;
                    if (checkCondition(i1, j1, i2, j2, candidatePath)) return Found(return_point, i1, j1, i2, j2);
                }
            }
        return return_point;
    }

    private static List<GridPoint> Found(List<GridPoint> return_point, int i1, int j1, int i2, int j2)
    {
        return_point.Add(new GridPoint(i1, j1));
        return_point.Add(new GridPoint(i2, j2));
        return return_point;
    }

    public bool searchHint()
    {
        hintPair.Clear();
        return search(hintPair).Count == 2;
    }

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
                History.Shuffled();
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
        isNewRecord = score > SavedSettings.GetFloat(key);
        if (isNewRecord)
        {
            if (extend) isUpdateHighScoreExtend = true;
            else isUpdateHighScore = true;
            SavedSettings.SetFloat(key, score);
        }
        Statistics.GameLost();
        Screens?.Show(Screen.Shuffle);
        GameOver(GameEnd.NoShuffles);
    }
}
