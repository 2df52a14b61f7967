using Pairpath.Engine;
using Pairpath.Engine.Audio;
using Pairpath.Model;

namespace Pairpath;

/// <summary>Play controller. This part looks for a pair that can still be joined and shuffles the board when none is left.</summary>
public sealed partial class ControlClick
{
    /// <summary>Carries the shuffle sound.</summary>
    public GameObject soundSwap = null!;
    public ManagerItem _manager = null!;

    /// <summary>
    /// Appends the first occupied cell in row-major order that has a joinable partner, then its first such partner
    /// (<see cref="Rules.FindPair"/>), or nothing when no pair can be joined.
    /// </summary>
    public List<GridPoint> search(List<GridPoint> return_point)
    {
        if (Rules.FindPair(Board.FromGrid(mt.mt), out var first, out var second))
        {
            return_point.Add(first.ToGridPoint());
            return_point.Add(second.ToGridPoint());
        }
        return return_point;
    }

    public bool searchHint() => Rules.AnyPair(Board.FromGrid(mt.mt));

    /// <summary>
    /// Runs after every match. With no pair left, shuffles from the stock until a pair exists; the shuffle that is
    /// needed once the stock is empty is still made, and it ends the game whatever it produced.
    /// </summary>
    /// <summary>The most shuffles one search makes in relaxed play, where the stock has no end.</summary>
    private const int RelaxedShuffles = 64;

    public void activeSearhHint()
    {
        if (!searchHint())
        {
            var shuffled = false;
            // Relaxed play shuffles without limit (and without end: a board so unlucky stays as the last shuffle left it).
            for (var free = 0; _manager.list_item.Count > 0 && game.numChange >= 0 && free < RelaxedShuffles;)
            {
                soundSwap.GetComponent<AudioSource>()!.Play();
                game.isUpdateChange = true;
                if (game.relaxed) free++;
                else
                {
                    game.numChange--;
                    History.Shuffled(game);
                    game.Store.SetInt(SavedSettings.Shuffle, game.numChange);
                }
                _manager.swapItem();
                shuffled = true;
                if (searchHint()) break;
            }
            // Once for all the shuffles of this call, which can be a dozen in one frame.
            if (shuffled) _manager.StoreBoard();
        }

        if (game.numChange >= 0) return;
        game.isEnd = true;
        SavedProgress.SetCanContinue(game, false);
        var extend = ManagerItem.IsExtend(game.maxLevel);
        var key = extend ? SavedSettings.HighScoreExtend : SavedSettings.HighScore;
        game.isNewRecord = game.score > game.Store.GetFloat(key);
        if (game.isNewRecord)
        {
            if (extend) game.isUpdateHighScoreExtend = true;
            else game.isUpdateHighScore = true;
            game.Store.SetFloat(key, game.score);
        }
        Statistics.GameLost(game);
        Screens?.Show(Screen.Shuffle);
        GameOver(GameEnd.NoShuffles);
    }
}
