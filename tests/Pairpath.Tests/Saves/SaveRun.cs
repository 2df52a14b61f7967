using System.Text.RegularExpressions;
using Pairpath.Engine;
using Pairpath.Engine.Hosts;
using Pairpath.Engine.Input;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Storage;

namespace Pairpath.Tests.Saves;

/// <summary>
/// The whole game started over a given store in the headless host, the way a player would meet a saved
/// game: the first screen, then Continue (by pointer or Enter), or a new game from the mode choice. Every
/// check that fails adds a line to <see cref="Faults"/>; an exception is a fault too.
/// </summary>
public sealed class SaveRun
{
    /// <summary>Time after the limit by which an idle level must have timed out.</summary>
    public const float TimeOutMargin = 1f;

    private const float Dt = HeadlessHost.FrameTime;

    public sealed record Options
    {
        public bool UseEnter { get; init; }
        /// <summary>Find a joinable pair and match it by two clicks.</summary>
        public bool PlayAPair { get; init; } = true;
        /// <summary>Let the clock run with nobody playing until the level times out.</summary>
        public bool RunToTimeOut { get; init; }
        /// <summary>From the mode choice, start an Extend game rather than a Classic one.</summary>
        public bool Extend { get; init; }
        public int Seed { get; init; } = 1;
    }

    private readonly Options options;
    private readonly IKeyValueStore store;
    private Scene scene = null!;
    private HeadlessHost host = null!;
    private ManagerItem manager = null!;
    private Matrix matrix = null!;
    private ControlClick control = null!;

    private SaveRun(IKeyValueStore store, Options options)
    {
        this.store = store;
        this.options = options;
    }

    public List<string> Faults { get; } = new();

    /// <summary>What the run did: "continued", "new game".</summary>
    public string Path { get; private set; } = "";

    public static SaveRun Play(IKeyValueStore store, Options options)
    {
        var run = new SaveRun(store, options);
        try
        {
            run.Go();
        }
        catch (Exception e)
        {
            run.Faults.Add($"{e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
        return run;
    }

    private void Fault(string what) => Faults.Add(what);

    private void Go()
    {
        var continuable = store.GetInt(SavedSettings.IsEnd) == 1;
        var game = new SavedGame(store, options.Seed);
        (scene, host, manager, matrix, control) = (game.Scene, game.Host, game.Manager, game.Matrix, game.Control);

        host.Frame();
        CheckLabels("first screen");
        if (continuable)
        {
            if (!Shown(Panel(manager, Screen.Begin)) || Shown(Panel(manager, Screen.Mode))) Fault("a game that can be continued does not open on the continue offer");
            Path = "continued";
            if (options.UseEnter) host.PressKey(Key.Enter);
            else host.ClickObject("BeginContinueButton");
            if (!Shown(Panel(manager, Screen.Play)) || Shown(Panel(manager, Screen.Begin))) Fault("Continue did not lead into the game");
        }
        else
        {
            if (!Shown(Panel(manager, Screen.Mode)) || Shown(Panel(manager, Screen.Begin))) Fault("a game that cannot be continued does not open on the mode choice");
            Path = "new game";
            host.PressKey(options.Extend ? Key.E : Key.C);
            if (!Shown(Panel(manager, Screen.Play)) || Shown(Panel(manager, Screen.Mode))) Fault("a mode button did not lead into the game");
        }
        if (Faults.Count > 0) return;

        CheckProgress();
        CheckBoard();
        if (Faults.Count > 0) return;
        CheckClockRuns();
        // Labels of a screen shown in a frame start in the next one.
        host.Frame();
        CheckLabels("in game");
        if (options.PlayAPair) PlayPair();
        if (options.RunToTimeOut) RunToTimeOut();
    }

    private static bool Shown(GameObject? panel) => SavedGame.Shown(panel);

    private static GameObject? Panel(Component on, Screen screen) => ScreenSet.Of(on.scene)?.Panel(screen);

    private bool Running => ControlClick.isReady && !ControlClick.isPause && !ControlClick.isWin && !ControlClick.isEnd;

    /// <summary>What the game holds after the continue or the new game, and what it left in the store for later readers.</summary>
    private void CheckProgress()
    {
        int level = ControlClick.level, max = ManagerItem.maxLevel;
        if (max is not (7 or 12)) Fault($"{max} levels");
        if (level < 1 || level > max) Fault($"level {level} of {max}");
        if (manager.isClassic != (max == 7)) Fault($"isClassic {manager.isClassic} with {max} levels");
        if (ControlClick.numChange is < -1 or > 12) Fault($"shuffle stock {ControlClick.numChange}");
        if (!IsSaneScore(ControlClick.score)) Fault($"score {ControlClick.score}");
        if (ControlClick.time != LevelTime.ContinueLimit(level) && !(Path == "new game" && ControlClick.time == 360f))
            Fault($"time limit {ControlClick.time} at level {level}");
        // One frame of the clock has run in the frame that pressed the button.
        var t = ControlClick.currentTime;
        if (!float.IsFinite(t) || t > 360f || (!ControlClick.isEnd && t < -Dt)) Fault($"time left {t}");
        if (!float.IsFinite(ControlClick.fillAmount)) Fault($"time bar {ControlClick.fillAmount}");

        // Later steps read these back (a retry reads "Level" and "LevelScore", a replay "Score").
        if (SavedSettings.GetInt(SavedSettings.Level) != level) Fault($"stored level {SavedSettings.GetInt(SavedSettings.Level)}, playing {level}");
        if (SavedSettings.GetInt(SavedSettings.MaxLevel) != max) Fault($"stored MaxLevel {SavedSettings.GetInt(SavedSettings.MaxLevel)}, playing {max}");
        foreach (var key in new[] { SavedSettings.Score, SavedSettings.LevelScore, SavedSettings.HighScore, SavedSettings.HighScoreExtend })
            if (!IsSaneScore(SavedSettings.GetFloat(key))) Fault($"stored {key} {SavedSettings.GetFloat(key)}");
    }

    /// <summary>A score play can make (the autoplayer's invariants check every frame for it) and that still counts every point.</summary>
    private static bool IsSaneScore(float s) => Scoring.CanBeScored(s) && s <= SavedProgress.MaxScore;

    /// <summary>The board is playable: kinds in range and paired, tiles on exactly the occupied cells, the store in step, a move or a shuffle.</summary>
    private void CheckBoard()
    {
        var grid = matrix.mt;
        var counts = new int[matrix.maxImage];
        var occupied = 0;
        for (var i = 0; i < Config.row; i++)
            for (var j = 0; j < Config.col; j++)
            {
                var k = grid[i, j];
                if (k == -1) continue;
                if (k < 0 || k >= matrix.maxImage)
                {
                    Fault($"kind {k} on ({i}, {j})");
                    return;
                }
                counts[k]++;
                occupied++;
                var stored = SavedSettings.GetInt(SavedSettings.cellKey(i, j));
                if (stored != k) Fault($"cell ({i}, {j}) holds {k}, stored {stored}");
            }
        if (occupied == 0) Fault("the board is empty");
        for (var k = 0; k < counts.Length; k++)
            if (counts[k] % 2 != 0) Fault($"kind {k} occurs {counts[k]} times");

        var onCell = new bool[Config.row, Config.col];
        foreach (var o in manager.list_item)
        {
            var t = o.GetComponent<Item>()!;
            if (!o.IsAlive || t._i < 0 || t._i >= Config.row || t._j < 0 || t._j >= Config.col || onCell[t._i, t._j] || grid[t._i, t._j] != t._idItem)
            {
                Fault($"tile of kind {t._idItem} at ({t._i}, {t._j}) does not match the grid");
                continue;
            }
            onCell[t._i, t._j] = true;
            if (o.GetComponent<SpriteRenderer>()!.sprite != manager.PictureOf(t._idItem) || manager.PictureOf(t._idItem).Path is null)
                Fault($"tile of kind {t._idItem} shows the wrong picture");
        }
        if (manager.list_item.Count != occupied) Fault($"{manager.list_item.Count} tiles for {occupied} occupied cells");

        var outOfShuffles = ControlClick.isEnd && Shown(Panel(control, Screen.Shuffle));
        if (!control.searchHint() && !outOfShuffles) Fault("no pair can be joined and no shuffle ran");
        if (outOfShuffles && ControlClick.numChange != -1) Fault($"out of shuffles with a stock of {ControlClick.numChange}");
    }

    private static readonly Regex Digits = new(@"^\d+$");
    private static readonly Regex TimeText = new(@"^0\d : \d\d$");
    private static readonly Regex StageText = new(@"^Stage (\d+)/(7|12)$");

    /// <summary>Every label on screen shows what a player could make sense of.</summary>
    private void CheckLabels(string when)
    {
        foreach (var o in scene.Objects)
        {
            if (!o.IsAlive || !o.activeInHierarchy || o.GetComponent<TextScript>() is not { } label) continue;
            var text = label.Text;
            var ok = label.state switch
            {
                TextScript.State.time => TimeText.IsMatch(text),
                TextScript.State.Stage => StageText.Match(text) is { Success: true } m
                    && int.Parse(m.Groups[1].Value) is var l && l >= 1 && l <= int.Parse(m.Groups[2].Value),
                TextScript.State.StageUpdate => Regex.IsMatch(text, @"^Stage ([1-9]|1[0-2])$"),
                TextScript.State.Hint => int.TryParse(text, out var n) && n is >= -1 and <= 12,
                _ => Digits.IsMatch(text),
            };
            if (!ok) Fault($"{when}: {o.name} shows \"{text}\"");
        }
    }

    /// <summary>The clock counts down by a frame each frame and saves what it shows.</summary>
    private void CheckClockRuns()
    {
        for (var n = 0; n < 3 && Running; n++)
        {
            var before = ControlClick.currentTime;
            host.Frame();
            if (ControlClick.isEnd && before - Dt < 0f) return; // timed out, as it should
            var expected = before - scene.Time.deltaTime;
            if (ControlClick.currentTime != expected) Fault($"clock went from {before} to {ControlClick.currentTime}");
            if (SavedSettings.GetFloat(SavedSettings.CurrentTime) != ControlClick.currentTime) Fault("the clock did not save the time left");
        }
    }

    /// <summary>Two clicks on a joinable pair make a match: the board can be played.</summary>
    private void PlayPair()
    {
        for (var n = 0; n < 120 && manager.list_item.Any(o => o.GetComponent<Item>()!.isActive); n++) host.Frame();
        if (!Running) return;
        var pair = control.search(new List<GridPoint>());
        if (pair.Count != 2) return;
        var score = ControlClick.score;
        var tiles = manager.list_item.Count;
        foreach (var p in pair)
        {
            var tile = manager.list_item.Select(o => o.GetComponent<Item>()!).First(t => t._i == (int)p.x && t._j == (int)p.y);
            host.ClickWorld(tile.transform.position);
        }
        if (!ControlClick.isEnd || ControlClick.isWin)
        {
            // Clearing the board starts the bonus count-down, 20 points a frame.
            if (ControlClick.isWin ? ControlClick.score < score + 100 : ControlClick.score != score + 100)
                Fault($"matching a pair took the score from {score} to {ControlClick.score}");
            if (manager.list_item.Count != tiles - 2) Fault($"matching a pair left {manager.list_item.Count} of {tiles} tiles");
        }
    }

    /// <summary>Nobody plays: the level must time out within what was left of it plus a margin.</summary>
    private void RunToTimeOut()
    {
        if (!Running) return;
        var frames = (int)MathF.Ceiling((MathF.Max(ControlClick.currentTime, 0f) + TimeOutMargin) / Dt);
        for (var n = 0; n < frames && Running; n++) host.Frame();
        if (!ControlClick.isEnd) Fault($"the level did not time out; {ControlClick.currentTime} s left");
        else if (!Shown(Panel(control, Screen.TimeOut)) && !Shown(Panel(control, Screen.Shuffle))) Fault("the level ended without a time-out screen");
        else if (Shown(Panel(control, Screen.TimeOut)) && SavedSettings.GetInt(SavedSettings.IsEnd) != 0) Fault("a timed-out game can still be continued");
    }
}
