namespace Pairpath;

// Authored content the game could ship with: designed levels (every board is generated, so nothing reads
// these) and the named high-score board, which each mode's ten best finished games fill (HighScores).

public sealed class LevelList
{
    public List<LevelObject>? listLevel;
}

public sealed class LevelObject
{
    public string levelName = "Level Name Here";
    public int[] mt = new int[Config.row * Config.col];
}

public sealed class HighScoreBoard
{
    public List<hsComponent>? highScoreBoard;
}

public sealed class hsComponent
{
    public string name = "Enter your name";
    public float score;
    /// <summary>The level the game had reached when it ended.</summary>
    public int stage;
    /// <summary>When the game ended, in UTC; <see cref="DateTime.MinValue"/> when not known.</summary>
    public DateTime date;
    /// <summary>The number of the game that made the entry: a game that goes on after its end (a video) keeps one entry.</summary>
    public long game;
}
