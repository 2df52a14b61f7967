using Pairpath.Engine;
using Pairpath.Engine.Audio;

namespace Pairpath;

/// <summary>Play controller. This part looks for a pair that can still be joined and shuffles the board when none is left.</summary>
public sealed partial class ControlClick
{
    /// <summary>Carries the shuffle sound.</summary>
    public GameObject soundSwap = null!;
    /// <summary>The panel shown when the shuffle stock is used up.</summary>
    public GameObject UIShuffle = null!;
    public ManagerItem _manager = null!;

    /// <summary>
    /// Appends the first occupied cell in row-major order that has a joinable partner, then its first such partner,
    /// or nothing when no pair can be joined.
    /// </summary>
    public List<GridPoint> search(List<GridPoint> return_point)
    {
        var grid = mt.mt;
        int rows = Config.row, cols = Config.col;
        for (var i1 = 0; i1 < rows; i1++)
            for (var j1 = 0; j1 < cols; j1++)
            {
                var kind = grid[i1, j1];
                if (kind == -1) continue;
                for (var i2 = 0; i2 < rows; i2++)
                    for (var j2 = 0; j2 < cols; j2++)
                    {
                        if (grid[i2, j2] != kind || (i1 == i2 && j1 == j2)) continue;
                        if (!checkCondition(i1, j1, i2, j2, new List<GridPoint>())) continue;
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
            while (_manager.list_item.Count > 0 && numChange >= 0)
            {
                soundSwap.GetComponent<AudioSource>()!.Play();
                isUpdateChange = true;
                numChange--;
                SavedSettings.SetInt(SavedSettings.Shuffle, numChange);
                _manager.swapItem();
                if (searchHint()) break;
            }
        }

        if (numChange >= 0) return;
        isEnd = true;
        SavedSettings.SetInt(SavedSettings.IsEnd, 0);
        var extend = ManagerItem.maxLevel > 7;
        var key = extend ? SavedSettings.HighScoreExtend : SavedSettings.HighScore;
        if (score > SavedSettings.GetFloat(key))
        {
            if (extend) isUpdateHighScoreExtend = true;
            else isUpdateHighScore = true;
            SavedSettings.SetFloat(key, score);
        }
        Panels.setChildrenActive(UIShuffle, true);
    }
}
