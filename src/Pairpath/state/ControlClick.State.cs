using Pairpath.Engine;

namespace Pairpath;

/// <summary>Play controller. This part holds the progress of the game and the flags through which the parts of the game signal one another.</summary>
public sealed partial class ControlClick : Component
{
    public static int level;
    public static float score;
    public static float time;
    public static int numChange = 10;
    public static float currentTime;
    public static float fillAmount = 1f;
    public static bool isReady;
    public static bool isPause;
    public static bool isWin;
    public static bool isEnd;
    public static bool isNextLevel;
    public static bool isUpdateScore;
    public static bool isUpdateStage;
    public static bool isUpdateHighScore;
    public static bool isUpdateHighScoreExtend;
    public static bool isUpdateChange;
    public static bool isReplay;
    public static bool isSoundWin;
}
