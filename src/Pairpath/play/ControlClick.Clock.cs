using Pairpath.Engine;
using Pairpath.Engine.Audio;

namespace Pairpath;

/// <summary>The per-frame operation: line time-out, pause, win count-down, clock, time-out, taps and the tile cursor.</summary>
public sealed partial class ControlClick
{
    public GameObject? soundWin;
    public GameObject? soundLose;

    /// <summary>While the game is away for an advertisement nothing of the level runs.</summary>
    public ButtonScript? buttons;

    public override void Start() => StartSelection();

    public override void Update()
    {
        if (buttons is { isAway: true }) return;
        if (!game.isReady) return;
        var dt = scene.Time.deltaTime;

        if (isLine)
        {
            timeAddLine += dt;
            if (timeAddLine > 0.1f) RemoveLine();
        }
        if (game.isPause) return;
        if (game.isWin)
        {
            if (game.relaxed) game.currentTime = 0f; // no clock, so no time left to count into points
            WinCountDown(dt);
            return;
        }
        if (game.isEnd) return;

        // Aimed before the clock: the time-out panel that opens in this frame would otherwise catch the ray
        // of a tap the player made while the board was still in view.
        var tapped = AimTap() ?? AimCursor();
        if (game.relaxed) Relaxed.Tick(game, dt); // no clock: the time the level has taken counts up instead
        else
        {
            game.currentTime -= dt;
            game.Store.SetFloat(SavedSettings.CurrentTime, game.currentTime);
            Statistics.Played(game, dt);
            History.Played(game, dt);
            game.fillAmount = game.currentTime / game.time;
            if (game.currentTime < 0f) TimeOut();
        }
        if (tapped is not null) onClick(tapped);
    }

    private void WinCountDown(float dt)
    {
        if (game.currentTime > 0f)
        {
            game.currentTime -= Scoring.BonusClockSecondsPerSecond * dt;
            game.score += Scoring.BonusFrame;
            game.timeBonus += Scoring.BonusFrame;
            game.isUpdateScore = true;
            game.fillAmount = game.currentTime / game.time;
            return;
        }
        if (game.isSoundWin) return;
        game.isSoundWin = true;
        if (game.isEnd)
        {
            // The last pair went in the very frame the clock ran out: the cleared board wins, and the
            // time-out panel must not stay on top of the victory panel with a level that cannot run.
            game.isEnd = false;
            SavedProgress.SetCanContinue(game, true);
            Screens?.Hide(Screen.TimeOut);
            if (Screens?.IsShown(Screen.Name) == true)
            {
                Screens.Hide(Screen.Name);
                HighScores.NotAsked(game); // the game goes on: asked at its real end
            }
        }
        // Clearing the mode's last level completes the game: no level beyond it, nothing left to continue.
        var gameWon = game.level >= game.maxLevel;
        if (gameWon) game.isUpdateHighScore = true;
        game.Store.SetFloat(SavedSettings.Score, game.score);
        game.Store.SetFloat(SavedSettings.LevelScore, game.score);
        if (gameWon) SavedProgress.SetCanContinue(game, false);
        recordHighScore();
        Statistics.ScoreReached(game, game.score);
        soundWin?.GetComponent<AudioSource>()?.Play();
        Screens?.Show(gameWon ? Screen.WinGame : Screen.Victory);
        if (gameWon) GameOver(GameEnd.Won);
    }

    private void TimeOut()
    {
        game.isEnd = true;
        SavedProgress.SetCanContinue(game, false);
        soundLose?.GetComponent<AudioSource>()?.Play();
        recordHighScore();
        Statistics.GameLost(game);
        Screens?.Show(Screen.TimeOut);
        GameOver(GameEnd.TimeOut);
    }

    /// <summary>
    /// The game has ended (its end panel is up) and its score is final: the statistics and the board take it, and
    /// a score that enters the board asks for the player's name over the panel.
    /// </summary>
    private void GameOver(GameEnd how)
    {
        if (game.relaxed) return; // relaxed play enters no board
        var extend = ManagerItem.IsExtend(game.maxLevel);
        Statistics.ScoreReached(game, game.score);
        History.GameEnded(game, how);
        var rank = HighScores.Enter(game, extend, game.score, game.level);
        if (rank > 0 && buttons is not null && HighScores.NameWanted(game, extend)) buttons.AskName(extend, rank);
    }

    /// <summary>Stores the score as the mode's record when it beats the stored one.</summary>
    public void recordHighScore()
    {
        game.isNewRecord = false;
        if (game.relaxed) return; // relaxed play sets no record
        var extend = ManagerItem.IsExtend(game.maxLevel);
        var key = extend ? SavedSettings.HighScoreExtend : SavedSettings.HighScore;
        game.isNewRecord = game.score > game.Store.GetFloat(key);
        if (!game.isNewRecord) return;
        if (extend) game.isUpdateHighScoreExtend = true;
        else game.isUpdateHighScore = true;
        game.isUpdateScore = true;
        game.isUpdateStage = true;
        game.Store.SetFloat(key, game.score);
    }
}
