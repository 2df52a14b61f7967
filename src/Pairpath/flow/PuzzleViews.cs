using System.Globalization;
using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Ui;
using Pairpath.Platform;
using Pairpath.Puzzles;
using Pairpath.Scenes;
using Pairpath.Text;

namespace Pairpath;

/// <summary>A board's shape drawn small: one square per cell, shown where a tile stands.</summary>
public sealed class BoardDrawing
{
    private readonly UiImage[] cells = new UiImage[SeededDeal.Cells];

    public static BoardDrawing Build(GameObject parent, string name, Vector2 at, float cell)
    {
        var drawing = new BoardDrawing();
        var size = new Vector2(SeededDeal.Cols * cell, SeededDeal.Rows * cell);
        var frame = UiFactory.Element(parent, name, new Vector2(0.5f, 0.5f), at, size + new Vector2(8, 8));
        var fi = frame.AddComponent<UiImage>();
        fi.color = Theme.Track;
        fi.roundness = 0.06f;
        fi.raycastTarget = false;
        for (var n = 0; n < SeededDeal.Cells; n++)
        {
            int i = n / SeededDeal.Cols, j = n % SeededDeal.Cols;
            var o = UiFactory.Element(frame, $"{name}.{n}", new Vector2(0.5f, 0.5f),
                new Vector2((j - (SeededDeal.Cols - 1) / 2f) * cell, (i - (SeededDeal.Rows - 1) / 2f) * cell), new Vector2(cell - 2, cell - 2));
            var image = o.AddComponent<UiImage>();
            image.raycastTarget = false;
            image.roundness = 0.3f;
            drawing.cells[n] = image;
        }
        return drawing;
    }

    /// <summary>Shows the shape (null: nothing); <paramref name="cursor"/> marks one cell.</summary>
    public void Show(int[]? shape, Rgba color, int cursor = -1)
    {
        for (var n = 0; n < cells.Length; n++)
        {
            var tile = shape is not null && shape[n] != Matrix.Empty;
            cells[n].color = n == cursor ? (tile ? Theme.Text : Theme.Muted) : tile ? color : Rgba.White.WithAlpha(14);
        }
    }
}

/// <summary>The daily screen: today's board, the streak and the last 30 days, read again each time it opens or a result changes.</summary>
public sealed class DailyView : Component
{
    public const int Days = 30;

    public PuzzleSession session = null!;
    public UiText today = null!, status = null!;
    public UiButton play = null!;
    public UiText? playCaption;
    public readonly (UiImage Box, UiText Date, UiText Result)[] days = new (UiImage, UiText, UiText)[Days];

    private DateOnly shownFor;
    private bool wasShown;

    public override void Update()
    {
        var shown = gameObject.transform.childCount > 0 && gameObject.transform.GetChild(0).gameObject.activeSelf;
        var date = session.Today;
        if (shown && (!wasShown || date != shownFor)) Refresh(date);
        wasShown = shown;
    }

    public void Refresh(DateOnly date)
    {
        shownFor = date;
        var results = session.Results;
        today.text = Strings.Format("daily.today", DailyBoard.Text(date), SlideText(DailyBoard.SlideOf(date)), PuzzleSession.Clock(DailyBoard.TimeLimitSeconds));
        var mine = results.Read(date);
        var streak = results.Streak(date);
        status.text = Strings.Format("daily.status", streak,
            mine is null ? Strings.Get("daily.firstCounts") : session.CanResumeDaily(date) ? Strings.Get("daily.waiting") : Strings.Get("daily.practiceNote"));
        if (playCaption is not null)
            playCaption.text = Strings.Get(mine is null ? "daily.play" : session.CanResumeDaily(date) ? "daily.resume" : "daily.practice");
        var calendar = results.Calendar(date, Days);
        for (var n = 0; n < Days; n++)
        {
            var (d, r) = calendar[n];
            var (box, label, result) = days[n];
            label.text = d.ToString("ddd d MMM", CultureInfo.InvariantCulture);
            (box.color, result.text) = r switch
            {
                null => (Theme.Card, "\u2013"),
                { Cleared: true } => (Theme.Primary.WithAlpha(200), PuzzleSession.Clock(r.Seconds)),
                _ => (Theme.Warning.WithAlpha(150), Strings.Get("daily.missed")),
            };
            box.outline = d == date ? 3 : 0;
        }
    }

    public void Copy()
    {
        var line = session.CopyResult(shownFor == default ? session.Today : shownFor);
        Notices.Show(scene, Strings.Format("daily.copied", line));
    }

    public static string SlideText(BoardSlide slide) => Strings.Get("slide." + BoardSlides.Name(slide));
}

/// <summary>The designed boards, ten to a page: each drawn small with its stars, open once the one before is cleared.</summary>
public sealed class BoardsView : Component
{
    public const int PerPage = 10;

    public sealed record Slot(UiButton Button, UiText Name, UiText Note, BoardDrawing Drawing, UiImage[] Stars);

    public PuzzleSession session = null!;
    public UiText page = null!;
    public readonly Slot[] slots = new Slot[PerPage];

    private int first;
    private bool wasShown;

    private List<LevelObject> Boards => session.Designed.listLevel!;

    public override void Update()
    {
        var shown = gameObject.transform.childCount > 0 && gameObject.transform.GetChild(0).gameObject.activeSelf;
        if (shown && !wasShown)
        {
            // Open on the page of the first board not cleared yet.
            var progress = session.Progress;
            var next = Boards.FindIndex(b => progress.Stars(b.levelName) == 0);
            first = next < 0 ? 0 : next / PerPage * PerPage;
            Refresh();
        }
        wasShown = shown;
    }

    public void Turn(int pages)
    {
        var count = Boards.Count;
        var to = first + pages * PerPage;
        if (to < 0 || to >= Math.Max(count, 1)) return;
        first = to;
        Refresh();
    }

    public void Refresh()
    {
        var boards = Boards;
        var progress = session.Progress;
        page.text = session.DesignedProblem is { } problem ? Strings.Format("boards.damaged", problem)
            : Strings.Format("boards.page", first + 1, Math.Min(first + PerPage, boards.Count), boards.Count);
        for (var n = 0; n < PerPage; n++)
        {
            var slot = slots[n];
            var index = first + n;
            var exists = index < boards.Count;
            slot.Button.gameObject.SetActive(exists);
            if (!exists) continue;
            var board = boards[index];
            var open = progress.Open(session.Designed, index);
            var stars = progress.Stars(board.levelName);
            slot.Button.interactable = open;
            slot.Name.text = Strings.Format("boards.name", index + 1, board.levelName);
            slot.Note.text = open ? stars > 0 ? "" : Strings.Format("boards.info", board.TileCount, PuzzleSession.Clock(board.timeLimit)) : Strings.Get("boards.locked");
            slot.Drawing.Show(board.mt, open ? Theme.Accent : Theme.Muted.WithAlpha(120));
            for (var s = 0; s < 3; s++)
            {
                slot.Stars[s].gameObject.SetActive(stars > 0);
                slot.Stars[s].color = s < stars ? Theme.Accent : Theme.Track;
            }
        }
    }

    public void Open(int slot)
    {
        var index = first + slot;
        if (index >= Boards.Count || !session.Progress.Open(session.Designed, index)) return;
        session.StartDesigned(index, Screen.Boards);
    }
}

/// <summary>The end of a daily, designed or own board: how it went, and where to go from there.</summary>
public sealed class PuzzleEndView : Component
{
    public PuzzleSession session = null!;
    public UiText title = null!;
    public UiText[] lines = [];
    public readonly UiImage[] stars = new UiImage[3];
    public UiButton next = null!, copy = null!;

    private PuzzleSession.Outcome? shown;

    public override void Update()
    {
        var last = session.Last;
        if (ReferenceEquals(last, shown) || last is null) return;
        shown = last;
        title.text = Strings.Get(last.End switch
        {
            PuzzleSession.End.Cleared => "end.cleared",
            PuzzleSession.End.TimeUp => "end.timeUp",
            _ => "end.noMoves",
        });
        lines[0].text = Strings.Format("end.time", PuzzleSession.Clock(last.Seconds));
        lines[1].text = Strings.Format("end.score", TextScript.Number(last.Score));
        lines[2].text = Strings.Format("end.help", last.Hints, last.Undos);
        lines[3].text = last.Practice ? Strings.Get("end.practice") : last.Kind == PuzzleSession.Kind.Daily ? Strings.Get("end.counted") : "";
        for (var s = 0; s < 3; s++)
        {
            stars[s].gameObject.SetActive(last.Kind == PuzzleSession.Kind.Designed);
            stars[s].color = s < last.Stars ? Theme.Accent : Theme.Track;
        }
        var hasNext = last.Kind == PuzzleSession.Kind.Designed && last.End == PuzzleSession.End.Cleared
            && session.LastIndex + 1 < session.Designed.listLevel!.Count;
        next.gameObject.SetActive(hasNext);
        copy.gameObject.SetActive(last.Kind == PuzzleSession.Kind.Daily);
    }

    private void Close() => ScreenSet.Of(scene)?.Hide(Screen.PuzzleEnd);

    public void Next()
    {
        Close();
        if (!session.StartDesigned(session.LastIndex + 1, Screen.Boards)) Back();
    }

    public void Again()
    {
        Close();
        switch (session.LastKind)
        {
            case PuzzleSession.Kind.Daily: session.StartDaily(session.LastDate, Screen.Daily); break;
            case PuzzleSession.Kind.Designed: session.StartDesigned(session.LastIndex, Screen.Boards); break;
            default: session.PlayAgainOwn(); break;
        }
    }

    public void Copy()
    {
        var line = session.CopyResult(session.LastDate);
        Notices.Show(scene, Strings.Format("daily.copied", line));
    }

    public void Back()
    {
        Close(); // the screen the board was opened from is beneath
    }
}

/// <summary>
/// The board editor: cells painted by pointer, keys or pad, the slide and the clock, the solver's verdict worked out
/// off the game thread while the player paints, a try, a save, and a share code both ways. Each cell is a button on a
/// modal screen, so the keys' and pad's one focus moves over the grid and on to every control and back; Enter or A
/// presses what it is on, and Paint (Space, X) paints the cell it is on, or the one it last was on.
/// </summary>
public sealed class EditorView : Component
{
    public PuzzleSession session = null!;
    public readonly UiButton[] cells = new UiButton[SeededDeal.Cells];
    public UiText count = null!, name = null!, time = null!, verdict = null!, detail = null!;
    public UiButton slide = null!, tryIt = null!, less = null!, save = null!;

    private LevelObject board = NewBoard("");
    private int ownAt = -1;
    private bool wasShown;

    /// <summary>The cell the keys' and pad's focus is on, or was on last; the focus starts there.</summary>
    private int cursor = SeededDeal.Cells / 2;

    // The verdict: the shape it was asked for, and the answer once it comes.
    private Task<PuzzleBoards.Deal?>? checking;
    private string checkedShape = "";
    private PuzzleBoards.Deal? deal;
    private bool decided;

    public LevelObject Board => board;

    /// <summary>The verdict on the board as it stands: true clearable, false not, null while working or not asked.</summary>
    public bool? Clearable => decided && checkedShape == Key(board) ? deal is not null : null;

    private static LevelObject NewBoard(string name)
    {
        var b = new LevelObject { levelName = name, slide = BoardSlide.Down, timeLimit = 180 };
        Array.Fill(b.mt, Matrix.Empty);
        return b;
    }

    private static string Key(LevelObject b) => BoardSlides.Name(b.slide) + ":" + string.Concat(b.mt.Select(v => v == Matrix.Empty ? '.' : 'X'));

    public override void Update()
    {
        var shown = gameObject.transform.childCount > 0 && gameObject.transform.GetChild(0).gameObject.activeSelf;
        if (shown)
        {
            // Nothing beneath may take keys or clicks: this screen leaves the arrows to its cursor, not to a modal ring.
            var screens = ScreenSet.Of(scene);
            foreach (var s in new[] { Screen.Play, Screen.Begin, Screen.Mode })
                if (screens?.IsShown(s) == true) screens.Hide(s);
        }
        if (shown && !wasShown)
        {
            if (board.levelName.Length == 0) board.levelName = FreeName();
            if (session.Own.Problem is { } problem) Notices.Show(scene, Strings.Format("editor.damaged", problem));
            Refresh();
        }
        wasShown = shown;
        if (!shown) return;
        Paint();
        if (checking is { IsCompleted: true } done)
        {
            deal = done.IsCompletedSuccessfully ? done.Result : null;
            decided = true;
            checking = null;
            ShowVerdict();
        }
        // One check at a time: a shape changed meanwhile is checked when the last one is in.
        var key = Key(board);
        if (checking is null && key != checkedShape && board.TileCount >= 2 && board.TileCount % 2 == 0)
        {
            checkedShape = key;
            decided = false;
            var snapshot = Copy(board);
            checking = Task.Run(() => PuzzleBoards.Shape(snapshot));
            ShowVerdict();
        }
    }

    /// <summary>The focus on a cell makes it the cursor; Paint paints the cursor's cell and brings the focus back to it.</summary>
    private void Paint()
    {
        var ui = scene.Ui;
        if (ui.Focused is { } f && Array.IndexOf(cells, f) is >= 0 and var on) cursor = on;
        ui.FocusStart = cells[cursor];
        if (!scene.Input.Fired(Controls.Paint.Action)) return;
        ui.Refocus(cells[cursor]);
        Toggle(cursor);
    }

    private static LevelObject Copy(LevelObject b) =>
        new() { levelName = b.levelName, slide = b.slide, timeLimit = b.timeLimit, mt = (int[])b.mt.Clone() };

    private string FreeName()
    {
        for (var n = session.Own.Boards.Count + 1; ; n++)
        {
            var candidate = Strings.Format("editor.defaultName", n);
            if (!session.Own.Boards.Any(b => string.Equals(b.levelName, candidate, StringComparison.OrdinalIgnoreCase))) return candidate;
        }
    }

    public void Toggle(int n)
    {
        cursor = n;
        board.mt[n] = board.mt[n] == Matrix.Empty ? LevelObject.Tile : Matrix.Empty;
        Refresh();
    }

    public void NextSlide()
    {
        board.slide = (BoardSlide)(((int)board.slide + 1) % BoardSlides.Count);
        Refresh();
    }

    public void ChangeTime(int seconds)
    {
        board.timeLimit = Math.Clamp(board.timeLimit + seconds, BoardFile.MinSeconds, BoardFile.MaxSeconds);
        Refresh();
    }

    public void Clear()
    {
        board = NewBoard(FreeName());
        ownAt = -1;
        Refresh();
    }

    public void Load(LevelObject b)
    {
        board = Copy(b);
        Refresh();
    }

    public void NextOwn()
    {
        var mine = session.Own.Boards;
        if (mine.Count == 0)
        {
            Notices.Show(scene, Strings.Get("editor.noneSaved"));
            return;
        }
        ownAt = (ownAt + 1) % mine.Count;
        Load(mine[ownAt]);
    }

    public void TryIt()
    {
        if (Clearable != true) return;
        session.StartOwn(Copy(board), Screen.Editor);
    }

    public void Save()
    {
        if (board.TileCount < 2 || board.TileCount % 2 != 0)
        {
            Notices.Show(scene, Strings.Get("editor.cannotSave"));
            return;
        }
        Notices.Show(scene, session.Own.Save(board) ? Strings.Format("editor.saved", board.levelName) : Strings.Format("editor.notSaved", session.Own.Problem ?? ""));
    }

    public void CopyCode()
    {
        if (board.TileCount < 2 || board.TileCount % 2 != 0)
        {
            Notices.Show(scene, Strings.Get("editor.cannotSave"));
            return;
        }
        var code = ShareCode.Encode(board);
        scene.Window.ClipboardText = code;
        Notices.Show(scene, Strings.Format("editor.copied", code));
    }

    /// <summary>A code from the clipboard, checked before anything of it is used.</summary>
    public void PasteCode()
    {
        var pasted = ShareCode.TryDecode(scene.Window.ClipboardText, Strings.Get("editor.sharedName"), out var problem);
        if (pasted is null)
        {
            Notices.Show(scene, Strings.Format("editor.badCode", problem ?? ""));
            return;
        }
        ownAt = -1;
        Load(pasted);
        Notices.Show(scene, Strings.Get("editor.pasted"));
    }

    private void Refresh()
    {
        for (var n = 0; n < cells.Length; n++)
        {
            var tile = board.mt[n] != Matrix.Empty;
            var c = cells[n];
            (c.normalColor, c.hoverColor, c.pressedColor) = tile
                ? (Theme.Accent, Theme.Accent.Scale(1.08f), Theme.Accent.Scale(0.8f))
                : (Theme.Card, Theme.Card.Scale(1.2f), Theme.Card.Scale(0.8f));
        }
        name.text = board.levelName;
        slide.gameObject.FindChild("EditorSlideButton.Caption")!.GetComponent<UiText>()!.text = DailyView.SlideText(board.slide);
        time.text = PuzzleSession.Clock(board.timeLimit);
        count.text = Strings.Format("editor.count", board.TileCount);
        ShowVerdict();
    }

    private void ShowVerdict()
    {
        var tiles = board.TileCount;
        (verdict.text, detail.text) =
            tiles < 2 ? (Strings.Get("editor.empty"), "")
            : tiles % 2 != 0 ? (Strings.Get("editor.odd"), "")
            : Clearable switch
            {
                true => (Strings.Get("editor.clearable"), Strings.Format("editor.clearableDetail", deal!.Attempt)),
                false => (Strings.Get("editor.notClearable"), Strings.Get("editor.notClearableDetail")),
                null => (Strings.Get("editor.checking"), ""),
            };
        tryIt.interactable = Clearable == true;
        save.next[2] = tryIt.interactable ? tryIt : less; // up from Save: the nearest row that can be pressed
    }
}
