using Pairpath.Engine.Storage;

namespace Pairpath;

/// <summary>
/// The state of one running game: its progress, the signals between its parts, its mode and the store it saves to.
/// The class-wide names the code has always used (<c>ControlClick.level</c>, <c>ManagerItem.maxLevel</c>,
/// <c>SavedSettings.Store</c> ...) read and write the current game's, so they stay the names to search for; a scene
/// built by <see cref="Scenes.GameScene.Build"/> makes its game current at the start of each of its frames, so two games
/// can run side by side in one process, frame by frame in turn on one thread.
/// </summary>
public sealed class PlayState
{
    /// <summary>The game the class-wide names stand for now.</summary>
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
}
