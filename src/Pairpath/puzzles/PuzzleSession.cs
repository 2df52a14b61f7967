using System.Globalization;
using Pairpath.Engine;
using Pairpath.Engine.Storage;
using Pairpath.Text;

namespace Pairpath.Puzzles;

/// <summary>
/// A daily, designed or own board in play. It points the saved keys at the board's own store (<see cref="RunStore"/>)
/// for as long as the board runs, lets the usual level play it, and takes over where the level ends: the result is
/// recorded, and the board's end screen comes up instead of the mode's. It sits on the main camera object.
/// </summary>
public sealed class PuzzleSession(PlayState game) : Component
{
    public enum Kind { None, Daily, Designed, Own }

    public enum End { Cleared, TimeUp, NoMoves }

    /// <summary>How a board ended, for its end screen and the clipboard.</summary>
    public sealed record Outcome(Kind Kind, End End, double Seconds, float Score, int Hints, int Undos, int Stars, bool Practice, string? Line);

    // What the run's own table holds beside the game's keys.
    private const string KindKey = "run.kind", DateKey = "run.date", FirstKey = "run.first", IndexKey = "run.index",
        HintsKey = "run.hints", UndosKey = "run.undos", SecondsKey = "run.seconds", SlideKey = "run.slide", NameKey = "run.name";

    public Kind Playing { get; private set; }

    /// <summary>What the HUD shows in place of the stage while such a board is played; null otherwise.</summary>
    public static string? BoardTitle { get; set; }
    public DateOnly Date { get; private set; }
    public bool FirstAttempt { get; private set; }
    public int Index { get; private set; } = -1;
    public LevelObject? Board { get; private set; }
    public int Hints { get; private set; }
    public int Undos { get; private set; }
    public Outcome? Last { get; private set; }

    /// <summary>The screen the board was opened from, where its end screen goes back to.</summary>
    public Screen From { get; private set; } = Screen.Mode;

    /// <summary>Local time: the date a daily belongs to. A test sets it.</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    public DateOnly Today => DailyBoard.DateOf(Now());

    /// <summary>The designed boards, or why they could not be read (the other ways to play go on regardless).</summary>
    public LevelList Designed { get; private set; } = new() { listLevel = [] };
    public string? DesignedProblem { get; private set; }

    /// <summary>The file of the player's own boards; null keeps them in memory.</summary>
    public string? ownBoardsFile;

    private OwnBoards? own;

    /// <summary>The player's own boards, read from their file the first time they are wanted.</summary>
    public OwnBoards Own
    {
        get
        {
            if (own is not null) return own;
            own = new OwnBoards(ownBoardsFile);
            own.Load();
            return own;
        }
    }

    private IKeyValueStore Real => scene.Store;
    public DailyResults Results => new(Real);
    public BoardProgress Progress => new(Real);

    private ManagerItem? manager;
    private ButtonScript? buttons;
    private RunStore? run;
    private bool hintShowing, won;
    private float leftAtWin;
    private int[]? cells;

    public override void Awake() => LoadDesigned(Path.Combine(scene.Assets.Root, "boards", "boards.txt"));

    public void LoadDesigned(string path)
    {
        try
        {
            Designed = BoardFile.Read(path);
            DesignedProblem = null;
        }
        catch (Exception e) when (e is BoardFileException or IOException or UnauthorizedAccessException)
        {
            Designed = new LevelList { listLevel = [] };
            DesignedProblem = e.Message;
            Console.Error.WriteLine($"pairpath: the designed boards cannot be read: {e.Message}");
        }
    }

    public override void Start()
    {
        manager = GetComponent<ManagerItem>();
        buttons = scene.FindComponent<ButtonScript>();
        warmDue = WarmUp;
    }

    /// <summary>The boards are worked out from the second frame on: a search running beside the first frame slows it.</summary>
    private bool warmDue;

    /// <summary>Whether the boards are worked out in the background from the start (the tests work them out when asked).</summary>
    public static bool WarmUp { get; set; } = true;

    private ScreenSet? Screens => ScreenSet.Of(scene);

    /// <summary>Whether the run's table holds an unfinished first attempt of the date's daily, to be taken up again.</summary>
    public bool CanResumeDaily(DateOnly date)
    {
        var t = Real.Table(RunStore.TableName);
        return t.GetLong(KindKey) == (long)Kind.Daily && t.GetLong(DateKey) == date.DayNumber && t.GetLong(FirstKey) == 1
            && t.GetLong(SavedSettings.IsEnd) == 1 && t.GetDouble(SavedSettings.CurrentTime) > 0;
    }

    /// <summary>Today's daily: the first attempt (or its unfinished run after a kill), else practice.</summary>
    public void StartDaily(Screen from) => StartDaily(Today, from);

    public void StartDaily(DateOnly date, Screen from)
    {
        var deal = PuzzleBoards.Daily(date);
        var board = new LevelObject
        {
            levelName = DailyBoard.Text(date), slide = DailyBoard.SlideOf(date), timeLimit = DailyBoard.TimeLimitSeconds,
        };
        if (CanResumeDaily(date))
        {
            var t = Real.Table(RunStore.TableName);
            var saved = new int[SeededDeal.Cells];
            for (var n = 0; n < saved.Length; n++) saved[n] = (int)t.GetLong(SavedSettings.cellKey(n / Config.col, n % Config.col));
            if (SavedProgress.CanBePlayed(saved.Where(v => v != Matrix.Empty), Matrix.KindCount) || saved.All(v => v == Matrix.Empty))
            {
                Begin(Kind.Daily, board, saved, from, first: true, date: date, index: -1,
                    timeLeft: (float)Math.Min(t.GetDouble(SavedSettings.CurrentTime), board.timeLimit), score: (float)t.GetDouble(SavedSettings.Score),
                    hints: (int)t.GetLong(HintsKey), undos: (int)t.GetLong(UndosKey));
                return;
            }
        }
        var first = Results.Begin(date);
        Begin(Kind.Daily, board, deal.Cells, from, first, date, -1, board.timeLimit, 0, 0, 0);
    }

    /// <summary>Designed board number <paramref name="index"/>, once it is open.</summary>
    public bool StartDesigned(int index, Screen from)
    {
        var list = Designed.listLevel!;
        if (index < 0 || index >= list.Count || !Progress.Open(Designed, index)) return false;
        var deal = PuzzleBoards.Shape(list[index]);
        if (deal is null) return false;
        Begin(Kind.Designed, list[index], deal.Cells, from, first: false, date: default, index, list[index].timeLimit, 0, 0, 0);
        return true;
    }

    /// <summary>A board the player made or was sent; false when no deal of it can be proved clearable.</summary>
    public bool StartOwn(LevelObject board, Screen from)
    {
        var deal = PuzzleBoards.Shape(board);
        if (deal is null) return false;
        Begin(Kind.Own, board, deal.Cells, from, first: false, date: default, -1, board.timeLimit, 0, 0, 0);
        return true;
    }

    /// <summary>The last own board played, from its start.</summary>
    public void PlayAgainOwn()
    {
        if (LastBoard is { } board) StartOwn(board, From);
    }

    /// <summary>The board last played, kept for its end screen's "Try again".</summary>
    public LevelObject? LastBoard { get; private set; }

    /// <summary>The same board again from its start (the pause screen's replay): a daily's later tries are practice.</summary>
    public void Restart()
    {
        if (Playing == Kind.None || Board is null || cells is null) return;
        var (kind, board, from, date, index) = (Playing, Board, From, Date, Index);
        Leave(keepRun: false);
        if (kind == Kind.Daily) Begin(kind, board, PuzzleBoards.Daily(date).Cells, from, first: false, date, index, board.timeLimit, 0, 0, 0);
        else Begin(kind, board, cells, from, first: false, date, index, board.timeLimit, 0, 0, 0);
    }

    private void Begin(Kind kind, LevelObject board, int[] dealt, Screen from, bool first, DateOnly date, int index, float timeLeft, float score, int hints, int undos)
    {
        if (manager is null) return;
        if (Playing != Kind.None) Leave(keepRun: false);
        (Playing, Board, From, FirstAttempt, Date, Index, Hints, Undos, cells) = (kind, board, from, first, date, index, hints, undos, dealt);
        won = false;
        hintShowing = false;
        Last = null;
        var stock = SavedProgress.Hints(game);
        var resumed = timeLeft < board.timeLimit || score > 0;
        if (!resumed) RunStore.Clear(Real);
        run = new RunStore(Real);
        game.Store = run;
        SavedProgress.SetHints(game, stock); // the player's own stock, handed back at the end
        var t = Real.Table(RunStore.TableName);
        t.SetLong(KindKey, (long)kind);
        t.SetLong(DateKey, date.DayNumber);
        t.SetLong(FirstKey, first ? 1 : 0);
        t.SetLong(IndexKey, index);
        t.SetLong(HintsKey, hints);
        t.SetLong(UndosKey, undos);
        t.SetLong(SecondsKey, board.timeLimit);
        t.SetLong(SlideKey, (long)board.slide);
        t.SetText(NameKey, board.levelName);
        BoardTitle = kind == Kind.Daily ? Strings.Get("puzzles.daily") + " " + Strings.Date(date.ToDateTime(TimeOnly.MinValue)) : board.levelName;
        var saved = manager.mt.dragLevel;
        manager.BeginBoard(dealt, board.slide, board.timeLimit, timeLeft, score, from);
        manager.mt.dragLevel = saved;
        Screens?.Hide(Screen.Mode);
        Screens?.Hide(Screen.Begin);
        Screens?.Hide(from);
    }

    public override void Update()
    {
        if (warmDue && scene.Time.frameCount > 1)
        {
            warmDue = false;
            _ = PuzzleBoards.Warm(Today, Designed);
        }
        if (Playing == Kind.None || run is null) return;
        var screens = Screens;
        if (buttons is not null)
        {
            if (buttons.IsHintShowing && !hintShowing)
            {
                Hints++;
                Real.Table(RunStore.TableName).SetLong(HintsKey, Hints);
            }
            hintShowing = buttons.IsHintShowing;
        }
        if (game.isWin && !won)
        {
            won = true;
            leftAtWin = Math.Max(0f, game.currentTime);
        }
        if (screens is null) return;
        if (screens.IsShown(Screen.Victory) || screens.IsShown(Screen.WinGame)) Finish(End.Cleared);
        else if (screens.IsShown(Screen.Shuffle)) Finish(End.NoMoves);
        else if (screens.IsShown(Screen.TimeOut)) Finish(End.TimeUp);
        else if (screens.IsShown(Screen.Menu) && !screens.IsShown(Screen.Play)) Leave(keepRun: true); // left through the pause screen
    }

    /// <summary>A match was taken back: counted in the frame of the undo, with the board it brought back.</summary>
    public void Undone()
    {
        if (Playing == Kind.None || run is null) return;
        Undos = Math.Min(Undos + 1, 9999);
        Real.Table(RunStore.TableName).SetLong(UndosKey, Undos);
    }

    private void Finish(End end)
    {
        var board = Board!;
        var seconds = end == End.Cleared ? board.timeLimit - leftAtWin : board.timeLimit - Math.Max(0f, game.currentTime);
        var score = game.score;
        var stars = end == End.Cleared ? BoardProgress.StarsFor(leftAtWin, board.timeLimit) : 0;
        var practice = Playing == Kind.Daily && !FirstAttempt;
        var (kind, date, index, hints, undos) = (Playing, Date, Index, Hints, Undos);
        Leave(keepRun: false);

        string? line = null;
        if (kind == Kind.Daily)
        {
            if (!practice) Results.Finish(date, end == End.Cleared, seconds, (long)score, hints, undos);
            line = ResultLine(date);
        }
        if (kind == Kind.Designed && end == End.Cleared) Progress.Cleared(Designed.listLevel![index].levelName, stars);
        Last = new Outcome(kind, end, seconds, score, hints, undos, stars, practice, line);
        Playing = Kind.None;
        LastKind = kind;
        LastIndex = index;
        LastDate = date;
        LastBoard = board;
        // The end card over the screen the board was opened from.
        Screens?.Show(SavedProgress.CanContinue(game) ? Screen.Begin : Screen.Mode);
        if (From != Screen.Mode) Screens?.Show(From);
        Screens?.Show(Screen.PuzzleEnd);
    }

    /// <summary>What the end screen's buttons act on once the board is over.</summary>
    public Kind LastKind { get; private set; }
    public int LastIndex { get; private set; } = -1;
    public DateOnly LastDate { get; private set; }

    /// <summary>Ends the board: the saved keys go back to the real store and the board's tiles go.</summary>
    public void Leave(bool keepRun)
    {
        if (Playing == Kind.None && run is null) return;
        if (run is not null)
        {
            var stock = SavedProgress.Hints(game);
            game.Store = run.Real;
            SavedProgress.SetHints(game, stock);
        }
        if (!keepRun) RunStore.Clear(Real);
        run = null;
        Playing = Kind.None;
        BoardTitle = null;
        game.isUpdateStage = true;
        game.isReady = false;
        game.isWin = false;
        game.isEnd = false;
        game.isPause = false;
        game.isClick = false;
        manager?.RemoveListItem();
        var screens = Screens;
        if (screens is null) return;
        foreach (var s in new[] { Screen.Play, Screen.Victory, Screen.WinGame, Screen.TimeOut, Screen.Shuffle, Screen.Name, Screen.Pause })
            screens.Hide(s);
    }

    /// <summary>One line for the clipboard, like "Pairpath daily 2027-01-03: cleared in 3:41, no hints, streak 5".</summary>
    public string ResultLine(DateOnly date)
    {
        var results = Results;
        var r = results.Read(date);
        var what = r is null ? Strings.Get("daily.line.notPlayed")
            : !r.Finished ? Strings.Get("daily.line.notFinished")
            : r.Cleared ? Strings.Format("daily.line.cleared", Clock(r.Seconds))
            : Strings.Get("daily.line.notCleared");
        var hints = r is null ? "" : r.Hints switch { 0 => Strings.Get("daily.line.noHints"), 1 => Strings.Get("daily.line.oneHint"), var h => Strings.Format("daily.line.hints", h) };
        var undos = r is null || r.Undos == 0 ? "" : r.Undos == 1 ? Strings.Get("daily.line.oneUndo") : Strings.Format("daily.line.undos", r.Undos);
        return Strings.Format("daily.line", DailyBoard.Text(date), what, hints, undos, results.Streak(date));
    }

    public static string Clock(double seconds)
    {
        var s = (int)Math.Ceiling(Math.Max(0, seconds));
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }

    /// <summary>Puts the line of the date's result on the clipboard.</summary>
    public string CopyResult(DateOnly date)
    {
        var line = ResultLine(date);
        scene.Window.ClipboardText = line;
        return line;
    }
}
