using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Input;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Ui;
using static Pairpath.Scenes.UiFactory;
using Pairpath.Text;

namespace Pairpath.Scenes;

/// <summary>Builds every screen of the game and binds its buttons.</summary>
internal sealed partial class Screens
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 ButtonSize = new(460, 96);
    private static readonly Vector2 WideButtonSize = new(560, 96);

    /// <summary>A button of a dialog: its object's name, its caption, what it does and the control it shows.</summary>
    private readonly record struct ButtonRow(string Name, string Caption, Action Press, Control Key);

    /// <summary>
    /// A dialog's buttons one under another, the first centred at <paramref name="top"/> in <paramref name="first"/>'s
    /// style and the others secondary, each <paramref name="step"/> below the one before.
    /// </summary>
    private static UiButton[] Column(GameObject card, float top, Vector2 size, ButtonStyle first, params ButtonRow[] rows)
    {
        const float step = 110;
        var made = new UiButton[rows.Length];
        for (var n = 0; n < rows.Length; n++)
        {
            var r = rows[n];
            made[n] = Button(card, r.Name, r.Caption, r.Press, new Vector2(0, top + step * n), size, n == 0 ? first : ButtonStyle.Secondary, r.Key);
        }
        return made;
    }

    /// <summary>A question's two answers side by side, <paramref name="width"/> wide and <paramref name="gap"/> apart: the yes to the left.</summary>
    private static void Answers(GameObject card, float y, float width, ButtonRow yes, ButtonRow no, float gap = 20)
    {
        var x = (width + gap) / 2;
        var size = new Vector2(width, 96);
        Button(card, yes.Name, yes.Caption, yes.Press, new Vector2(-x, y), size, ButtonStyle.Primary, yes.Key);
        Button(card, no.Name, no.Caption, no.Press, new Vector2(x, y), size, ButtonStyle.Secondary, no.Key);
    }

    /// <summary>The pause card: five buttons under its title, between a banner at the top or the bottom.</summary>
    public const float PauseHeight = 780;

    /// <summary>What skipping a timed-out level costs, under its button.</summary>
    public static string SkipCost => Strings.Get("timeout.skipCost");

    private readonly Scene scene;
    /// <summary>
    /// Supplies the handlers for starting and continuing games, and receives the record labels of
    /// the victory and time-out cards.
    /// </summary>
    private readonly ManagerItem manager;
    /// <summary>
    /// Supplies most click handlers and the sound picture, and receives the HUD's sound icon and
    /// the name entry while the screens are built.
    /// </summary>
    private readonly ButtonScript buttons;

    /// <summary>The game these screens show.</summary>
    private PlayState game => buttons.game;

    /// <summary>The clock's tick in the last seconds of a level.</summary>
    public GameObject? soundTick;

    /// <summary>
    /// Only keeps the references; nothing is created until BuildAll. That gap is where the caller
    /// can still set soundTick, which the HUD copies while it is built.
    /// </summary>
    public Screens(Scene scene, ManagerItem manager, ButtonScript buttons)
    {
        this.scene = scene;
        this.manager = manager;
        this.buttons = buttons;
    }

    /// <summary>
    /// Every screen, one line each: the panel's name and what fills it, bottom to top of the drawing order (while
    /// several show, the last of them is the current screen), and for a dialog the steps that run as it opens over
    /// another (<see cref="ScreenSet.Open"/>) and as it goes. A new screen is a value of <see cref="Screen"/>, a line
    /// here and its builder.
    /// </summary>
    private ScreenDeclaration[] Declarations =>
    [
        new(Screen.Play, "UIInGame", InGame),
        new(Screen.Menu, "UIBG", Menu),
        new(Screen.Begin, "UIGameBegin", GameBegin),
        new(Screen.Mode, "UIGameMode", GameMode),
        new(Screen.Ready, "UIReady", Ready),
        new(Screen.Pause, "UIPause", Pause, buttons.EnterPause, buttons.LeavePause),
        new(Screen.Victory, "UIVictory", Victory),
        new(Screen.WinGame, "UIWinGame", WinGame),
        new(Screen.TimeOut, "UITimeOut", TimeOut),
        new(Screen.Shuffle, "UIShuffle", Shuffle),
        new(Screen.LeaveTimeOut, "UILeaveTimeOut", LeaveTimeOut),
        new(Screen.NewGame, "UINewGame", NewGame, Leave: buttons.GiveBackLock),
        new(Screen.Top, "UITop", Top, buttons.EnterTop, buttons.LeaveTop),
        new(Screen.Statistics, "UIStatistics", StatisticsScreen),
        new(Screen.History, "UIHistory", HistoryScreen),
        new(Screen.ResetStatistics, "UIResetStatistics", ResetStatistics),
        new(Screen.Name, "UIName", NameScreen),
        new(Screen.Settings, "UISettings", SettingsScreen),
        new(Screen.HowToPlay, "UIHowToPlay", HowToPlay),
        new(Screen.Daily, "UIDaily", Daily),
        new(Screen.Boards, "UIBoards", BoardsScreen),
        new(Screen.Editor, "UIEditor", Editor),
        new(Screen.PuzzleEnd, "UIPuzzleEnd", PuzzleEnd),
        new(Screen.Exit, "UIExit", Exit, buttons.TakeLock, buttons.LeaveExit),
    ];

    private sealed record ScreenDeclaration(Screen Screen, string Panel, Action<GameObject> Build, Action? Enter = null, Action? Leave = null);

    /// <summary>Builds every screen in drawing order, declares its panel in <paramref name="set"/> and hides it.</summary>
    public void BuildAll(ScreenSet set)
    {
        foreach (var d in Declarations)
        {
            var panel = Panel(scene, d.Panel);
            panel.AddComponent<PanelFade>().screen = d.Screen;
            d.Build(panel);
            set.Declare(d.Screen, panel, d.Enter, d.Leave);
        }
        // Every panel starts with its content hidden; the tile manager's first frame decides what shows.
        set.HideAll();
    }

    /// <summary>An opaque, modal backdrop: full screens hide the board and keep it from reacting.</summary>
    private void Backdrop(GameObject panel)
    {
        // Reuses the dimming layer for its modal behaviour and then changes its look. It has to be
        // the first thing a builder adds, or it would cover the labels and buttons made before it.
        var image = Dim(panel, Theme.Background).GetComponent<UiImage>()!;
        image.sprite = scene.Assets.Picture("ui/backdrop.png");
        // White leaves the picture its own colours; the background colour handed to Dim would tint
        // it.
        image.color = Rgba.White;
        // The picture is stretched to the layer, so no window shape leaves a strip where the board
        // shows through.
        image.preserveAspect = false;
    }

    /// <summary>The HUD column to the right of the board.</summary>
    private void InGame(GameObject panel)
    {
        var column = Element(panel, "Hud", new Vector2(1f, 0.5f), new Vector2(-36, -40), new Vector2(400, 920), new Vector2(1f, 0.5f));
        var bg = column.AddComponent<UiImage>();
        bg.color = Theme.Card.WithAlpha(225);
        bg.roundness = 0.08f;

        HudLabel(game, column, "HudStage", TextScript.State.Stage, 56, new Vector2(0, -415), new Vector2(360, 64), Theme.Accent);
        // How this stage slides, under its number.
        SlideSign.Create(game, column, "HudSlide", new Vector2(0, -365), new Vector2(330, 40), Theme.Small, 44, Theme.Text);

        var timeCaption = Label(column, "HudTimeCaption", Strings.Get("hud.timeLimit"), Theme.Small, new Vector2(0, -318), new Vector2(360, 36), Theme.Muted);
        var limit = HudLabel(game, column, "HudTime", TextScript.State.time, 50, new Vector2(0, -275), new Vector2(360, 58));
        // The bar, and beside it the time left as a number.
        var track = Element(column, "HudTimeTrack", Center, new Vector2(-75, -222), new Vector2(190, 26));
        var ti = track.AddComponent<UiImage>();
        ti.color = Theme.Track;
        ti.roundness = 0.5f;
        ti.raycastTarget = false;
        var fill = Element(column, "HudTimeBar", Center, new Vector2(-75, -222), new Vector2(190, 26));
        var fi = fill.AddComponent<UiImage>();
        fi.color = Theme.TimeBar;
        fi.roundness = 0.5f;
        fi.raycastTarget = false;
        fill.AddComponent(new ProgressBar(game));
        var flash = Element(column, "HudTimeLeftFlash", Center, new Vector2(100, -222), new Vector2(140, 48));
        var fl = flash.AddComponent<UiImage>();
        fl.color = Theme.Warning.WithAlpha(0);
        fl.roundness = 0.5f;
        fl.raycastTarget = false;
        var left = Label(column, "HudTimeLeft", "", 34, new Vector2(100, -222), new Vector2(140, 48)).gameObject.AddComponent(new TimeLeftLabel(game));
        left.bar = fi;
        left.limit = limit.GetComponent<UiText>();
        left.flash = fl;
        left.soundTick = soundTick;
        // A relaxed game has no clock: the time the level has taken stands in the limit's place, and the bar goes.
        var taken = Label(column, "HudTimeTaken", "", 50, new Vector2(0, -275), new Vector2(360, 58));
        var relaxedHud = column.AddComponent(new RelaxedHud(game));
        relaxedHud.clock = [limit.gameObject, track, fill, flash, left.gameObject];
        relaxedHud.timeCaption = timeCaption;
        relaxedHud.taken = taken;

        TimeBonusOverBoard(panel);

        Label(column, "HudScoreCaption", Strings.Get("hud.score"), Theme.Small, new Vector2(0, -150), new Vector2(360, 36), Theme.Muted);
        HudLabel(game, column, "HudScore", TextScript.State.Score, 68, new Vector2(0, -100), new Vector2(360, 76));

        Label(column, "HudShuffleCaption", Strings.Get("hud.shuffles"), Theme.Small, new Vector2(0, -36), new Vector2(360, 36), Theme.Muted);
        var shuffles = HudLabel(game, column, "HudShuffles", TextScript.State.Hint, 50, new Vector2(0, 8), new Vector2(360, 56));
        relaxedHud.shuffles = shuffles.gameObject;
        relaxedHud.noLimit = Label(column, "HudShufflesNoLimit", Strings.Get("hud.noLimit"), Theme.Small + 6, new Vector2(0, 8), new Vector2(360, 56)).gameObject;

        HintButton(column, new Vector2(0, 92));
        UndoButton(column, new Vector2(0, 180));
        Button(column, "PauseButton", Strings.Get("hud.pause"), buttons.PauseButton, new Vector2(0, 268), new Vector2(340, 80), ButtonStyle.Secondary, Controls.Back).Also(Controls.Pause);
        var sound = Button(column, "SoundButton", Strings.Get("hud.sound"), buttons.SoundOnOff, new Vector2(0, 356), new Vector2(340, 80), ButtonStyle.Secondary, Controls.Sound);
        var icon = Element(sound.gameObject, "SoundIcon", new Vector2(0f, 0.5f), new Vector2(150, 0), new Vector2(56, 56), new Vector2(0f, 0.5f));
        var ii = icon.AddComponent<UiImage>();
        ii.sprite = buttons.soundOff; // the sound is on at start
        ii.raycastTarget = false;
        buttons.soundObj = icon;
        column.AddComponent<HudLayout>(); // last: it takes the column as built for its wide layout
    }

    /// <summary>The hint button: its caption over the hints left, or over the offer of a video once none is left.</summary>
    private void HintButton(GameObject column, Vector2 at)
    {
        var (button, left) = ButtonOverLine(column, "HintButton", Strings.Get("hud.hint"), buttons.HintButton, at, Controls.Hint, "Left");
        var availability = button.gameObject.AddComponent(new HintAvailability(game));
        availability.buttons = buttons;
        availability.left = left;
    }

    /// <summary>The undo button: its caption over what an undo costs (a hint, nothing, or a video once no hint is left).</summary>
    private void UndoButton(GameObject column, Vector2 at)
    {
        var (button, cost) = ButtonOverLine(column, "UndoButton", Strings.Get("hud.undo"), buttons.UndoButton, at, Controls.Undo, "Cost");
        var availability = button.gameObject.AddComponent(new UndoAvailability(game));
        availability.buttons = buttons;
        availability.cost = cost;
    }

    /// <summary>A HUD button whose caption sits over a small line of its own (<c>NAME.LINE</c>), which its availability fills.</summary>
    private static (UiButton Button, UiText Line) ButtonOverLine(GameObject column, string name, string caption, Action press, Vector2 at, Control action, string line)
    {
        var button = Button(column, name, caption, press, at, new Vector2(340, 80), ButtonStyle.Secondary, action);
        var text = button.gameObject.FindChild(name + ".Caption")!.GetComponent<UiElement>()!;
        text.offset = new Vector2(24, -14);
        text.size = new Vector2(text.size.X, 48);
        var label = Label(button.gameObject, name + "." + line, "", Theme.Small, new Vector2(24, 21), new Vector2(text.size.X, 34),
            Theme.Text.WithAlpha(200), TextAlign.Left, new Vector2(0f, 0.5f));
        label.GetComponent<UiElement>()!.pivot = new Vector2(0f, 0.5f);
        return (button, label);
    }

    /// <summary>The menu: an opaque screen over the board with everything a player looks for.</summary>
    private void Menu(GameObject panel)
    {
        Backdrop(panel);
        Label(panel, "MenuTitle", "Pairpath", Theme.Title, new Vector2(0, -395), new Vector2(1000, 130), Theme.Accent);
        Label(panel, "MenuSubtitle", Strings.Get("menu.subtitle"), Theme.Heading, new Vector2(0, -295), new Vector2(800, 80), Theme.Muted);
        // Seven buttons between the subtitle and a banner along the bottom.
        var size = new Vector2(ButtonSize.X, 80);
        var cont = Button(panel, "MenuContinueButton", Strings.Get("common.continue"), manager.ButtonPlay, new Vector2(0, -200), size, ButtonStyle.Primary, Controls.Confirm);
        cont.gameObject.AddComponent(new ContinueAvailability(game));
        NameTheMode(game, cont);
        Button(panel, "MenuNewGameButton", Strings.Get("common.newGame"), manager.ButtonNew, new Vector2(0, -110), size, ButtonStyle.Secondary, Controls.NewGame);
        Button(panel, "MenuTopButton", Strings.Get("common.highScores"), buttons.TopButton, new Vector2(0, -20), size, ButtonStyle.Secondary, Controls.HighScores);
        Button(panel, "MenuStatisticsButton", Strings.Get("common.statistics"), buttons.StatisticsButton, new Vector2(0, 70), size, ButtonStyle.Secondary, Controls.Statistics);
        var sound = Button(panel, "MenuSoundButton", SoundStateCaption.On, buttons.SoundOnOff, new Vector2(0, 160), size, ButtonStyle.Secondary, Controls.Sound);
        var state = sound.gameObject.AddComponent<SoundStateCaption>();
        state.buttons = buttons;
        state.caption = sound.gameObject.FindChild("MenuSoundButton.Caption")?.GetComponent<UiText>();
        Button(panel, "MenuStoreButton", Strings.Get("menu.rate"), buttons.ShowStoreButton, new Vector2(0, 250), size, ButtonStyle.Secondary, Controls.Rate);
        Button(panel, "MenuExitButton", Strings.Get("common.exit"), buttons.ExitButton, new Vector2(0, 340), size, ButtonStyle.Secondary, Controls.Back);
        CornerButtons(panel);
    }

    private void GameBegin(GameObject panel)
    {
        Backdrop(panel);
        Label(panel, "BeginTitle", "Pairpath", Theme.Title + 24, new Vector2(0, -260), new Vector2(1100, 150), Theme.Accent);
        Label(panel, "BeginSubtitle", Strings.Get("begin.subtitle"), Theme.Body, new Vector2(0, -160), new Vector2(1100, 60), Theme.Muted);
        Label(panel, "BeginSummary", "", Theme.Small + 4, new Vector2(0, -100), new Vector2(1100, 46), Theme.Text).gameObject.AddComponent(new SavedGameSummary(game));
        NameTheMode(game, Button(panel, "BeginContinueButton", Strings.Get("common.continue"), manager.ButtonPlay, new Vector2(0, -10), ButtonSize, ButtonStyle.Primary, Controls.Confirm));
        Button(panel, "BeginNewGameButton", Strings.Get("common.newGame"), manager.ButtonReplay, new Vector2(0, 110), ButtonSize, ButtonStyle.Secondary, Controls.NewGame);
        // The records side by side, as on the mode screen.
        var half = new Vector2(420, ButtonSize.Y);
        Button(panel, "BeginTopButton", Strings.Get("common.highScores"), buttons.BeginTopButton, new Vector2(-220, 230), half, ButtonStyle.Secondary, Controls.HighScores);
        Button(panel, "BeginStatisticsButton", Strings.Get("common.statistics"), buttons.StatisticsButton, new Vector2(220, 230), half, ButtonStyle.Secondary, Controls.Statistics);
        PuzzleColumn(panel, new Vector2(-615, -10), 340, "Begin");
        Button(panel, "BeginExitButton", Strings.Get("common.exit"), buttons.ExitBeginButton, new Vector2(0, 350), ButtonSize, ButtonStyle.Secondary, Controls.Back);
        CornerButtons(panel);
    }

    private void GameMode(GameObject panel)
    {
        Backdrop(panel);
        Label(panel, "ModeTitle", "Pairpath", Theme.Title + 24, new Vector2(0, -330), new Vector2(1100, 150), Theme.Accent);
        Label(panel, "ModeSubtitle", Strings.Get("mode.subtitle"), Theme.Body, new Vector2(0, -225), new Vector2(1400, 60), Theme.Muted);

        var cardSize = new Vector2(500, 400);
        ModeCard(panel, "Classic", Strings.Get("mode.classic.blurb"), manager.ButtonClassic, Controls.Classic, -540, extend: false, cardSize);
        ModeCard(panel, "Extend", Strings.Get("mode.extend.blurb"), manager.ButtonExtend, Controls.Extend, 0, extend: true, cardSize);
        PuzzleCard(panel, new Vector2(540, 50), cardSize);

        Button(panel, "ModeTopButton", Strings.Get("common.highScores"), buttons.TopButton, new Vector2(-460, 330), new Vector2(420, 90), ButtonStyle.Secondary, Controls.HighScores);
        Button(panel, "ModeStatisticsButton", Strings.Get("common.statistics"), buttons.StatisticsButton, new Vector2(0, 330), new Vector2(420, 90), ButtonStyle.Secondary, Controls.Statistics);
        Button(panel, "ModeExitButton", Strings.Get("common.exit"), buttons.ExitButton, new Vector2(460, 330), new Vector2(420, 90), ButtonStyle.Secondary, Controls.Back);
        CornerButtons(panel);
    }

    /// <summary>A Continue button's second line: the mode of the game it brings back, under its caption as the hints left are.</summary>
    private static void NameTheMode(PlayState game, UiButton button)
    {
        var name = button.gameObject.name;
        var caption = button.gameObject.FindChild(name + ".Caption")!.GetComponent<UiElement>()!;
        caption.offset = new Vector2(24, -14);
        caption.size = new Vector2(caption.size.X, 48);
        var mode = Label(button.gameObject, name + ".Mode", "", Theme.Small, new Vector2(24, 22), new Vector2(caption.size.X, 34),
            Theme.Text.WithAlpha(210), TextAlign.Left, new Vector2(0f, 0.5f));
        mode.GetComponent<UiElement>()!.pivot = new Vector2(0f, 0.5f);
        button.gameObject.AddComponent(new ContinueCaption(game)).caption = mode;
    }

    private void ModeCard(GameObject panel, string mode, string blurb, Action start, Control key, float x, bool extend, Vector2 size)
    {
        var card = Card(panel, mode + "Card", size, new Vector2(x, 50));
        var id = extend ? "extend" : "classic";
        Label(card, mode + "Name", Strings.Get("mode." + id), Theme.Heading, new Vector2(0, -130), new Vector2(440, 80), Theme.Text);
        Label(card, mode + "Blurb", blurb, Theme.Small, new Vector2(0, -70), new Vector2(460, 44), Theme.Muted);
        // The Extend card also offers its levels relaxed, under its own button.
        var (bestY, playY, playHeight) = extend ? (-22f, 50f, 80f) : (0f, 120f, 96f);
        Label(card, mode + "BestCaption", Strings.Get("common.best"), Theme.Small, new Vector2(-110, bestY), new Vector2(200, 50), Theme.Muted, TextAlign.Right);
        var best = HudLabel(game, card, mode + "Best", TextScript.State.HighScore, 44, new Vector2(40, bestY), new Vector2(260, 56), Theme.Accent, TextAlign.Left, isExtend: extend);
        best.GetComponent<UiElement>()!.pivot = new Vector2(0f, 0.5f);
        var play = Button(card, mode + "Button", Strings.Get("mode." + id + ".play"), start, new Vector2(0, playY), new Vector2(size.X - 100, playHeight), ButtonStyle.Primary, key);
        if (!extend) return;
        play.startsFocus = false; // a pad's focus starts on Classic, as the row reads, though this button stands higher
        RelaxedChoice(card, size);
    }

    /// <summary>Relaxed play, on the Extend card whose levels it plays: what it is, and its button.</summary>
    private void RelaxedChoice(GameObject card, Vector2 size)
    {
        Button(card, "RelaxedButton", Strings.Get("mode.relaxed.play"), manager.ButtonRelaxed, new Vector2(0, 145), new Vector2(size.X - 100, 64),
            ButtonStyle.Secondary, Controls.Relaxed);
    }

    /// <summary>A dialog over what is beneath: a dimmed, modal layer and a titled card; returns the card.</summary>
    private static GameObject Dialog(GameObject panel, string title, Vector2 size, Vector2? offset = null)
    {
        // Object names derive from the panel's: UIPause gets UIPauseCard and UIPauseTitle. The win
        // screen spells out names of the same pattern by hand.
        var name = panel.name;
        Dim(panel);
        var card = Card(panel, name + "Card", size, offset);
        // The title's middle is 70 below the card's top edge. For a height of 780 that is -390 +
        // 70 = -320, and its box ends at -280, so a caller's content should start below that.
        Label(card, name + "Title", title, Theme.Heading, new Vector2(0, -size.Y / 2 + 70), new Vector2(size.X - 60, 80), Theme.Accent);
        return card;
    }

    /// <summary>
    /// The score and the mode's record side by side, and under them the level's time bonus (when there is one) and
    /// "New record!" (when this end set one); returns the record's label object.
    /// </summary>
    private GameObject ScoreAndBest(GameObject card, string prefix, TextScript.State score, string bestName, float x, float y, bool bonus)
    {
        Label(card, prefix + "ScoreCaption", Strings.Get("common.score"), Theme.Small, new Vector2(-x, y), new Vector2(260, 44), Theme.Muted);
        HudLabel(game, card, prefix + "Score", score, 60, new Vector2(-x, y + 55), new Vector2(300, 72));
        Label(card, prefix + "BestCaption", Strings.Get("common.best"), Theme.Small, new Vector2(x, y), new Vector2(260, 44), Theme.Muted);
        var best = HudLabel(game, card, bestName, TextScript.State.HighScore, 60, new Vector2(x, y + 55), new Vector2(300, 72), Theme.Accent).gameObject;
        if (bonus) BonusLine(card, prefix, new Vector2(-x, y + 115), new Vector2(330, 40));
        RecordLine(card, prefix, new Vector2(x, y + 115));
        return best;
    }

    private void BonusLine(GameObject card, string prefix, Vector2 at, Vector2 size)
    {
        var label = Label(card, prefix + "TimeBonus", "", Theme.Small, at, size, Theme.TimeBar);
        label.gameObject.AddComponent(new TimeBonusLabel(game)).label = label;
    }

    private void RecordLine(GameObject card, string prefix, Vector2 at) =>
        Label(card, prefix + "NewRecord", "", Theme.Small, at, new Vector2(330, 40), Theme.Accent).gameObject.AddComponent(new NewRecordBadge(game));

    /// <summary>Over the cleared board while its time left counts into points: "Time bonus +N", counting up.</summary>
    private void TimeBonusOverBoard(GameObject panel)
    {
        // The board's middle, in canvas pixels from the canvas's middle: the camera keeps 108 of them to a world
        // unit around the centre at every window shape.
        var holder = Element(panel, "TimeBonus", Center, new Vector2(-1.25f * 108f, -0.2f * 108f), new Vector2(760, 120));
        var pill = Element(holder, "TimeBonusPill", Center, Vector2.Zero, new Vector2(760, 120));
        var pi = pill.AddComponent<UiImage>();
        pi.color = Theme.Card.WithAlpha(235);
        pi.roundness = 0.5f;
        pi.raycastTarget = false;
        var text = Label(pill, "TimeBonusText", "", 64, Vector2.Zero, new Vector2(740, 110), Theme.Accent);
        var bonus = holder.AddComponent(new TimeBonusLabel(game));
        bonus.shownWhileCounting = pill;
        bonus.label = text;
        pill.SetActive(false);
    }

    private void Ready(GameObject panel)
    {
        var card = Dialog(panel, Strings.Get("ready.title"), new Vector2(700, 820));
        HudLabel(game, card, "ReadyStage", TextScript.State.StageUpdate, 72, new Vector2(0, -240), new Vector2(600, 90));
        var caption = Label(card, "ReadyTimeCaption", Strings.Get("ready.timeLimit"), Theme.Small, new Vector2(0, -170), new Vector2(600, 40), Theme.Muted);
        var time = HudLabel(game, card, "ReadyTime", TextScript.State.time, 56, new Vector2(0, -122), new Vector2(600, 70));
        var relaxed = card.AddComponent(new RelaxedHud(game));
        (relaxed.clock, relaxed.timeCaption, relaxed.limitKey, relaxed.relaxedKey) = ([time.gameObject], caption, "ready.timeLimit", "ready.noClock");
        // The coming slide: its name, and a few tiles of a board of the card's own showing it.
        SlideSign.Create(game, card, "ReadySlide", new Vector2(20, -58), new Vector2(600, 44), Theme.Small + 4, 48, Theme.Text);
        SlideDemo.Create(scene, game, card, "ReadySlideDemo", new Vector2(0, 90));
        Button(card, "ReadyButton", Strings.Get("ready.button"), buttons.ReadyButton, new Vector2(0, 310), new Vector2(420, 100), ButtonStyle.Primary, Controls.Confirm);
    }

    private void Pause(GameObject panel)
    {
        var card = Dialog(panel, Strings.Get("pause.title"), new Vector2(640, PauseHeight));
        var column = Column(card, -170, ButtonSize, ButtonStyle.Primary,
            new("ResumeButton", Strings.Get("pause.resume"), buttons.ResumeButton, Controls.Confirm),
            new("ReplayPauseButton", Strings.Get("common.replayLevel"), buttons.ReplayPauseButton, Controls.Replay),
            new("MenuPauseButton", Strings.Get("common.menu"), buttons.MenuPauseButton, Controls.Menu),
            new("SettingsPauseButton", Strings.Get("common.settings"), buttons.SettingsButton, Controls.Settings),
            new("StatisticsPauseButton", Strings.Get("common.statistics"), buttons.StatisticsButton, Controls.Statistics));
        column[0].Also(Controls.Back, Controls.Pause); // the key or button that paused also resumes
    }

    private void Victory(GameObject panel)
    {
        var card = Dialog(panel, Strings.Get("victory.title"), new Vector2(720, 720));
        manager.HighScoreWin = ScoreAndBest(card, "Victory", TextScript.State.ScoreUpdate, "HighScoreWin", 160, -200, bonus: true);
        Column(card, 50, ButtonSize, ButtonStyle.Primary,
            new("NextLevelButton", Strings.Get("victory.next"), buttons.NextLevelButton, Controls.Confirm),
            new("ReplayVictoryButton", Strings.Get("common.replayLevel"), buttons.ReplayVictoryButton, Controls.Replay),
            new("MenuVictoryButton", Strings.Get("common.menu"), buttons.MenuVictoryButton, Controls.Menu));
    }

    private void WinGame(GameObject panel)
    {
        // The tiles rain behind the card: the rain is laid before it.
        Dim(panel);
        var rain = Stretch(panel, "Celebration").AddComponent<Celebration>();
        rain.preferences = buttons.game.Preferences;
        rain.pictures = scene.Assets.LoadAll(Looks.TileSetOf(buttons.game.Preferences).Folder);
        var card = Card(panel, "UIWinGameCard", new Vector2(760, 660), color: Theme.Card.WithAlpha(255)); // no tile shows through
        Label(card, "UIWinGameTitle", Strings.Get("win.title"), Theme.Heading, new Vector2(0, -330 + 70), new Vector2(700, 80), Theme.Accent);
        Label(card, "WinGameText", Strings.Get("win.text"), Theme.Body, new Vector2(0, -175), new Vector2(680, 56), Theme.Muted);
        Label(card, "WinGameScoreCaption", Strings.Get("win.finalScore"), Theme.Small, new Vector2(0, -115), new Vector2(680, 44), Theme.Muted);
        HudLabel(game, card, "WinGameScore", TextScript.State.ScoreUpdate, 72, new Vector2(0, -55), new Vector2(680, 84), Theme.Text);
        BonusLine(card, "WinGame", new Vector2(-170, 10), new Vector2(340, 40));
        RecordLine(card, "WinGame", new Vector2(170, 10));
        Column(card, 100, ButtonSize, ButtonStyle.Primary,
            new("NewGameWinButton", Strings.Get("common.newGame"), buttons.NewGameWinButton, Controls.Confirm),
            new("MenuWinButton", Strings.Get("common.menu"), buttons.MenuVictoryButton, Controls.Menu));
    }

    private void TimeOut(GameObject panel)
    {
        var card = Dialog(panel, Strings.Get("timeout.title"), new Vector2(760, 860));
        manager.HighScoreTimeout = ScoreAndBest(card, "TimeOut", TextScript.State.Score, "HighScoreTimeout", 160, -265, bonus: false);
        var column = Column(card, -55, WideButtonSize, ButtonStyle.Reward,
            new("TryAgainButton", Strings.Get("timeout.retry"), buttons.TryAgainButton, Controls.Confirm),
            new("NextLevelTimeOutButton", Strings.Get("timeout.skip"), buttons.NextLevelTimeOutButton, Controls.Skip));
        column[0].gameObject.AddComponent<VideoAvailability>().buttons = buttons;
        column[1].gameObject.AddComponent(new LastLevelAvailability(game));
        Label(card, "SkipCost", SkipCost, Theme.Small, new Vector2(0, 126), new Vector2(720, 38), Theme.Muted);
        Column(card, 205, WideButtonSize, ButtonStyle.Secondary,
            new("ReplayTimeOutButton", Strings.Get("common.newGame"), buttons.ReplayTimeOutButton, Controls.NewGame),
            new("MenuTimeOutButton", Strings.Get("common.menu"), buttons.AskMenuTimeOutButton, Controls.Menu));
    }

    /// <summary>Leaving a timed-out level for the menu gives up its retry and its skip: asked first.</summary>
    private void LeaveTimeOut(GameObject panel)
    {
        var card = Dialog(panel, Strings.Get("leaveTimeOut.title"), new Vector2(760, 440));
        Label(card, "LeaveTimeOutText", Strings.Get("leaveTimeOut.text"), Theme.Small + 4, new Vector2(0, -40), new Vector2(700, 56), Theme.Muted);
        Answers(card, 100, 320, new("LeaveTimeOutOkButton", Strings.Get("leaveTimeOut.leave"), buttons.MenuTimeOutButton, Controls.Confirm),
            new("LeaveTimeOutCancelButton", Strings.Get("leaveTimeOut.stay"), buttons.LeaveTimeOutCancelButton, Controls.Back));
    }

    private void Shuffle(GameObject panel)
    {
        var card = Dialog(panel, Strings.Get("shuffle.title"), new Vector2(760, 560));
        Label(card, "ShuffleText", Strings.Get("shuffle.text"), Theme.Small + 2, new Vector2(0, -110), new Vector2(700, 50), Theme.Muted);
        var column = Column(card, -10, WideButtonSize, ButtonStyle.Reward,
            new("ShuffleButton", Strings.Get("shuffle.refill"), buttons.ShuffleButton, Controls.Confirm),
            new("NewGameShuffleButton", Strings.Get("common.newGame"), manager.ButtonNew, Controls.NewGame),
            new("MenuShuffleButton", Strings.Get("common.menu"), buttons.MenuShuffleButton, Controls.Menu));
        column[0].gameObject.AddComponent<VideoAvailability>().buttons = buttons;
    }

    private void NewGame(GameObject panel)
    {
        var card = Dialog(panel, Strings.Get("newGame.title"), new Vector2(800, 440));
        Label(card, "NewGameText", Strings.Get("newGame.text"), Theme.Body, new Vector2(0, -40), new Vector2(660, 56), Theme.Muted);
        Answers(card, 100, 360, new("NewGameOkButton", Strings.Get("common.newGame"), buttons.NewGameOkButton, Controls.Confirm),
            new("NewGameCancelButton", Strings.Get("common.cancel"), buttons.NewGameCancelButton, Controls.Back));
    }

    /// <summary>Each mode's record, and under it the mode's board: rank, name, score, stage reached, date. It fits the smallest canvas.</summary>
    private void Top(GameObject panel)
    {
        var card = Dialog(panel, Strings.Get("common.highScores"), new Vector2(TopWidth, 800));
        var view = card.AddComponent(new HighScoresView(game));
        view.rows = new UiText[2, HighScores.Size, 4];
        foreach (var (mode, x, extend) in new[] { ("Classic", -385f, false), ("Extend", 385f, true) })
        {
            var m = extend ? 1 : 0;
            // Set in from the column's edge, so the Extend heading keeps clear of the Classic record beside it.
            Label(card, $"Top{mode}Caption", Strings.Get(extend ? "mode.extend" : "mode.classic"), Theme.Body + 4, new Vector2(x - 130, -268), new Vector2(400, 60), Theme.Text, TextAlign.Left);
            Label(card, $"Top{mode}BestCaption", Strings.Get("common.best"), Theme.Small, new Vector2(x + 95, -268), new Vector2(120, 60), Theme.Muted, TextAlign.Right);
            HudLabel(game, card, $"Top{mode}", TextScript.State.HighScore, 48, new Vector2(x + 270, -268), new Vector2(220, 64), Theme.Accent, TextAlign.Right, isExtend: extend);
            const float head = -213, step = 46;
            Label(card, $"Top{mode}HeadRank", Strings.Get("top.rank"), Theme.Small, new Vector2(x - 355, head), new Vector2(50, 44), Theme.Muted, TextAlign.Right);
            Label(card, $"Top{mode}HeadName", Strings.Get("top.name"), Theme.Small, new Vector2(x - 160, head), new Vector2(300, 44), Theme.Muted, TextAlign.Left);
            Label(card, $"Top{mode}HeadScore", Strings.Get("top.score"), Theme.Small, new Vector2(x + 80, head), new Vector2(150, 44), Theme.Muted, TextAlign.Right);
            Label(card, $"Top{mode}HeadStage", Strings.Get("top.stage"), Theme.Small, new Vector2(x + 205, head), new Vector2(92, 44), Theme.Muted);
            Label(card, $"Top{mode}HeadDate", Strings.Get("top.date"), Theme.Small, new Vector2(x + 315, head), new Vector2(130, 44), Theme.Muted);
            for (var r = 0; r < HighScores.Size; r++)
            {
                var y = head + step * (r + 1);
                var rank = (r + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                Label(card, $"Top{mode}Rank{rank}", rank, Theme.Small + 4, new Vector2(x - 355, y), new Vector2(50, 44), Theme.Muted, TextAlign.Right);
                var name = Label(card, $"Top{mode}Name{rank}", "", Theme.Small + 4, new Vector2(x - 160, y), new Vector2(300, 44), Theme.Text, TextAlign.Left);
                name.shrinkToFit = true;
                view.rows[m, r, 0] = name;
                view.rows[m, r, 1] = Label(card, $"Top{mode}Score{rank}", "", Theme.Small + 4, new Vector2(x + 80, y), new Vector2(150, 44), Theme.Accent, TextAlign.Right);
                view.rows[m, r, 2] = Label(card, $"Top{mode}Stage{rank}", "", Theme.Small + 4, new Vector2(x + 205, y), new Vector2(80, 44), Theme.Text);
                view.rows[m, r, 3] = Label(card, $"Top{mode}Date{rank}", "", Theme.Small, new Vector2(x + 315, y), new Vector2(130, 44), Theme.Muted);
            }
            view.empty[m] = Label(card, $"Top{mode}Empty", "", Theme.Small + 4, new Vector2(x, head + step * 3), new Vector2(700, 50), Theme.Muted);
        }
        Button(card, "BackTopButton", Strings.Get("common.back"), buttons.BackTopButton, new Vector2(0, 330), new Vector2(360, 84), ButtonStyle.Primary, Controls.Back);
    }

    /// <summary>The width of the high-score card; a window test tells the dialog by it.</summary>
    public const float TopWidth = 1560;

    /// <summary>Both modes side by side: the counts, then the best time of every level. It fits between a banner at the top or bottom.</summary>
    private void StatisticsScreen(GameObject panel)
    {
        var card = Dialog(panel, Strings.Get("common.statistics"), new Vector2(1340, 800));
        var view = card.AddComponent(new StatisticsView(game));
        const float labelX = -380, classicX = 30, extendX = 250, relaxedX = 470, first = -222, step = 35;
        Label(card, "StatisticsClassicHead", Strings.Get("mode.classic"), Theme.Body, new Vector2(classicX, first - 50), new Vector2(240, 52), Theme.Accent);
        Label(card, "StatisticsExtendHead", Strings.Get("mode.extend"), Theme.Body, new Vector2(extendX, first - 50), new Vector2(240, 52), Theme.Accent);
        Label(card, "StatisticsRelaxedHead", Strings.Get("mode.relaxed"), Theme.Body, new Vector2(relaxedX, first - 50), new Vector2(240, 52), Theme.Accent);
        var rows = StatisticsView.Rows;
        view.cells = new UiText[rows.Length, 3];
        for (var r = 0; r < rows.Length; r++)
        {
            var y = first + step * r;
            var name = rows[r].Replace(" ", "");
            Label(card, $"Statistics{name}Caption", Strings.Get(StatisticsView.RowKeys[r]), Theme.Small + 4, new Vector2(labelX, y), new Vector2(480, 42), Theme.Muted, TextAlign.Left);
            view.cells[r, 0] = Label(card, $"StatisticsClassic{name}", "", Theme.Small + 6, new Vector2(classicX, y), new Vector2(220, 38));
            view.cells[r, 1] = Label(card, $"StatisticsExtend{name}", "", Theme.Small + 6, new Vector2(extendX, y), new Vector2(220, 38));
            view.cells[r, 2] = Label(card, $"StatisticsRelaxed{name}", "", Theme.Small + 6, new Vector2(relaxedX, y), new Vector2(220, 38));
        }

        var grid = first + step * rows.Length + 10;
        Label(card, "StatisticsTimesCaption", Strings.Get("stats.bestTimes"), Theme.Small + 4, new Vector2(labelX, grid), new Vector2(480, 42), Theme.Muted, TextAlign.Left);
        // The captions, left-aligned, reach to just short of the first level's column: a mode's name is long in some languages.
        const float levelX = -400, levelStep = 86, captionX = -555, captionW = 190;
        view.times = new UiText[3, ManagerItem.ExtendLevels];
        Label(card, "StatisticsLevelCaption", Strings.Get("stats.level"), Theme.Small, new Vector2(captionX, grid + 40), new Vector2(captionW, 38), Theme.Muted, TextAlign.Left);
        Label(card, "StatisticsClassicTimesCaption", Strings.Get("mode.classic"), Theme.Small, new Vector2(captionX, grid + 78), new Vector2(captionW, 38), Theme.Muted, TextAlign.Left);
        Label(card, "StatisticsExtendTimesCaption", Strings.Get("mode.extend"), Theme.Small, new Vector2(captionX, grid + 116), new Vector2(captionW, 38), Theme.Muted, TextAlign.Left);
        Label(card, "StatisticsRelaxedTimesCaption", Strings.Get("mode.relaxed"), Theme.Small, new Vector2(captionX, grid + 154), new Vector2(captionW, 38), Theme.Muted, TextAlign.Left);
        for (var l = 0; l < ManagerItem.ExtendLevels; l++)
        {
            var x = levelX + levelStep * l;
            var level = (l + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Label(card, $"StatisticsLevel{level}", level, Theme.Small, new Vector2(x, grid + 40), new Vector2(84, 38), Theme.Muted);
            view.times[0, l] = Label(card, $"StatisticsClassicTime{level}", "", Theme.Small, new Vector2(x, grid + 78), new Vector2(84, 38));
            view.times[1, l] = Label(card, $"StatisticsExtendTime{level}", "", Theme.Small, new Vector2(x, grid + 116), new Vector2(84, 38));
            view.times[2, l] = Label(card, $"StatisticsRelaxedTime{level}", "", Theme.Small, new Vector2(x, grid + 154), new Vector2(84, 38));
        }

        // Clear of the table: a row's height and more between its last line and the buttons.
        Button(card, "ResetStatisticsButton", Strings.Get("stats.reset"), buttons.ResetStatisticsButton, new Vector2(-400, 350), new Vector2(480, 84), ButtonStyle.Secondary, Controls.ResetStatistics);
        Button(card, "HistoryButton", Strings.Get("stats.history"), buttons.HistoryButton, new Vector2(50, 350), new Vector2(360, 84), ButtonStyle.Secondary, Controls.Charts);
        Button(card, "BackStatisticsButton", Strings.Get("common.back"), buttons.BackStatisticsButton, new Vector2(440, 350), new Vector2(340, 84), ButtonStyle.Primary, Controls.Back);
    }

    private void ResetStatistics(GameObject panel)
    {
        var card = Dialog(panel, Strings.Get("reset.title"), new Vector2(800, 460));
        Label(card, "ResetStatisticsText", Strings.Get("reset.text"), Theme.Small + 4, new Vector2(0, -50), new Vector2(740, 50), Theme.Muted);
        Label(card, "ResetStatisticsText2", Strings.Get("reset.text2"), Theme.Small + 4, new Vector2(0, 0), new Vector2(740, 50), Theme.Muted);
        Answers(card, 120, 350, new("ResetStatisticsOkButton", Strings.Get("reset.ok"), buttons.ResetStatisticsOkButton, Controls.Confirm),
            new("ResetStatisticsCancelButton", Strings.Get("common.cancel"), buttons.ResetStatisticsCancelButton, Controls.Back));
    }

    /// <summary>A score that enters a board: the player types a name, the last one given already in the field.</summary>
    private void NameScreen(GameObject panel)
    {
        var card = Dialog(panel, Strings.Get("name.title"), new Vector2(900, 560));
        var entry = card.AddComponent<NameEntry>();
        entry.buttons = buttons;
        buttons.nameEntry = entry;
        entry.caption = Label(card, "NameCaption", "", Theme.Small + 4, new Vector2(0, -110), new Vector2(820, 50), Theme.Muted);
        var box = Element(card, "NameBox", new Vector2(0.5f, 0.5f), new Vector2(0, -15), new Vector2(760, 100));
        var bi = box.AddComponent<UiImage>();
        bi.color = Theme.Track;
        bi.roundness = 0.3f;
        bi.raycastTarget = false;
        entry.placeholder = Label(box, "NamePlaceholder", "", Theme.Body + 4, new Vector2(40, 0), new Vector2(680, 100), Theme.Muted.WithAlpha(140), TextAlign.Left, new Vector2(0f, 0.5f));
        entry.placeholder.GetComponent<UiElement>()!.pivot = new Vector2(0f, 0.5f);
        entry.field = Label(box, "NameField", "", Theme.Body + 4, new Vector2(26, 0), new Vector2(710, 100), Theme.Text, TextAlign.Left, new Vector2(0f, 0.5f));
        entry.field.GetComponent<UiElement>()!.pivot = new Vector2(0f, 0.5f);
        entry.field.shrinkToFit = true;
        box.AddComponent<UiTextInput>(); // letters, Space and the like are the name's, not the buttons' or the focus's
        entry.hint = Label(card, "NameHint", Strings.Format("name.hint", PlayerName.MaxLength), Theme.Small, new Vector2(0, 70), new Vector2(820, 44), Theme.Muted);
        Answers(card, 180, 360, new("NameOkButton", Strings.Get("common.ok"), buttons.NameOkButton, Controls.Confirm),
            new("NameSkipButton", Strings.Get("name.skip"), buttons.NameSkipButton, Controls.Back), gap: 40);
    }

    private void Exit(GameObject panel)
    {
        var card = Dialog(panel, Strings.Get("exit.title"), new Vector2(720, 420));
        Label(card, "ExitText", Strings.Get("exit.text"), Theme.Body, new Vector2(0, -30), new Vector2(660, 56), Theme.Muted);
        Answers(card, 100, 300, new("ExitGameOkButton", Strings.Get("exit.quit"), buttons.ExitGameOkButton, Controls.Confirm),
            new("ExitGameCancelButton", Strings.Get("common.cancel"), buttons.ExitGameCancelButton, Controls.Back));
    }
}

/// <summary>Offers "Continue" only while a saved game can be continued.</summary>
internal sealed class ContinueAvailability(PlayState game) : Component
{
    private UiButton? button;
    public override void Start() => button = GetComponent<UiButton>();
    public override void Update()
    {
        if (button is not null) button.interactable = SavedProgress.CanContinue(game);
    }
}

/// <summary>
/// A Continue button names the mode of the game it brings back on its second line, read each time its screen comes up.
/// </summary>
internal sealed class ContinueCaption(PlayState game) : Component, ITranslatable
{
    public UiText? caption;
    private long lastFrame = -2;

    public void Retranslate() => lastFrame = -2;

    public override void Update()
    {
        var frame = scene.Time.frameCount;
        if (frame != lastFrame + 1 && caption is not null)
        {
            var levels = game.Store.GetInt(SavedSettings.MaxLevel);
            var mode = !ManagerItem.IsExtend(levels) ? "mode.classic" : Relaxed.Saved(game) ? "mode.relaxed" : "mode.extend";
            caption.text = SavedProgress.CanContinue(game) ? Strings.Get(mode) : "";
        }
        lastFrame = frame;
    }
}

/// <summary>Video buttons look and act disabled until a rewarded video has loaded.</summary>
internal sealed class VideoAvailability : Component
{
    /// <summary>
    /// Set by the builder right after the component is added; while it is null, Update leaves the
    /// button as it is.
    /// </summary>
    public ButtonScript? buttons;
    private UiButton? button;
    public override void Start() => button = GetComponent<UiButton>();
    public override void Update()
    {
        // Follows the flag both ways: the button comes alive when a video has loaded and goes dead
        // again when the flag drops, for instance until another one is ready.
        if (button is not null && buttons is not null) button.interactable = buttons.isRewardBasedVideo;
    }
}

/// <summary>
/// The hint button says how many hints are left; with none left it offers the video that refills them, in the look of
/// the other video buttons, and answers only once a video has loaded.
/// </summary>
internal sealed class HintAvailability(PlayState game) : Component, ITranslatable
{
    private string[] leftTexts = BuildLeftTexts();

    public ButtonScript? buttons;
    public UiText? left;
    private UiButton? button;
    private int shown = -1;

    public override void Start() => button = GetComponent<UiButton>();

    public override void Update()
    {
        if (button is null || buttons is null) return;
        // Relaxed play has hints without limit: -2 stands for that.
        var n = game.relaxed ? -2 : SavedProgress.Hints(game);
        button.interactable = n != 0 || buttons.isRewardBasedVideo;
        if (n == shown) return;
        shown = n;
        SetStyle(button, n != 0 ? ButtonStyle.Secondary : ButtonStyle.Reward);
        if (left is not null) left.text = n < 0 ? Strings.Get("hud.hintsNoLimit") : leftTexts[n];
    }

    public void Retranslate()
    {
        leftTexts = BuildLeftTexts();
        shown = -1;
    }

    private static string[] BuildLeftTexts()
    {
        var texts = new string[ButtonScript.HintStock + 1];
        texts[0] = Strings.Get("hud.hintVideo");
        for (var n = 1; n < texts.Length; n++) texts[n] = Strings.Format("hud.hintsLeft", n);
        return texts;
    }
}

/// <summary>
/// The undo button says what an undo costs: a hint in Classic and Extend, nothing in a relaxed game, the video that
/// refills the hints once none is left (in the look of the other video buttons). It answers only while a match of
/// the level can be taken back.
/// </summary>
internal sealed class UndoAvailability(PlayState game) : Component, ITranslatable
{
    private enum Cost { None, Free, Hint, Video }

    public ButtonScript? buttons;
    public UiText? cost;
    private UiButton? button;
    private Cost shown = (Cost)(-1);

    public override void Start() => button = GetComponent<UiButton>();

    public void Retranslate() => shown = (Cost)(-1);

    public override void Update()
    {
        if (button is null || buttons is null) return;
        var now = UndoHistory.Count(game) == 0 ? Cost.None : game.relaxed ? Cost.Free : SavedProgress.Hints(game) > 0 ? Cost.Hint : Cost.Video;
        button.interactable = now != Cost.None && (now != Cost.Video || buttons.isRewardBasedVideo);
        if (now == shown) return;
        shown = now;
        SetStyle(button, now == Cost.Video ? ButtonStyle.Reward : ButtonStyle.Secondary);
        if (cost is not null)
            cost.text = now switch
            {
                Cost.Free => Strings.Get("hud.undoFree"),
                Cost.Hint => Strings.Get("hud.undoCostsHint"),
                Cost.Video => Strings.Get("hud.hintVideo"),
                _ => Strings.Get("hud.undoNothing"),
            };
    }
}

/// <summary>
/// The HUD of a relaxed game: no clock (the level's time taken counts up in the limit's place, and the bar and the time
/// left go), and no limit to the shuffles. Switched when the game's mode changes; the time taken is written when its
/// second changes.
/// </summary>
internal sealed class RelaxedHud(PlayState game) : Component, ITranslatable
{
    public GameObject[] clock = [];
    public UiText? timeCaption, taken;
    /// <summary>The caption's texts: with the clock, and in relaxed play.</summary>
    public string limitKey = "hud.timeLimit", relaxedKey = "hud.timeTaken";
    public GameObject? shuffles, noLimit;
    private bool? relaxed;
    private int shownSeconds = -1;

    public void Retranslate() => relaxed = null;

    public override void Update()
    {
        var now = game.relaxed;
        if (now != relaxed)
        {
            relaxed = now;
            foreach (var o in clock) o.SetActive(!now);
            shuffles?.SetActive(!now);
            noLimit?.SetActive(now);
            taken?.gameObject.SetActive(now);
            if (timeCaption is not null) timeCaption.text = Strings.Get(now ? relaxedKey : limitKey);
            shownSeconds = -1;
        }
        if (!now || taken is null) return;
        var seconds = (int)game.relaxedElapsed;
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        taken.text = Relaxed.TimeText(seconds);
    }
}

/// <summary>No skipping past the mode's last level.</summary>
internal sealed class LastLevelAvailability(PlayState game) : Component
{
    private UiButton? button;
    public override void Start() => button = GetComponent<UiButton>();
    public override void Update()
    {
        if (button is not null) button.interactable = !game.OnLastLevel;
    }
}
