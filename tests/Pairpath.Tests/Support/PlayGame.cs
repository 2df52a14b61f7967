using System.Numerics;
using Pairpath.Ads;
using Pairpath.Engine;
using Pairpath.Engine.Audio;
using Pairpath.Engine.Hosts;
using Pairpath.Engine.Input;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Storage;
using Pairpath.Platform;
using Pairpath.Scenes;

namespace Pairpath.Tests.Support;

/// <summary>
/// The whole game scene, as the program builds it, in the headless host: every screen, the HUD and the board.
/// Tests drive it as a player does, with the pointer and the keys. Advertisements never load on their own:
/// their scheduler only runs when a test advances it. The scene keeps the store that <see cref="SavedSettings"/>
/// points at when the game is opened, so a test sees (and can seed) what the game saved.
/// </summary>
public sealed class PlayGame : IDisposable
{
    private PlayGame(IKeyValueStore store, IEnumerable<float>? random, int seed, SilentAudio? audio, Preferences? preferences)
    {
        Store = store;
        Random = new ScriptedRandomSource(random ?? [], seed);
        Audio = audio ?? new SilentAudio();
        Scene = new Scene(new SceneServices { Store = store, Random = Random, Audio = Audio });
        Scene.Load(s => GameScene.Build(s, new GameScene.Options
        {
            AdOptions = new AdServiceOptions { Scheduler = AdClock, Seed = 1 },
            Preferences = preferences,
        }));
        Host = new HeadlessHost(Scene);
        var main = Scene.MainCameraObject!;
        Manager = main.GetComponent<ManagerItem>()!;
        Matrix = main.GetComponent<Matrix>()!;
        Control = main.GetComponent<ControlClick>()!;
        Buttons = Scene.FindComponent<ButtonScript>()!;
    }

    public Scene Scene { get; }
    public HeadlessHost Host { get; }
    public IKeyValueStore Store { get; }
    public ScriptedRandomSource Random { get; }
    public SilentAudio Audio { get; }
    public ManualAdScheduler AdClock { get; } = new();
    public ManagerItem Manager { get; }
    public Matrix Matrix { get; }
    public ControlClick Control { get; }
    public ButtonScript Buttons { get; }

    /// <summary>Starts the application on whatever the store holds and runs its first frame.</summary>
    /// <param name="fullBoards">As <see cref="FullBoards"/>: no game's end asks for a name.</param>
    public static PlayGame Launch(IKeyValueStore? store = null, IEnumerable<float>? random = null, int seed = 1, SilentAudio? audio = null, bool fullBoards = true,
        Preferences? preferences = null)
    {
        store ??= SavedSettings.Store;
        if (fullBoards) FullBoards.Fill(store);
        var game = new PlayGame(store, random, seed, audio, preferences);
        game.Host.Frame();
        return game;
    }

    /// <summary>A new Classic game from the mode choice, with its board replaced by the given one.</summary>
    public static PlayGame Classic(string board, IEnumerable<float>? random = null)
    {
        var game = Launch(random: random);
        game.Press("ClassicButton");
        game.Lay(board);
        return game;
    }

    /// <summary>Writes a game in progress to the store, as a session closed mid-level leaves it; the cells not written are empty.</summary>
    public static void SaveGame(int level, int maxLevel, string board, float score = 0, float currentTime = 200, int shuffles = 0)
    {
        SavedSettings.SetInt(SavedSettings.IsEnd, 1);
        SavedSettings.SetInt(SavedSettings.Level, level);
        SavedSettings.SetInt(SavedSettings.MaxLevel, maxLevel);
        SavedSettings.SetInt(SavedSettings.Shuffle, shuffles);
        SavedSettings.SetFloat(SavedSettings.Score, score);
        SavedSettings.SetFloat(SavedSettings.CurrentTime, currentTime);
        StoreBoard(Boards.Parse(board));
    }

    /// <summary>Launches on a saved game and continues it from the start screen.</summary>
    public static PlayGame Continue(int level, int maxLevel, string board, float score = 0, float currentTime = 200, int shuffles = 0)
    {
        SaveGame(level, maxLevel, board, score, currentTime, shuffles);
        var game = Launch();
        game.Press("BeginContinueButton");
        game.Settle();
        return game;
    }

    private static void StoreBoard(int[,] grid)
    {
        for (var i = 0; i < Config.row; i++)
            for (var j = 0; j < Config.col; j++)
                SavedSettings.SetInt(SavedSettings.cellKey(i, j), grid[i, j]);
    }

    /// <summary>Replaces the board of the running game by the given one: grid, store and tiles, the tiles settled on their cells.</summary>
    public void Lay(string board)
    {
        var grid = Boards.Parse(board);
        Matrix.mt = grid;
        StoreBoard(grid);
        Manager.RemoveListItem();
        Manager.addItem();
        Settle();
    }

    /// <summary>A tap on cell (i, j) through the pointer: a down frame, where the tap is read, then an up frame.</summary>
    public void Tap(int i, int j) => Host.ClickWorld(Config.CellToWorld(i, j));

    /// <summary>Only the down frame of a tap on cell (i, j), for a test that looks at the frame the tap is read in; <see cref="Release"/> ends it.</summary>
    public void TapDown(int i, int j) => Host.PointerDown(Scene.Camera.WorldToScreen(Config.CellToWorld(i, j), Scene.ScreenSize));

    public void Release() => Host.PointerUp(Scene.Input.mousePosition);

    /// <summary>Presses a button by name through the pointer.</summary>
    public void Press(string button) => Host.ClickObject(button);

    public void Key(KeyChord key) => Host.PressKey(key);

    /// <summary>Runs frames until no tile glides and every removed tile is gone.</summary>
    public void Settle(int maxFrames = 300)
    {
        Host.Run(7);
        for (var n = 0; n < maxFrames && Tiles.Any(t => t.isActive); n++) Host.Frame();
    }

    public int[,] Grid => Matrix.mt;

    public string Board => Boards.Format(Matrix.mt);

    public int[,] StoredBoard() => Boards.Stored();

    public IEnumerable<Item> Tiles => Manager.list_item.Select(o => o.GetComponent<Item>()!);

    public int TileCount => Manager.list_item.Count;

    /// <summary>Every tile object still in the scene, listed or already on its way out.</summary>
    public int TilesInScene => Scene.Objects.Count(o => o.IsAlive && o.tag == TileTemplate.Tag);

    /// <summary>A screen shows when its content (the panel's direct children) is active.</summary>
    public bool Shows(Screen screen)
    {
        var t = (ScreenSet.Of(Scene)?.Panel(screen) ?? throw new InvalidOperationException($"no {screen} screen")).transform;
        if (t.childCount == 0) return false;
        for (var k = 0; k < t.childCount; k++)
            if (!t.GetChild(k).gameObject.activeSelf) return false;
        return true;
    }

    public TextScript Label(string name) => Find(name).GetComponent<TextScript>() ?? throw new InvalidOperationException($"{name} is no HUD label");

    public string Text(string label) => Label(label).Text;

    public int Plays(string sound) => Audio.PlayCount(Find(sound).GetComponent<AudioSource>()!.clip!.Name);

    public LineRenderer Line(int n) => n switch { 1 => Control.lrd1!, 2 => Control.lrd2!, 3 => Control.lrd3!, _ => throw new ArgumentOutOfRangeException(nameof(n)) };

    public Vector3 BorderPosition(int n) => (n == 1 ? Control.border1 : Control.border2)!.transform.position;

    public GameObject Find(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"no object named {name}");

    /// <summary>Taps the pair that the game's own hint search finds first; false when there is none.</summary>
    public bool TapHintedPair()
    {
        var pair = Control.search(new List<GridPoint>());
        if (pair.Count != 2) return false;
        Tap((int)pair[0].x, (int)pair[0].y);
        Tap((int)pair[1].x, (int)pair[1].y);
        return true;
    }

    public void Dispose() => Buttons.adService?.Dispose();
}

/// <summary>A store that also remembers the order of its writes.</summary>
public sealed class RecordingStore(IKeyValueStore inner) : IKeyValueStore
{
    public List<string> Written { get; } = new();
    public int GetInt(string key) => inner.GetInt(key);
    public float GetFloat(string key) => inner.GetFloat(key);
    public void SetInt(string key, int value) { Written.Add(key); inner.SetInt(key, value); }
    public void SetFloat(string key, float value) { Written.Add(key); inner.SetFloat(key, value); }
    public IStoreTable Table(string name) => inner.Table(name);
    public void EndFrame() => inner.EndFrame();
    public void Flush() => inner.Flush();
    public void Dispose() => inner.Dispose();
}
