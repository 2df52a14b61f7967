using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Input;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Ui;
using Pairpath.Model;
using Pairpath.Puzzles;
using Pairpath.Text;
using static Pairpath.Scenes.UiFactory;

namespace Pairpath.Scenes;

/// <summary>The daily board, the designed boards, the board editor and the end of such a board.</summary>
internal sealed partial class Screens
{

    private PuzzleSession Session => scene.MainCameraObject!.GetComponent<PuzzleSession>()!;

    /// <summary>The mode choice's third card: the daily, the designed boards and the editor.</summary>
    private void PuzzleCard(GameObject panel, Vector2 at, Vector2 size, string prefix = "")
    {
        var card = Card(panel, prefix + "PuzzlesCard", size, at);
        Label(card, prefix + "PuzzlesName", Strings.Get("puzzles.title"), Theme.Heading, new Vector2(0, -130), new Vector2(size.X - 40, 80), Theme.Text);
        var buttonSize = new Vector2(size.X - 100, 80);
        PuzzleButtons(card, prefix, new Vector2(0, -40), 95, buttonSize);
    }

    /// <summary>The same three buttons in a column of their own, on the welcome-back screen.</summary>
    private void PuzzleColumn(GameObject panel, Vector2 top, float width, string prefix) =>
        PuzzleButtons(panel, prefix, top, 120, new Vector2(width, ButtonSize.Y));

    private void PuzzleButtons(GameObject parent, string prefix, Vector2 top, float step, Vector2 size)
    {
        UiButton[] made =
        [
            Button(parent, prefix + "DailyButton", Strings.Get("puzzles.daily"), () => OpenPuzzleScreen(Screen.Daily), top, size, ButtonStyle.Secondary, Controls.Daily),
            Button(parent, prefix + "BoardsButton", Strings.Get("puzzles.boards"), () => OpenPuzzleScreen(Screen.Boards), top + new Vector2(0, step), size, ButtonStyle.Secondary, Controls.Boards),
            Button(parent, prefix + "MakeBoardButton", Strings.Get("puzzles.make"), () => OpenPuzzleScreen(Screen.Editor), top + new Vector2(0, 2 * step), size, ButtonStyle.Secondary, Controls.MakeBoard),
        ];
        foreach (var b in made) b.startsFocus = false; // a first focus goes to the screen's own buttons
    }

    private void OpenPuzzleScreen(Screen screen)
    {
        buttons.ButtonSound();
        // The editor has no modal layer (its cursor takes the arrows): the start screen beneath goes while it shows.
        if (screen == Screen.Editor) ScreenSet.Of(scene)?.Open(screen, Screen.Begin, Screen.Mode);
        else ScreenSet.Of(scene)?.Open(screen);
    }

    private void ClosePuzzleScreen(Screen screen)
    {
        buttons.ButtonSound();
        ScreenSet.Of(scene)?.Close(screen);
    }

    private void CloseEditor()
    {
        ClosePuzzleScreen(Screen.Editor);
        // Opened from a board's end (the board was tried), it goes back to the start screen.
        var screens = ScreenSet.Of(scene);
        if (screens is not null && !screens.IsShown(Screen.Begin) && !screens.IsShown(Screen.Mode))
            screens.Show(SavedProgress.CanContinue(game) ? Screen.Begin : Screen.Mode);
    }

    private void Daily(GameObject panel)
    {
        Backdrop(panel);
        Label(panel, "DailyTitle", Strings.Get("daily.title"), Theme.Title, new Vector2(0, -430), new Vector2(1200, 110), Theme.Accent);
        var today = Label(panel, "DailyToday", "", Theme.Body, new Vector2(0, -355), new Vector2(1500, 56), Theme.Text);
        var status = Label(panel, "DailyStatus", "", Theme.Small + 2, new Vector2(0, -303), new Vector2(1500, 44), Theme.Muted);
        var view = panel.AddComponent<DailyView>();
        view.session = Session;
        view.today = today;
        view.status = status;

        const int columns = 6;
        var cell = new Vector2(176, 80);
        for (var n = 0; n < DailyView.Days; n++)
        {
            int col = n % columns, row = n / columns;
            var at = new Vector2((col - (columns - 1) / 2f) * (cell.X + 16), -230 + cell.Y / 2 + row * (cell.Y + 12));
            var box = Element(panel, $"DailyDay{n}", Center, at, cell);
            var image = box.AddComponent<UiImage>();
            image.color = Theme.Card;
            image.roundness = 0.25f;
            image.raycastTarget = false;
            var date = Label(box, $"DailyDay{n}.Date", "", Theme.Small, new Vector2(0, -18), new Vector2(cell.X - 10, 36), Theme.Muted);
            var result = Label(box, $"DailyDay{n}.Result", "", Theme.Small, new Vector2(0, 17), new Vector2(cell.X - 10, 38), Theme.Text);
            view.days[n] = (image, date, result);
        }

        // Play takes the room its longest caption (continue, practise) needs; in a long language it shrinks to fit.
        view.play = Button(panel, "DailyPlayButton", Strings.Get("daily.play"), () => StartDaily(), new Vector2(-450, 330), new Vector2(600, 90), ButtonStyle.Primary, Controls.Confirm);
        view.playCaption = view.play.gameObject.FindChild("DailyPlayButton.Caption")!.GetComponent<UiText>();
        view.playCaption!.shrinkToFit = true;
        // Copy result has the longer caption of the two ("Копировать итог"), Back the shorter.
        Button(panel, "DailyCopyButton", Strings.Get("daily.copy"), () => view.Copy(), new Vector2(95, 330), new Vector2(440, 90), ButtonStyle.Secondary, Controls.CopyResult);
        Button(panel, "DailyBackButton", Strings.Get("common.back"), () => ClosePuzzleScreen(Screen.Daily), new Vector2(520, 330), new Vector2(330, 90), ButtonStyle.Secondary, Controls.Back);
    }

    private void StartDaily()
    {
        buttons.ButtonSound();
        Session.StartDaily(Screen.Daily);
    }

    private void BoardsScreen(GameObject panel)
    {
        Backdrop(panel);
        Label(panel, "BoardsTitle", Strings.Get("boards.title"), Theme.Title, new Vector2(0, -430), new Vector2(1200, 110), Theme.Accent);
        var page = Label(panel, "BoardsPage", "", Theme.Small + 2, new Vector2(0, -355), new Vector2(1500, 44), Theme.Muted);
        var view = panel.AddComponent<BoardsView>();
        view.session = Session;
        view.page = page;
        var star = scene.Assets.Picture("ui/star.png");
        var slot = new Vector2(300, 270);
        for (var n = 0; n < BoardsView.PerPage; n++)
        {
            int col = n % 5, row = n / 5;
            var at = new Vector2((col - 2) * 320, -165 + row * 290);
            var index = n;
            var button = Button(panel, $"BoardSlot{n}", "", () => view.Open(index), at, slot, ButtonStyle.Secondary, Controls.BoardSlots[n]);
            var badge = button.gameObject.FindChild($"BoardSlot{n}.Key")!.GetComponent<UiElement>()!;
            (badge.anchor, badge.pivot, badge.offset, badge.size) = (new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-10, 10), new Vector2(56, 44));
            badge.gameObject.FindChild($"BoardSlot{n}.KeyText")!.GetComponent<UiElement>()!.size = new Vector2(56, 44);
            var caption = button.gameObject.FindChild($"BoardSlot{n}.Caption")!;
            caption.SetActive(false);
            var name = Label(button.gameObject, $"BoardSlot{n}.Name", "", Theme.Small, new Vector2(0, 55), new Vector2(slot.X - 20, 40), Theme.Text);
            var note = Label(button.gameObject, $"BoardSlot{n}.Note", "", Theme.Small, new Vector2(0, 100), new Vector2(slot.X - 20, 36), Theme.Muted);
            var thumb = BoardDrawing.Build(button.gameObject, $"BoardSlot{n}.Drawing", new Vector2(0, -48), 15);
            var stars = new UiImage[3];
            for (var s = 0; s < 3; s++)
            {
                var o = Element(button.gameObject, $"BoardSlot{n}.Star{s}", Center, new Vector2((s - 1) * 40, 100), new Vector2(34, 34));
                stars[s] = o.AddComponent<UiImage>();
                stars[s].sprite = star;
                stars[s].raycastTarget = false;
            }
            view.slots[n] = new BoardsView.Slot(button, name, note, thumb, stars);
        }
        var size = new Vector2(440, 90);
        Button(panel, "BoardsPrevButton", Strings.Get("boards.prev"), () => view.Turn(-1), new Vector2(-470, 330), size, ButtonStyle.Secondary, Controls.PreviousPage);
        Button(panel, "BoardsNextButton", Strings.Get("boards.next"), () => view.Turn(+1), new Vector2(0, 330), size, ButtonStyle.Secondary, Controls.NextPage);
        Button(panel, "BoardsBackButton", Strings.Get("common.back"), () => ClosePuzzleScreen(Screen.Boards), new Vector2(470, 330), size, ButtonStyle.Secondary, Controls.Back);
    }

    private void PuzzleEnd(GameObject panel)
    {
        var card = Dialog(panel, "", new Vector2(760, 780));
        var view = panel.AddComponent<PuzzleEndView>();
        view.session = Session;
        view.title = card.FindChild("UIPuzzleEndTitle")!.GetComponent<UiText>()!;
        view.lines = [
            Label(card, "PuzzleEndTime", "", Theme.Body, new Vector2(0, -215), new Vector2(700, 56)),
            Label(card, "PuzzleEndScore", "", Theme.Body, new Vector2(0, -160), new Vector2(700, 56)),
            Label(card, "PuzzleEndHelp", "", Theme.Small, new Vector2(0, -108), new Vector2(700, 44), Theme.Muted),
            Label(card, "PuzzleEndNote", "", Theme.Small, new Vector2(0, -62), new Vector2(700, 44), Theme.Accent),
        ];
        var star = scene.Assets.Picture("ui/star.png");
        for (var s = 0; s < 3; s++)
        {
            var o = Element(card, $"PuzzleEndStar{s}", Center, new Vector2((s - 1) * 80, -10), new Vector2(60, 60));
            view.stars[s] = o.AddComponent<UiImage>();
            view.stars[s].sprite = star;
            view.stars[s].raycastTarget = false;
        }
        view.next = Button(card, "PuzzleEndNextButton", Strings.Get("end.next"), view.Next, new Vector2(0, 90), ButtonSize, ButtonStyle.Primary, Controls.Confirm);
        view.copy = Button(card, "PuzzleEndCopyButton", Strings.Get("daily.copy"), view.Copy, new Vector2(0, 90), ButtonSize, ButtonStyle.Primary, Controls.CopyResult);
        // One of the two shows, as the board was a designed one or the daily; neither before the view says.
        view.next.gameObject.SetActive(false);
        view.copy.gameObject.SetActive(false);
        Button(card, "PuzzleEndAgainButton", Strings.Get("end.again"), view.Again, new Vector2(0, 200), ButtonSize, ButtonStyle.Secondary, Controls.Replay);
        Button(card, "PuzzleEndBackButton", Strings.Get("common.back"), view.Back, new Vector2(0, 310), ButtonSize, ButtonStyle.Secondary, Controls.Back);
    }
}

/// <summary>The board editor's screen.</summary>
internal sealed partial class Screens
{
    private void Editor(GameObject panel)
    {
        // Opaque and modal: the arrows, the stick and the d-pad move one focus over the cells and the controls alike
        // (each cell is a button), so every control is in reach of the keys and the pad.
        var back = Stretch(panel, "UIEditor.Backdrop");
        back.GetComponent<UiElement>()!.modal = true;
        var backdrop = back.AddComponent<UiImage>();
        backdrop.sprite = scene.Assets.Picture("ui/backdrop.png");
        backdrop.preserveAspect = false;
        Label(panel, "EditorTitle", Strings.Get("editor.title"), Theme.Heading + 10, new Vector2(-360, -440), new Vector2(760, 90), Theme.Accent);
        Label(panel, "EditorHowTo", "", Theme.Small, new Vector2(-360, -375), new Vector2(760, 40), Theme.Muted).Translate("editor.howTo", Controls.Paint.KeyName);
        var view = panel.AddComponent<EditorView>();
        view.session = Session;

        const float cell = 48;
        var grid = Element(panel, "EditorGrid", Center, new Vector2(-360, -50), new Vector2(Board.Cols * cell + 12, Board.Rows * cell + 12));
        var gi = grid.AddComponent<UiImage>();
        gi.color = Theme.Track;
        gi.roundness = 0.04f;
        gi.raycastTarget = false;
        for (var n = 0; n < Board.CellCount; n++)
        {
            int i = n / Board.Cols, j = n % Board.Cols;
            var index = n;
            var at = new Vector2((j - (Board.Cols - 1) / 2f) * cell, (i - (Board.Rows - 1) / 2f) * cell);
            var o = Element(grid, $"EditorCell{n}", Center, at, new Vector2(cell - 4, cell - 4));
            o.AddComponent<UiImage>().roundness = 0.25f;
            var button = o.AddComponent<UiButton>();
            button.onClick = () => view.Toggle(index);
            button.startsFocus = false;
            view.cells[n] = button;
        }
        view.count = Label(panel, "EditorCount", "", Theme.Small, new Vector2(-360, 215), new Vector2(800, 40), Theme.Muted);

        const float x = 430;
        var wide = new Vector2(420, 70);
        view.name = Label(panel, "EditorName", "", Theme.Body, new Vector2(x, -340), new Vector2(440, 56));
        view.slide = Button(panel, "EditorSlideButton", "", view.NextSlide, new Vector2(x, -265), wide, ButtonStyle.Secondary, Controls.EditorSlide);
        var less = Button(panel, "EditorLessTimeButton", "\u2013", () => view.ChangeTime(-15), new Vector2(x - 155, -180), new Vector2(160, 70), ButtonStyle.Secondary, Controls.LessTime);
        view.time = Label(panel, "EditorTime", "", Theme.Body, new Vector2(x, -180), new Vector2(140, 56));
        var more = Button(panel, "EditorMoreTimeButton", "+", () => view.ChangeTime(+15), new Vector2(x + 155, -180), new Vector2(160, 70), ButtonStyle.Secondary, Controls.MoreTime);
        view.verdict = Label(panel, "EditorVerdict", "", Theme.Small, new Vector2(x, -110), new Vector2(440, 40), Theme.Accent);
        view.detail = Label(panel, "EditorVerdictDetail", "", Theme.Small, new Vector2(x, -72), new Vector2(440, 36), Theme.Muted);
        view.tryIt = Button(panel, "EditorTryButton", Strings.Get("editor.try"), view.TryIt, new Vector2(x, -10), wide, ButtonStyle.Primary, Controls.Confirm);
        var save = Button(panel, "EditorSaveButton", Strings.Get("editor.save"), view.Save, new Vector2(x, 70), wide, ButtonStyle.Secondary, Controls.SaveBoard);
        // The column's one row of two small buttons lies too far aside for the nearest-button rule: up and down go
        // through it (past Try it while it is out of reach).
        const int Up = 2, Down = 3;
        view.slide.next[Down] = less;
        less.next[Up] = more.next[Up] = view.slide;
        less.next[Down] = more.next[Down] = view.tryIt;
        view.tryIt.next[Up] = less;
        view.save = save;
        view.less = less;
        Button(panel, "EditorCopyButton", Strings.Get("editor.copy"), view.CopyCode, new Vector2(x, 150), wide, ButtonStyle.Secondary, Controls.CopyCode);
        Button(panel, "EditorPasteButton", Strings.Get("editor.paste"), view.PasteCode, new Vector2(x, 230), wide, ButtonStyle.Secondary, Controls.PasteCode);

        var small = new Vector2(340, 78);
        var mine = Button(panel, "EditorMineButton", Strings.Get("editor.mine"), view.NextOwn, new Vector2(x, 310), wide, ButtonStyle.Secondary, Controls.MyBoards);
        Button(panel, "EditorClearButton", Strings.Get("editor.clear"), view.Clear, new Vector2(-540, 320), small, ButtonStyle.Secondary, Controls.ClearBoard);
        var backButton = Button(panel, "EditorBackButton", Strings.Get("common.back"), CloseEditor, new Vector2(-180, 320), small, ButtonStyle.Secondary, Controls.Back);
        backButton.next[1] = mine; // along the bottom row, not up into the grid's corner
    }
}
