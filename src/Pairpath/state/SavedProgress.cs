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
    /// The highest score taken from the store. Above 2^24 a float no longer holds every whole number, so
    /// points would start to go missing; no game gets near it.
    /// </summary>
    public const float MaxScore = 16_777_216f;

    /// <summary>The longest any level's clock starts with: a new game's and a retry's.</summary>
    public const float MaxTimeLeft = LevelTime.FreshStartSeconds;

    /// <summary>
    /// A game can be continued from the start screen: the saved "isEnd" holds exactly 1. It is cleared when a game
    /// ends (a time-out, a used-up stock, the last level cleared), the opposite sense of <see cref="ControlClick.isEnd"/>.
    /// </summary>
    public static bool CanContinue
    {
        get => SavedSettings.GetInt(SavedSettings.IsEnd) == 1;
        set => SavedSettings.SetInt(SavedSettings.IsEnd, value ? 1 : 0);
    }

    /// <summary>The mode's number of levels by the 8-or-more rule: 12 for Extend, else 7.</summary>
    public static int MaxLevel()
    {
        var stored = SavedSettings.GetInt(SavedSettings.MaxLevel);
        return Keep(SavedSettings.MaxLevel, stored, ManagerItem.IsExtend(stored) ? ManagerItem.ExtendLevels : ManagerItem.ClassicLevels);
    }

    /// <summary>The level, 1 to the mode's last.</summary>
    public static int Level(int maxLevel)
    {
        var stored = SavedSettings.GetInt(SavedSettings.Level);
        return Keep(SavedSettings.Level, stored, Math.Clamp(stored, 1, maxLevel));
    }

    /// <summary>The shuffle stock, -1 (used up: the continued game ends at once, on the refill offer) to a full Extend stock.</summary>
    public static int Shuffle()
    {
        var stored = SavedSettings.GetInt(SavedSettings.Shuffle);
        return Keep(SavedSettings.Shuffle, stored, Math.Clamp(stored, -1, ManagerItem.ExtendShuffles));
    }

    /// <summary>A score or a record: a whole number from 0 to <see cref="MaxScore"/>, else 0.</summary>
    public static float Score(string key)
    {
        var stored = SavedSettings.GetFloat(key);
        var sound = stored is >= 0f and <= MaxScore ? MathF.Floor(stored) : 0f;
        if (!sound.Equals(stored)) SavedSettings.SetFloat(key, sound);
        return sound;
    }

    /// <summary>
    /// Time left in the level: more than 0 and at most <see cref="MaxTimeLeft"/>, else the level's full
    /// limit. NaN would stop the time-out for good and a huge number would as good as stop it; no time left
    /// cannot have been saved by a running game, which times out at once and then cannot be continued.
    /// </summary>
    public static float TimeLeft(float limit)
    {
        var stored = SavedSettings.GetFloat(SavedSettings.CurrentTime);
        return stored is > 0f and <= MaxTimeLeft ? stored : limit;
    }

    private static int Keep(string key, int stored, int sound)
    {
        if (sound != stored) SavedSettings.SetInt(key, sound);
        return sound;
    }
}
