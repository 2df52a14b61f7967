namespace Pairpath;

/// <summary>How long a level lasts: every start, retry and continue takes its clock from here.</summary>
public static class LevelTime
{
    /// <summary>A level's limit is this many seconds less <see cref="SecondsPerLevel"/> for each level.</summary>
    public const int BaseSeconds = 365;

    public const int SecondsPerLevel = 5;

    /// <summary>A continued level never gets less (the plain limit falls below it from level 55 on, past both modes).</summary>
    public const int ContinueFloorSeconds = 90;

    /// <summary>A new game and a retry after a video start with this, whatever the level: level 1's limit, 360 s.</summary>
    public const float FreshStartSeconds = BaseSeconds - SecondsPerLevel;

    /// <summary>The limit of a level: 365 - 5 x level, reckoned on whole numbers wide enough for any level.</summary>
    public static float Limit(int level) => Seconds(level);

    /// <summary>The limit of a level when a saved game is continued: <see cref="Limit"/>, but never below 90 s.</summary>
    public static float ContinueLimit(int level)
    {
        var t = Seconds(level);
        return t <= ContinueFloorSeconds ? ContinueFloorSeconds : t;
    }

    private static long Seconds(int level) => BaseSeconds - (long)SecondsPerLevel * level;
}
