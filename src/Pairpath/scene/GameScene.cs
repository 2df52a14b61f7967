using System.Numerics;
using Pairpath.Ads;
using Pairpath.Engine;
using Pairpath.Platform;
using Pairpath.Engine.Audio;
using Pairpath.Engine.Input;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Ui;
using static Pairpath.Scenes.UiFactory;
using Pairpath.Text;

namespace Pairpath.Scenes;

/// <summary>
/// The game's scene: the main-camera object with the tile manager, the grid and the play controller,
/// the layout, the tile template, selection frames, the tile cursor, line drawers, sounds and every screen.
/// </summary>
public static class GameScene
{
    public const string MainCameraName = "Main Camera";

    /// <summary>The tray the board sits on: the cells with a margin, in world units.</summary>
    public static readonly Vector2 TraySize = new(16 * 0.7f + 0.5f, 9 * 0.85f + 0.5f);
    public static readonly Vector3 TrayCenter = new((-6.5f + 4.0f) / 2f, (3.6f - 3.2f) / 2f, 1);

    /// <summary>What the scene needs from the build settings.</summary>
    public sealed record Options
    {
        public string StoreUrl { get; init; } = "";
        public string AppId { get; init; } = "pairpath-app";
        public string BannerId { get; init; } = "pairpath-banner";
        public string InterstitialId { get; init; } = "pairpath-interstitial";
        public string RewardedVideoId { get; init; } = "pairpath-rewarded";
        public AdServiceOptions AdOptions { get; init; } = new();
        /// <summary>
        /// Where the player's own boards are kept (its own-boards file) and the history is exported; null keeps the
        /// boards in memory only, and the export says there is no folder.
        /// </summary>
        public string? DataFolder { get; init; }
        /// <summary>The game the scene plays; null plays a new one.</summary>
        public PlayState? Game { get; init; }
        /// <summary>The player's preferences the scene follows; null: this run's player's (<see cref="Preferences.Player"/>).</summary>
        public Preferences? Preferences { get; init; }
    }

    public static void Build(Scene scene, Options? options = null)
    {
        options ??= new Options();
        // Every part of the scene is handed its game; the class-wide names stand for the last game built (the game under test).
        var state = options.Game ?? new PlayState();
        PlayState.Current = state;
        state.Store = scene.Store;
        var preferences = state.Preferences = options.Preferences ?? Preferences.Player;
        scene.Input.Bindings = Controls.Bindings;
        if (!preferences.SoundOn) scene.Audio.PauseAll();
        var assets = scene.Assets;
        scene.Audio.Volume = preferences.Volume / 100f;
        Translation.Fit(scene);
        // Below the window size that fits the whole canvas, the canvas keeps its text readable and shows less around it.
        scene.Ui.MinScale = Theme.MinTextPixels / Theme.Small;
        scene.Ui.MinCanvas = Theme.MinCanvas;

        scene.CreateObject("Config").AddComponent<Config>();

        // Backdrop and the tray the board sits on, behind every tile: the player's table.
        var looks = scene.CreateObject("Looks").AddComponent<Looks>();
        looks.preferences = preferences;
        looks.IsTable(Backdrop(scene.CreateObject("Backdrop"), assets, -1000), Tray(scene.CreateObject("BoardTray"), -500));

        var main = scene.CreateObject(MainCameraName);
        scene.MainCameraObject = main;
        var manager = main.AddComponent(new ManagerItem(state));
        main.AddComponent(new Matrix(state));
        var control = main.AddComponent(new ControlClick(state));
        var screenSet = main.AddComponent<ScreenSet>();
        main.AddComponent(new Puzzles.PuzzleSession(state)).ownBoardsFile = options.DataFolder is { } folder ? Path.Combine(folder, Puzzles.OwnBoards.FileName) : null;
        manager.item = TileTemplate.Create(assets);

        // The hint frames first: on a hinted tile that is selected, the selection frame drawn at the same order shows.
        var hint = assets.Picture("ui/hint.png");
        var hintBorder1 = Frame(scene, "hintBorder1", hint, Rgba.White, new Vector3(0, -10, 0));
        var hintBorder2 = Frame(scene, "hintBorder2", hint, Rgba.White, new Vector3(0, -10, 0));
        var select = assets.Picture("ui/select.png");
        control.border1 = Frame(scene, "border1", select, Rgba.White);
        control.border2 = Frame(scene, "border2", select, Rgba.White);
        control.wrongBorder = Frame(scene, "wrongBorder", assets.Picture("ui/wrong.png"), Rgba.White);
        control.cursor = Cursor(scene, control, assets.Picture("ui/cursor.png"));

        control.lineRd1 = LineObject(scene, "lineRd1");
        control.lineRd2 = LineObject(scene, "lineRd2");
        control.lineRd3 = LineObject(scene, "lineRd3");

        control.soundClick = SoundObject(scene, "soundClick", "sounds/tap.wav");
        control.soundFusion = SoundObject(scene, "soundFusion", "sounds/match.wav");
        control.soundWrong = SoundObject(scene, "soundWrong", "sounds/wrong.wav");
        control.soundSwap = SoundObject(scene, "soundSwap", "sounds/shuffle.wav");
        control.soundWin = SoundObject(scene, "soundWin", "sounds/win.wav");
        control.soundLose = SoundObject(scene, "soundLose", "sounds/lose.wav");
        var audioButton = SoundObject(scene, "audioButton", "sounds/button.wav");
        manager.audioButton = audioButton;

        var buttons = scene.CreateObject("ButtonScript").AddComponent(new ButtonScript(state));
        buttons.audioButton = audioButton;
        buttons.hintBorder1 = hintBorder1;
        buttons.hintBorder2 = hintBorder2;
        buttons.storeUrl = options.StoreUrl;
        buttons.dataFolder = options.DataFolder;
        buttons.appID = options.AppId;
        buttons.bannerID = options.BannerId;
        buttons.interstitialID = options.InterstitialId;
        buttons.rewardBaseVideoID = options.RewardedVideoId;
        buttons.adOptions = options.AdOptions;
        buttons.adService = new AdService(options.AppId, options.AdOptions);
        buttons.soundOn = assets.Picture("ui/sound-off.png"); // shown while the sound is off
        buttons.soundOff = assets.Picture("ui/sound-on.png"); // shown while the sound is on

        // Screens, in drawing order: the in-game HUD first, the menu backdrop above it, dialogs on top.
        new Screens(scene, manager, buttons) { soundTick = SoundObject(scene, "soundTick", "sounds/tick.wav") }.BuildAll(screenSet);

        Cover(scene, assets, control, looks);

        // A save that stops working is said above every screen; advertisements draw above everything, the keyboard
        // focus above them.
        SaveNotice.Create(scene);
        AdOverlay.Create(scene, buttons.adService);
        FocusRing.Create(scene);
        Notices.Create(scene);
        control.buttons = buttons;
    }

    /// <summary>The backdrop over the whole view, drawn at <paramref name="order"/>.</summary>
    private static SpriteRenderer Backdrop(GameObject o, AssetLibrary assets, int order)
    {
        var bd = o.AddComponent<SpriteRenderer>();
        bd.sprite = assets.Picture("ui/backdrop.png");
        bd.size = new Vector2(40f, 22.5f);
        bd.color = Rgba.White;
        bd.sortingOrder = order;
        bd.background = true;
        o.transform.position = new Vector3(0, 0, 5);
        return bd;
    }

    /// <summary>The tray under the board and its ring, drawn at <paramref name="order"/>.</summary>
    private static SpriteRenderer Tray(GameObject o, int order)
    {
        var tr = o.AddComponent<SpriteRenderer>();
        tr.size = TraySize;
        tr.color = Theme.BoardTray;
        tr.roundness = 0.05f;
        tr.sortingOrder = order;
        tr.background = true;
        o.transform.position = TrayCenter;
        return tr;
    }

    /// <summary>
    /// The cover that hides the board while the clock stands still: the backdrop and the tray once more, above every
    /// tile and frame, so the board looks empty; created after the buttons, so it follows a pause in the same frame.
    /// </summary>
    private static void Cover(Scene scene, AssetLibrary assets, ControlClick control, Looks looks)
    {
        var o = scene.CreateObject("BoardCover");
        var cover = o.AddComponent<BoardCover>();
        looks.IsTable(Backdrop(o.CreateChild("BoardCover.Backdrop"), assets, BoardCover.DrawOrder), Tray(o.CreateChild("BoardCover.Tray"), BoardCover.DrawOrder + 1));
        cover.lines = [control.lineRd1!, control.lineRd2!, control.lineRd3!];
        cover.Apply(false);
    }

    private static GameObject Frame(Scene scene, string name, Picture picture, Rgba color, Vector3? at = null)
    {
        var o = scene.CreateObject(name);
        var s = o.AddComponent<SpriteRenderer>();
        s.sprite = picture;
        s.size = new Vector2(0.7f, 0.85f);
        s.color = color;
        s.outline = picture.Path is null ? 0.06f : 0f;
        s.roundness = 0.2f;
        o.transform.position = at ?? ControlClick.BorderParking;
        return o;
    }

    /// <summary>The tile cursor, with its frame hidden until a board key is pressed.</summary>
    private static TileCursor Cursor(Scene scene, ControlClick control, Picture picture)
    {
        var o = scene.CreateObject("tileCursor");
        var cursor = o.AddComponent<TileCursor>();
        var frame = o.CreateChild("tileCursorFrame");
        var s = frame.AddComponent<SpriteRenderer>();
        s.sprite = picture;
        s.size = TileCursor.FrameSize;
        s.color = picture.Path is null ? Theme.Accent : Rgba.White;
        s.outline = picture.Path is null ? 0.08f : 0f;
        s.roundness = 0.2f;
        s.sortingOrder = TileCursor.DrawOrder;
        frame.transform.position = ControlClick.BorderParking;
        frame.SetActive(false);
        cursor.frame = frame;
        cursor.control = control;
        return cursor;
    }

    private static GameObject LineObject(Scene scene, string name)
    {
        var o = scene.CreateObject(name);
        var line = o.AddComponent<LineRenderer>();
        line.color = Theme.Line;
        line.startWidth = 0.1f;
        line.endWidth = 0.1f;
        return o;
    }

    private static GameObject SoundObject(Scene scene, string name, string path)
    {
        var o = scene.CreateObject(name);
        o.AddComponent<AudioSource>().clip = scene.Assets.Sound(path);
        return o;
    }
}
