using Pairpath.Puzzles;

namespace Pairpath;

// Authored content: the designed boards (assets/boards/boards.txt, read by BoardFile) and the named high-score
// board, which each mode's ten best finished games fill (HighScores).

public sealed class LevelList
{
    public List<LevelObject>? listLevel;
}

public sealed class LevelObject
{
    /// <summary>What a cell of <see cref="mt"/> holds where a tile stands; its kind is dealt in pairs at play time.</summary>
    public const int Tile = 0;

    public string levelName = "Level Name Here";

    /// <summary>The shape, row-major: <see cref="Tile"/> or <see cref="Matrix.Empty"/> per cell.</summary>
    public int[] mt = new int[SeededDeal.Cells];

    /// <summary>How the board slides after a match.</summary>
    public BoardSlide slide = BoardSlide.Still;

    /// <summary>The clock, in whole seconds.</summary>
    public int timeLimit = BoardFile.DefaultSeconds;

    public int TileCount => mt.Count(v => v != Matrix.Empty);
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
