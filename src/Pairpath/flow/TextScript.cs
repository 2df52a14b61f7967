using System.Globalization;
using Pairpath.Engine;
using Pairpath.Engine.Ui;
using Pairpath.Text;

namespace Pairpath;

/// <summary>One HUD label; <see cref="state"/> picks what it shows and when it refreshes.</summary>
public sealed class TextScript(PlayState game) : Component, ITranslatable
{
    public enum State
    {
        time = 0,
        Stage = 1,
        Score = 2,
        Hint = 3,
        HighScore = 4,
        ScoreUpdate = 5,
        StageUpdate = 6,
    }

    public State state;
    public bool isExtend;
    public int sec;
    public int minutes;

    private UiText? label;
    // The text is rebuilt only when what it shows has changed, so an idle frame allocates nothing.
    private bool shown;
    private float lastNumber;
    private int lastA, lastB;

    public override void Start()
    {
        label = GetComponent<UiText>();
        switch (state)
        {
            case State.time: ShowLevelTime(); break;
            case State.Stage: ShowStage(withMax: false); break;
            case State.Score: ShowNumber(game.score); break;
            case State.Hint: ShowInt(game.numChange); break;
            case State.HighScore: ShowNumber(game.Store.GetFloat(SavedSettings.HighScore)); break;
        }
    }

    public override void Update()
    {
        switch (state)
        {
            case State.time:
                ShowLevelTime();
                break;
            case State.Stage:
                if (game.isUpdateStage)
                {
                    ShowStage(withMax: true);
                    game.isUpdateStage = false;
                }
                break;
            case State.Score:
                if (game.isUpdateScore)
                {
                    ShowNumber(game.score);
                    game.isUpdateScore = false;
                }
                else if (game.isEnd)
                {
                    ShowNumber(game.score);
                }
                break;
            case State.Hint:
                ShowInt(game.numChange);
                game.isUpdateChange = false;
                break;
            case State.HighScore:
                ShowNumber(Record(isExtend));
                if (isExtend) game.isUpdateHighScoreExtend = false;
                else game.isUpdateHighScore = false;
                break;
            case State.ScoreUpdate:
                ShowNumber(game.score);
                break;
            case State.StageUpdate:
                ShowStage(withMax: false);
                break;
        }
    }

    /// <summary>
    /// A mode's record as the labels show it: the stored one, or the score of the game in play in that mode as soon
    /// as it passes it. The stored record itself changes only when a level or the game ends.
    /// </summary>
    public float Record(bool extend)
    {
        var stored = game.Store.GetFloat(extend ? SavedSettings.HighScoreExtend : SavedSettings.HighScore);
        var inPlay = game.level >= 1 && game.maxLevel > 0 && ManagerItem.IsExtend(game.maxLevel) == extend;
        return inPlay && game.score > stored ? game.score : stored;
    }

    /// <summary>"06 : 00" for 360 s: the level's limit, not the time left.</summary>
    public static string LevelTimeText(float time, out int minutes, out int sec)
    {
        minutes = SafeInt(time / 60f);
        sec = SafeInt(time) % 60;
        return "0" + minutes.ToString(CultureInfo.InvariantCulture) + (sec <= 9 ? " : 0" : " : ") + Number(time % 60f);
    }

    /// <summary>Whole numbers as plain digits, never with a point or an exponent.</summary>
    public static string Number(float value) =>
        IsWhole(value) ? Engine.Ui.NumberStyle.Write((long)value) : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A value <see cref="Number"/> writes as plain digits.</summary>
    public static bool IsWhole(float value) => float.IsFinite(value) && value == MathF.Floor(value) && MathF.Abs(value) < 1e15f;

    private static int SafeInt(float v) =>
        float.IsNaN(v) ? 0 : v >= int.MaxValue ? int.MaxValue : v <= int.MinValue ? int.MinValue : (int)v;

    private void ShowLevelTime()
    {
        var t = game.time;
        if (shown && t.Equals(lastNumber)) return;
        Remember(t, 0, 0);
        Set(LevelTimeText(t, out minutes, out sec));
    }

    private void ShowStage(bool withMax)
    {
        if (withMax && Puzzles.PuzzleSession.BoardTitle is { } title)
        {
            // A daily, designed or own board is one level of its own: the HUD names it instead of a stage.
            if (shown && lastA == -1) return;
            Remember(0, -1, 0);
            if (label is not null) label.shrinkToFit = true; // a board's name may be longer than a stage
            Set(title);
            return;
        }
        var level = game.level;
        var max = withMax ? game.maxLevel : int.MinValue;
        if (shown && level == lastA && max == lastB) return;
        Remember(0, level, max);
        Set(withMax ? Strings.Format("hud.stageOf", level, game.maxLevel) : Strings.Format("hud.stage", level));
    }

    private void ShowNumber(float value)
    {
        if (shown && value.Equals(lastNumber)) return;
        Remember(value, 0, 0);
        if (IsWhole(value)) label?.SetNumber((long)value);
        else Set(Number(value));
    }

    private void ShowInt(int value)
    {
        if (shown && value == lastA) return;
        Remember(0, value, 0);
        label?.SetNumber(value);
    }

    private void Remember(float number, int a, int b)
    {
        shown = true;
        lastNumber = number;
        lastA = a;
        lastB = b;
    }

    private void Set(string text)
    {
        if (label is not null) label.text = text;
    }

    public void Retranslate()
    {
        if (state is not (State.Stage or State.StageUpdate) || !shown) return;
        shown = false;
        ShowStage(withMax: lastB != int.MinValue);
    }

    /// <summary>The text shown now, for tests and the autoplayer.</summary>
    public string Text => label?.text ?? "";
}
