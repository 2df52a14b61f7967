using Pairpath.Engine;
using Pairpath.Engine.Audio;

namespace Pairpath;

/// <summary>The per-frame operation: line time-out, pause, win count-down, clock, time-out, taps and the tile cursor.</summary>
public sealed partial class ControlClick
{
    public GameObject? soundWin;
    public GameObject? soundLose;

    /// <summary>The points the time left has brought since the board was cleared: the bonus counting up, then its total.</summary>
    public static float timeBonus { get => PlayState.Current.timeBonus; set => PlayState.Current.timeBonus = value; }

    /// <summary>The last end of a level or game (win, time-out, stock used up) stored a new record for its mode.</summary>
    public static bool isNewRecord { get => PlayState.Current.isNewRecord; set => PlayState.Current.isNewRecord = value; }

    /// <summary>While the game is away for an advertisement nothing of the level runs.</summary>
    public ButtonScript? buttons;

    public override void Start() => StartSelection();

    public override void Update()
    {
        if (buttons is { isAway: true }) return;
        if (!isReady) return;
        var dt = scene.Time.deltaTime;

        if (isLine)
        {
            timeAddLine += dt;
            if (timeAddLine > 0.1f) RemoveLine();
        }
        if (isPause) return;
        if (isWin)
        {
            if (Relaxed.Playing) currentTime = 0f; // no clock, so no time left to count into points
            WinCountDown(dt);
            return;
        }
        if (isEnd) return;

        // Aimed before the clock: the time-out panel that opens in this frame would otherwise catch the ray
        // of a tap the player made while the board was still in view.
        var tapped = AimTap() ?? AimCursor();
        if (Relaxed.Playing) Relaxed.Tick(dt); // no clock: the time the level has taken counts up instead
        else
        {
            currentTime -= dt;
            SavedSettings.SetFloat(SavedSettings.CurrentTime, currentTime);
            Statistics.Played(dt);
            History.Played(dt);
            fillAmount = currentTime / time;
            if (currentTime < 0f) TimeOut();
        }
        if (tapped is not null) onClick(tapped);
    }

    private void WinCountDown(float dt)
    {
        if (currentTime > 0f)
        {
            currentTime -= Scoring.BonusClockSecondsPerSecond * dt;
            score += Scoring.BonusFrame;
            timeBonus += Scoring.BonusFrame;
            isUpdateScore = true;
            fillAmount = currentTime / time;
            return;
        }
        if (isSoundWin) return;
        isSoundWin = true;
        if (isEnd)
        {
            // The last pair went in the very frame the clock ran out: the cleared board wins, and the
            // time-out panel must not stay on top of the victory panel with a level that cannot run.
            isEnd = false;
            SavedProgress.CanContinue = true;
            Screens?.Hide(Screen.TimeOut);
            if (Screens?.IsShown(Screen.Name) == true)
            {
                Screens.Hide(Screen.Name);
                HighScores.NotAsked(); // the game goes on: asked at its real end
            }
        }
        // Clearing the mode's last level completes the game: no level beyond it, nothing left to continue.
        var gameWon = level >= ManagerItem.maxLevel;
        if (gameWon) isUpdateHighScore = true;
        SavedSettings.SetFloat(SavedSettings.Score, score);
        SavedSettings.SetFloat(SavedSettings.LevelScore, score);
        if (gameWon) SavedProgress.CanContinue = false;
        recordHighScore();
        Statistics.ScoreReached(score);
        soundWin?.GetComponent<AudioSource>()?.Play();
        Screens?.Show(gameWon ? Screen.WinGame : Screen.Victory);
        if (gameWon) GameOver(GameEnd.Won);
    }

    private void TimeOut()
    {
        isEnd = true;
        SavedProgress.CanContinue = false;
        soundLose?.GetComponent<AudioSource>()?.Play();
        recordHighScore();
        Statistics.GameLost();
        Screens?.Show(Screen.TimeOut);
        GameOver(GameEnd.TimeOut);
    }

    /// <summary>
    /// The game has ended (its end panel is up) and its score is final: the statistics and the board take it, and
    /// a score that enters the board asks for the player's name over the panel.
    /// </summary>
    private void GameOver(GameEnd how)
    {
        if (Relaxed.Playing) return; // relaxed play enters no board
        var extend = ManagerItem.IsExtend(ManagerItem.maxLevel);
        Statistics.ScoreReached(score);
        History.GameEnded(how);
        var rank = HighScores.Enter(extend, score, level);
        if (rank > 0 && buttons is not null && HighScores.NameWanted(extend)) buttons.AskName(extend, rank);
    }

    /// <summary>Stores the score as the mode's record when it beats the stored one.</summary>
    public static void recordHighScore()
    {
        isNewRecord = false;
        if (Relaxed.Playing) return; // relaxed play sets no record
        var extend = ManagerItem.IsExtend(ManagerItem.maxLevel);
        var key = extend ? SavedSettings.HighScoreExtend : SavedSettings.HighScore;
        isNewRecord = score > SavedSettings.GetFloat(key);
        if (!isNewRecord) return;
        if (extend) isUpdateHighScoreExtend = true;
        else isUpdateHighScore = true;
        isUpdateScore = true;
        isUpdateStage = true;
        SavedSettings.SetFloat(key, score);
    }
}
