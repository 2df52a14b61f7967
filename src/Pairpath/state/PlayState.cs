using Pairpath.Engine.Storage;

namespace Pairpath;

/// <summary>
/// The state of one running game: its progress, the signals between its parts, its mode and the store it saves to,
/// under the names the code has always used. The scene's components that play the game are given it as they are made
/// (<c>new ControlClick(state)</c>) and read <c>game.level</c>; the helpers over the store are handed it by their caller
/// (<c>Statistics.Matched(game)</c>). Nothing in the game reads <see cref="Current"/>.
/// </summary>
public sealed class PlayState
{
    /// <summary>The game under test, for the tests, the autoplayer and the tools: the last one <see cref="Scenes.GameScene.Build"/> built.</summary>
    public static PlayState Current { get; set; } = new();

    public int level;
    public float score;
    public float time;
    public int numChange = 10;
    public float currentTime;
    public float fillAmount = 1f;
    public bool isReady;
    public bool isPause;
    public bool isWin;
    public bool isEnd;
    public bool isNextLevel;
    public bool isUpdateScore;
    public bool isUpdateStage;
    public bool isUpdateHighScore;
    public bool isUpdateHighScoreExtend;
    public bool isUpdateChange;
    public bool isReplay;
    public bool isSoundWin;
    /// <summary>The points the time left has brought since the board was cleared: the bonus counting up, then its total.</summary>
    public float timeBonus;
    /// <summary>The last end of a level or game (win, time-out, stock used up) stored a new record for its mode.</summary>
    public bool isNewRecord;

    public bool isHardmode;
    public int maxLevel;
    public bool isClick;

    /// <summary>The game is a relaxed one, and the time its level has taken (<see cref="Relaxed"/>).</summary>
    public bool relaxed;
    public float relaxedElapsed;

    /// <summary>The matches of the level that can be taken back (<see cref="UndoHistory"/>), made at the first match.</summary>
    public UndoHistory.Entries? undo;

    /// <summary>The mode's last level has been reached, so nothing beyond it may be started.</summary>
    public bool OnLastLevel => level >= maxLevel;

    /// <summary>Where this game's progress is saved.</summary>
    public IKeyValueStore Store = new MemoryStore();

    /// <summary>The player's preferences the game follows, given with the scene (<see cref="Scenes.GameScene.Options"/>).</summary>
    public Platform.Preferences Preferences = Platform.Preferences.Player;
}
