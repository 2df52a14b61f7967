namespace Pairpath;

/// <summary>
/// Progress read back from the store. The file may have been damaged or edited by hand, so a value is
/// taken only within the range the game itself writes; anything else becomes what a new game would have,
/// and that is written back at once, so the steps that read the key again later (a retry reads "Level" and
/// "LevelScore", a replay "Score", a record is compared with the stored one) see the same sane value.
/// </summary>
internal static class SavedProgress
{
    /// <summary>
    /// The highest score taken from the store: the last whole number of <see cref="Scoring.Step"/>s below 2^24, above
    /// which a float no longer holds every whole number and points would start to go missing. No game gets near it.
    /// </summary>
    public const float MaxScore = 16_777_200f;

    /// <summary>The longest any level's clock starts with: a new game's and a retry's.</summary>
    public const float MaxTimeLeft = LevelTime.FreshStartSeconds;

    /// <summary>
    /// A game can be continued from the start screen: the saved "isEnd" holds exactly 1. It is cleared when a game
    /// ends (a time-out, a used-up stock, the last level cleared), the opposite sense of <see cref="ControlClick.isEnd"/>.
    /// </summary>
    public static bool CanContinue(PlayState game) => game.Store.GetInt(SavedSettings.IsEnd) == 1;

    /// <summary>Stores whether the saved game can be continued (<see cref="CanContinue"/>).</summary>
    public static void SetCanContinue(PlayState game, bool value) => game.Store.SetInt(SavedSettings.IsEnd, value ? 1 : 0);

    /// <summary>The mode's number of levels by the 8-or-more rule: 12 for Extend, else 7.</summary>
    public static int MaxLevel(PlayState game)
    {
        var stored = game.Store.GetInt(SavedSettings.MaxLevel);
        return Keep(game, SavedSettings.MaxLevel, stored, ManagerItem.IsExtend(stored) ? ManagerItem.ExtendLevels : ManagerItem.ClassicLevels);
    }

    /// <summary>The level, 1 to the mode's last.</summary>
    public static int Level(PlayState game, int maxLevel)
    {
        var stored = game.Store.GetInt(SavedSettings.Level);
        return Keep(game, SavedSettings.Level, stored, Math.Clamp(stored, 1, maxLevel));
    }

    /// <summary>The shuffle stock, -1 (used up: the continued game ends at once, on the refill offer) to a full Extend stock.</summary>
    public static int Shuffle(PlayState game)
    {
        var stored = game.Store.GetInt(SavedSettings.Shuffle);
        return Keep(game, SavedSettings.Shuffle, stored, Math.Clamp(stored, -1, ManagerItem.ExtendShuffles));
    }

    /// <summary>
    /// A score or a record, as play makes them (<see cref="Scoring.CanBeScored"/>): from 0 to <see cref="MaxScore"/> it
    /// is taken down to the step below it (1210 to 1200), anything else becomes 0.
    /// </summary>
    public static float Score(PlayState game, string key)
    {
        var stored = game.Store.GetFloat(key);
        var sound = stored is >= 0f and <= MaxScore ? MathF.Floor(stored / Scoring.Step) * Scoring.Step : 0f;
        if (!sound.Equals(stored)) game.Store.SetFloat(key, sound);
        return sound;
    }

    /// <summary>
    /// Time left in the level: more than 0 and at most <see cref="MaxTimeLeft"/>, else the level's full
    /// limit. NaN would stop the time-out for good and a huge number would as good as stop it; no time left
    /// cannot have been saved by a running game, which times out at once and then cannot be continued.
    /// </summary>
    public static float TimeLeft(PlayState game, float limit)
    {
        var stored = game.Store.GetFloat(SavedSettings.CurrentTime);
        return stored is > 0f and <= MaxTimeLeft ? stored : limit;
    }

    /// <summary>The saved game a continue will bring back, as the start screen names it.</summary>
    public readonly record struct WaitingGame(int MaxLevel, int Level, float Score, float TimeLeft);

    /// <summary>
    /// The saved game as a continue will find it: each value held as the continue holds it, and the time a board that
    /// cannot be played (the cleared one, or a damaged one) restarts with: the level's full limit.
    /// </summary>
    public static WaitingGame Waiting(PlayState game)
    {
        var levels = MaxLevel(game);
        var level = Level(game, levels);
        var limit = LevelTime.ContinueLimit(level);
        var kinds = new int[Config.row * Config.col];
        for (var n = 0; n < kinds.Length; n++) kinds[n] = game.Store.GetInt(SavedSettings.cellKey(n));
        return new WaitingGame(levels, level, Score(game, SavedSettings.Score), CanBePlayed(kinds) ? TimeLeft(game, limit) : limit);
    }

    /// <summary>
    /// A board that can be played to its end: at least one tile, no kind past the pictures, and every kind an even
    /// number of times (tiles leave in pairs). Any negative value is an empty cell, as the restore takes it.
    /// </summary>
    public static bool CanBePlayed(IEnumerable<int> cells, int kinds = Matrix.KindCount)
    {
        var odd = new bool[kinds];
        var tiles = 0;
        foreach (var k in cells)
        {
            if (k < 0) continue;
            if (k >= kinds) return false;
            odd[k] = !odd[k];
            tiles++;
        }
        return tiles > 0 && Array.IndexOf(odd, true) < 0;
    }

    /// <summary>
    /// Under "SaveHint", the hints left once every one is spent: 0 would read as never written, which the start
    /// fills with a new stock, so a player who spent them all would get them back by starting again.
    /// </summary>
    public const int NoHintsLeft = -1;

    /// <summary>The hints left, 0 to a full stock: the stored count, or none for <see cref="NoHintsLeft"/>.</summary>
    public static int Hints(PlayState game)
    {
        var stored = game.Store.GetInt(SavedSettings.SaveHint);
        return Math.Max(0, Keep(game, SavedSettings.SaveHint, stored, Math.Clamp(stored, NoHintsLeft, ButtonScript.HintStock)));
    }

    /// <summary>Stores the hints left, 0 to a full stock.</summary>
    public static void SetHints(PlayState game, int left) =>
        game.Store.SetInt(SavedSettings.SaveHint, left > 0 ? Math.Min(left, ButtonScript.HintStock) : NoHintsLeft);

    private static int Keep(PlayState game, string key, int stored, int sound)
    {
        if (sound != stored) game.Store.SetInt(key, sound);
        return sound;
    }
}
