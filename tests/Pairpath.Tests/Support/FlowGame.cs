using System.Numerics;
using Pairpath.Ads;
using Pairpath.Engine;
using Pairpath.Engine.Audio;
using Pairpath.Engine.Hosts;
using Pairpath.Engine.Input;
using Pairpath.Engine.Storage;
using Pairpath.Engine.Ui;
using Pairpath.Scenes;

namespace Pairpath.Tests.Support;

/// <summary>
/// The whole game as it ships, every screen and the ad overlay, in the headless host. Ads load only when a
/// test moves the ad clock on (<see cref="LoadAds"/>), so a game starts with nothing to show. The test plays
/// through the pointer and the keys; a few shortcuts set up what would take minutes of play (the clock
/// running out, a board with one pair left, a board with no pair and the stock used up).
/// </summary>
public sealed class FlowGame : IDisposable
{
    /// <summary>Every ad loads this many seconds after it is asked for.</summary>
    public const double LoadDelay = 1;

    /// <param name="fullBoards">
    /// Both high-score boards full of scores no test reaches, so no game's end asks for a name: the flows under test
    /// are the end panels' own. A test of the board passes false.
    /// </param>
    public FlowGame(IKeyValueStore store, string storeUrl = "https://store.example.com/pairpath", int seed = 7, bool startMuted = false, bool fullBoards = true)
    {
        if (fullBoards) FullBoards.Fill(store);
        if (startMuted) Audio.PauseAll(); // as --mute starts the game
        Store = new WatchedStore(store);
        Random = new ScriptedRandomSource([], seed);
        Scene = new Scene(new SceneServices { Store = Store, Random = Random, Audio = Audio, App = App });
        App.UrlOpener = u =>
        {
            OpenedUrls.Add(u);
            return BrowserWorks;
        };
        Scene.Load(s => GameScene.Build(s, new GameScene.Options
        {
            StoreUrl = storeUrl,
            AdOptions = new AdServiceOptions { Scheduler = AdClock, MinLoadDelaySeconds = LoadDelay, MaxLoadDelaySeconds = LoadDelay, Seed = seed },
        }));
        var main = Scene.MainCameraObject!;
        Manager = main.GetComponent<ManagerItem>()!;
        Control = main.GetComponent<ControlClick>()!;
        Matrix = main.GetComponent<Matrix>()!;
        Buttons = Scene.FindComponent<ButtonScript>()!;
        Host = new HeadlessHost(Scene);
        Host.Frame(); // first frames: the start screen or the mode choice, the ads asked for
    }

    public Scene Scene { get; }
    public HeadlessHost Host { get; }
    public WatchedStore Store { get; }
    public ScriptedRandomSource Random { get; }
    public SilentAudio Audio { get; } = new();
    public AppServices App { get; } = new();
    public ManualAdScheduler AdClock { get; } = new();
    public List<string> OpenedUrls { get; } = new();
    /// <summary>Whether the stand-in browser takes the addresses it is given.</summary>
    public bool BrowserWorks { get; set; } = true;

    /// <summary>The texts of the notices up now, oldest first.</summary>
    public string[] Notices => Platform.Notices.Of(Scene)!.Shown.Select(n => n.Text).ToArray();
    public ManagerItem Manager { get; }
    public ControlClick Control { get; }
    public Matrix Matrix { get; }
    public ButtonScript Buttons { get; }
    public AdService Ads => Buttons.adService!;

    /// <summary>A game in progress, as an earlier run leaves it in the store: the start screen offers to continue it.</summary>
    public static void SaveGame(IKeyValueStore store, int level, int maxLevel, float score = 0, float? timeLeft = null, int shuffles = 0)
    {
        store.SetInt(SavedSettings.IsEnd, 1);
        store.SetInt(SavedSettings.Level, level);
        store.SetInt(SavedSettings.MaxLevel, maxLevel);
        store.SetFloat(SavedSettings.Score, score);
        store.SetFloat(SavedSettings.LevelScore, score);
        store.SetFloat(SavedSettings.CurrentTime, timeLeft ?? 365 - 5 * level);
        store.SetInt(SavedSettings.Shuffle, shuffles);
    }

    // ---- screens ----

    public ScreenSet Screens => ScreenSet.Of(Scene)!;

    /// <summary>Whether a screen's content shows, read from its panel itself.</summary>
    public bool IsShown(Screen screen) => PanelShown(Screens.Panel(screen) ?? throw new InvalidOperationException($"no {screen} screen"));

    private static bool PanelShown(GameObject panel)
    {
        var t = panel.transform;
        for (var k = 0; k < t.childCount; k++)
            if (t.GetChild(k).gameObject.activeSelf) return true;
        return false;
    }

    /// <summary>The screens showing, bottom to top of the drawing order, separated by spaces ("Play Pause").</summary>
    public string Shown => string.Join(" ", Screens.Declared.Where(s => PanelShown(Screens.Panel(s)!)));

    /// <summary>The current screen, <see cref="Screen.None"/> when none shows.</summary>
    public Screen Current => Screens.Current;

    public UiButton Button(string name) =>
        Scene.Find(name)?.GetComponent<UiButton>() ?? throw new InvalidOperationException($"no button {name}");

    /// <summary>Clicks a button that is on screen, through the pointer.</summary>
    public void Press(string button)
    {
        if (!Scene.Find(button)!.activeInHierarchy) throw new InvalidOperationException($"{button} is not on screen (showing: {Shown})");
        Host.ClickObject(button);
    }

    public void Key(KeyChord key) => Host.PressKey(key);

    /// <summary>Plays of the button sound, under the name its clip was loaded with (the file's name when the file is there).</summary>
    public int ButtonSounds => Audio.PlayCount(Scene.Find("audioButton")!.GetComponent<AudioSource>()!.clip!.Name);

    // ---- the board ----

    public int Tiles => Manager.list_item.Count;

    public void Tap(int i, int j) => Host.ClickWorld(Config.CellToWorld(i, j));

    /// <summary>Where the first selection frame stands: on a tile once one is selected, parked off the board otherwise.</summary>
    public Vector3 Selection => Control.border1!.transform.position;

    /// <summary>Runs frames until no tile glides and every destroyed tile is gone.</summary>
    public void Settle()
    {
        for (var n = 0; n < 300; n++)
        {
            Host.Frame();
            if (n >= 6 && Manager.list_item.All(t => !t.GetComponent<Item>()!.isActive)) return;
        }
        throw new InvalidOperationException("the tiles never came to rest");
    }

    /// <summary>Lays a small board on the running game, saved as a generation would save it, and lets it come to rest.</summary>
    public void LayBoard(string board)
    {
        Matrix.mt = Boards.Parse(board);
        for (var i = 0; i < Config.row; i++)
            for (var j = 0; j < Config.col; j++)
                SavedSettings.SetInt(SavedSettings.cellKey(i, j), Matrix.mt[i, j]);
        Manager.RemoveListItem();
        Manager.addItem();
        Settle();
    }

    /// <summary>Clears the board: one pair left, tapped; then the time left drains until the level's end panel shows.</summary>
    public void ClearBoard()
    {
        LayBoard("A A");
        Tap(0, 0);
        Tap(0, 1);
        if (!ControlClick.isWin) throw new InvalidOperationException($"the last pair was not matched (showing: {Shown})");
        RunUntil(() => IsShown(Screen.Victory) || IsShown(Screen.WinGame), 600);
    }

    /// <summary>The game in progress jumps to its mode's last level and clears it: the game is won.</summary>
    public void WinGame()
    {
        ControlClick.level = ManagerItem.maxLevel;
        ClearBoard();
    }

    /// <summary>The level clock runs out in the next frames.</summary>
    public void RunOutOfTime()
    {
        ControlClick.currentTime = 1f / 120f;
        RunUntil(() => ControlClick.isEnd, 3);
        Host.Frame(); // the end of a game is seen by the other objects' next frame
    }

    /// <summary>
    /// The stock is used up and a match leaves only a two-by-two of crossed pairs, which nothing can join, so the
    /// game is over. The shuffle that is still made is scripted: by default it changes no kind and the board stays
    /// without a move; with <paramref name="shuffleFindsAPair"/> it lays the two B side by side.
    /// </summary>
    public void LeaveNoPair(bool shuffleFindsAPair = false)
    {
        ControlClick.numChange = 0;
        LayBoard("""
            A A . . .
            . . . . .
            . . B C .
            . . C B .
            """);
        // The shuffle's exchanges, entry by entry: either each pairs two tiles of one kind (3 with 0, 2 with 1,
        // 1 with 2, 0 with 3), or they end on B B over C C.
        if (shuffleFindsAPair) Random.Enqueue(0.3f, 0.5f, 0.1f, 0f);
        else Random.Enqueue(0.8f, 0.9f, 0.7f, 0.1f);
        Tap(0, 0);
        Tap(0, 1);
        Host.Frame();
    }

    public void RunUntil(Func<bool> done, int maxFrames)
    {
        for (var n = 0; n < maxFrames && !done(); n++) Host.Frame();
        if (!done()) throw new InvalidOperationException($"not reached in {maxFrames} frames (showing: {Shown})");
    }

    // ---- advertisements ----

    /// <summary>Moves the ad clock on until what has been asked for has loaded, and lets the news reach the game.</summary>
    public void LoadAds()
    {
        AdClock.Advance(LoadDelay);
        Host.Frame();
    }

    /// <summary>Lets events the service has queued (opening, reward, closed) reach the game thread.</summary>
    public void DeliverAdEvents()
    {
        AdClock.RunDue();
        Host.Frame();
    }

    public AdKind AdOnScreen => Ads.Screen.Kind;

    /// <summary>Waits until the ad on screen can be closed (for a video, until it has paid), then closes it with its close button.</summary>
    public void CloseAd()
    {
        var kind = AdOnScreen;
        if (kind == AdKind.None) throw new InvalidOperationException("no ad on screen");
        DeliverAdEvents(); // opening
        RunUntil(() => kind == AdKind.Interstitial ? Ads.Screen.CanClose : Ads.Screen.RewardEarned, 400);
        DeliverAdEvents(); // the reward
        Host.ClickObject(kind == AdKind.Interstitial ? "AdInterstitialClose" : "AdVideoClose");
        DeliverAdEvents();
        if (AdOnScreen != AdKind.None) throw new InvalidOperationException("the ad did not close");
    }

    public void Dispose() => Ads.Dispose();

    /// <summary>The engine's store with a count of flushes and of writes made off the thread that built the game.</summary>
    public sealed class WatchedStore(IKeyValueStore inner) : IKeyValueStore
    {
        private readonly int gameThread = Environment.CurrentManagedThreadId;
        private int offThreadWrites;

        public int Flushes { get; private set; }
        public int OffThreadWrites => Volatile.Read(ref offThreadWrites);

        public int GetInt(string key) => inner.GetInt(key);
        public float GetFloat(string key) => inner.GetFloat(key);

        public void SetInt(string key, int value)
        {
            Watch();
            inner.SetInt(key, value);
        }

        public void SetFloat(string key, float value)
        {
            Watch();
            inner.SetFloat(key, value);
        }

        private void Watch()
        {
            if (Environment.CurrentManagedThreadId != gameThread) Interlocked.Increment(ref offThreadWrites);
        }

        public IStoreTable Table(string name) => inner.Table(name);
        public void EndFrame() => inner.EndFrame();

        public void Flush()
        {
            Flushes++;
            inner.Flush();
        }

        public void Dispose() => inner.Dispose();
    }
}
