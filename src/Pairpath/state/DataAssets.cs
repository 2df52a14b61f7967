namespace Pairpath;

// Authored content the game could ship with: designed levels and a named high-score board.
// Every board is generated and the high scores live in the saved progress, so nothing reads these.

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
}
