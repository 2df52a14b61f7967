using Pairpath.Engine;

namespace Pairpath;

/// <summary>
/// Play controller. This part names the progress of the game and the flags through which the parts of the game signal
/// one another: the current game's (<see cref="PlayState"/>).
/// </summary>
public sealed partial class ControlClick : Component
{
    public ControlClick(PlayState game) => this.game = game;

    /// <summary>The game this component plays: its progress, flags and mode.</summary>
    public readonly PlayState game;

    // The game under test's (PlayState.Current), for the tests, the autoplayer and the tools; the game reads game.*.
    public static int level { get => PlayState.Current.level; set => PlayState.Current.level = value; }
    public static float score { get => PlayState.Current.score; set => PlayState.Current.score = value; }
    public static float time { get => PlayState.Current.time; set => PlayState.Current.time = value; }
    public static int numChange { get => PlayState.Current.numChange; set => PlayState.Current.numChange = value; }
    public static float currentTime { get => PlayState.Current.currentTime; set => PlayState.Current.currentTime = value; }
    public static float fillAmount { get => PlayState.Current.fillAmount; set => PlayState.Current.fillAmount = value; }
    public static bool isReady { get => PlayState.Current.isReady; set => PlayState.Current.isReady = value; }
    public static bool isPause { get => PlayState.Current.isPause; set => PlayState.Current.isPause = value; }
    public static bool isWin { get => PlayState.Current.isWin; set => PlayState.Current.isWin = value; }
    public static bool isEnd { get => PlayState.Current.isEnd; set => PlayState.Current.isEnd = value; }
    public static bool isNextLevel { get => PlayState.Current.isNextLevel; set => PlayState.Current.isNextLevel = value; }
    public static bool isUpdateScore { get => PlayState.Current.isUpdateScore; set => PlayState.Current.isUpdateScore = value; }
    public static bool isUpdateStage { get => PlayState.Current.isUpdateStage; set => PlayState.Current.isUpdateStage = value; }
    public static bool isUpdateHighScore { get => PlayState.Current.isUpdateHighScore; set => PlayState.Current.isUpdateHighScore = value; }
    public static bool isUpdateHighScoreExtend { get => PlayState.Current.isUpdateHighScoreExtend; set => PlayState.Current.isUpdateHighScoreExtend = value; }
    public static bool isUpdateChange { get => PlayState.Current.isUpdateChange; set => PlayState.Current.isUpdateChange = value; }
    public static bool isReplay { get => PlayState.Current.isReplay; set => PlayState.Current.isReplay = value; }
    public static bool isSoundWin { get => PlayState.Current.isSoundWin; set => PlayState.Current.isSoundWin = value; }
    public static float timeBonus { get => PlayState.Current.timeBonus; set => PlayState.Current.timeBonus = value; }
    public static bool isNewRecord { get => PlayState.Current.isNewRecord; set => PlayState.Current.isNewRecord = value; }
}
