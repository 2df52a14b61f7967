using Pairpath.Engine;
using Pairpath.Engine.Audio;
using Pairpath.Engine.Hosts;

namespace Pairpath.Tests.Support;

/// <summary>
/// The game's scene in the headless host, laid out on a board given as text: the main-camera object with
/// <see cref="ManagerItem"/>, <see cref="Matrix"/> and <see cref="ControlClick"/>, a <see cref="Config"/>,
/// the tile template, the shuffle sound and panel, and a scripted random source. The scene uses the store
/// that <see cref="SavedSettings"/> points at, so tests see what the game saved.
/// </summary>
public sealed class TestGame
{
    private TestGame(bool classic, int level, int shuffles, IEnumerable<float>? random, int seed)
    {
        Random = new ScriptedRandomSource(random ?? [], seed);
        Audio = new SilentAudio();
        Scene = new Scene(new SceneServices { Store = SavedSettings.Store, Random = Random, Audio = Audio });
        Scene.Load(s =>
        {
            s.CreateObject("Config").AddComponent<Config>();

            var main = s.CreateObject("Main Camera");
            Matrix = main.AddComponent(new Matrix(PlayState.Current));
            Manager = main.AddComponent(new ManagerItem(PlayState.Current));
            Control = main.AddComponent(new ControlClick(PlayState.Current));
            s.MainCameraObject = main;

            Manager.item = TileTemplate.Create(s.Assets);

            SoundSwap = s.CreateObject("soundSwap");
            SoundSwap.AddComponent<AudioSource>().clip = s.Assets.Sound("sounds/shuffle.wav");
            ShufflePanel = s.CreateObject("ShufflePanel");
            ShufflePanel.CreateChild("content").SetActive(false);
            main.AddComponent<ScreenSet>().Declare(Screen.Shuffle, ShufflePanel);

            Control.soundSwap = SoundSwap;
        });
        // The play controller takes these on its first frame in the full game.
        Control._manager = Manager;
        Control.mt = Matrix;
        Host = new HeadlessHost(Scene);

        Manager.isClassic = classic;
        ManagerItem.maxLevel = classic ? 7 : 12;
        ControlClick.level = level;
        ControlClick.numChange = shuffles;
    }

    public Scene Scene { get; }
    public HeadlessHost Host { get; }
    public ScriptedRandomSource Random { get; }
    public SilentAudio Audio { get; }
    public Matrix Matrix { get; private set; } = null!;
    public ManagerItem Manager { get; private set; } = null!;
    public ControlClick Control { get; private set; } = null!;
    public GameObject SoundSwap { get; private set; } = null!;
    public GameObject ShufflePanel { get; private set; } = null!;

    /// <summary>A Classic game at the level, with the mode's empty shuffle stock unless told otherwise.</summary>
    public static TestGame Classic(int level, string board, int shuffles = 0, IEnumerable<float>? random = null) =>
        Start(true, level, Boards.Parse(board), shuffles, random);

    /// <summary>An Extend game at the level, with the mode's 12 shuffles unless told otherwise.</summary>
    public static TestGame Extend(int level, string board, int shuffles = 12, IEnumerable<float>? random = null) =>
        Start(false, level, Boards.Parse(board), shuffles, random);

    /// <summary>The board is stored cell by cell, as a generation would, and its tiles are laid out; the first frame has run.</summary>
    public static TestGame Start(bool classic, int level, int[,] board, int shuffles, IEnumerable<float>? random = null, int seed = 1)
    {
        var game = new TestGame(classic, level, shuffles, random, seed);
        game.Matrix.mt = (int[,])board.Clone();
        for (var i = 0; i < Config.row; i++)
            for (var j = 0; j < Config.col; j++)
                SavedSettings.SetInt(SavedSettings.cellKey(i, j), board[i, j]);
        game.Manager.addItem();
        game.Host.Frame();
        return game;
    }

    /// <summary>A game continued from whatever the store holds: the saved board restored and laid out.</summary>
    public static TestGame Continue(bool classic, int level, int shuffles, IEnumerable<float>? random = null, int seed = 1)
    {
        var game = new TestGame(classic, level, shuffles, random, seed);
        game.Matrix.LevelRandomMT();
        game.Manager.addItem();
        game.Host.Frame();
        return game;
    }

    public int[,] Grid => Matrix.mt;

    public string Board => Boards.Format(Matrix.mt);

    public int[,] StoredBoard() => Boards.Stored();

    public IEnumerable<Item> Tiles => Manager.list_item.Select(o => o.GetComponent<Item>()!);

    public Item? TileAt(int i, int j) => Tiles.FirstOrDefault(t => t._i == i && t._j == j);

    public int ShuffleSounds => Audio.PlayCount(SoundSwap.GetComponent<AudioSource>()!.clip!.Name);

    public bool ShufflePanelShown => ShufflePanel.transform.GetChild(0).gameObject.activeSelf;

    /// <summary>Matches a pair the way a second tap does, after checking that the two cells connect.</summary>
    public void Match(int i1, int j1, int i2, int j2)
    {
        if (Grid[i1, j1] != Grid[i2, j2] || !Control.checkCondition(i1, j1, i2, j2, new List<GridPoint>()))
            throw new InvalidOperationException($"({i1}, {j1}) and ({i2}, {j2}) do not make a match");
        Remove(i1, j1, i2, j2);
    }

    /// <summary>The removal sequence of a match: forget both tiles, empty both cells, destroy both tiles, slide (the level's, unless told).</summary>
    public void Remove(int i1, int j1, int i2, int j2, Action<int, int, int, int>? slide = null)
    {
        var first = TileAt(i1, j1) ?? throw new InvalidOperationException($"no tile at ({i1}, {j1})");
        var second = TileAt(i2, j2) ?? throw new InvalidOperationException($"no tile at ({i2}, {j2})");
        Manager.removeItem(i1, j1);
        Manager.removeItem(i2, j2);
        Grid[i1, j1] = -1;
        Grid[i2, j2] = -1;
        first.removeItem();
        second.removeItem();
        (slide ?? Manager.moveItem)(i1, j1, i2, j2);
    }

    /// <summary>A new random full board, as a new game deals it, laid out over whatever tiles there were.</summary>
    public void Deal()
    {
        Manager.RemoveListItem();
        Matrix.LevelStart();
        Manager.addItem();
    }

    /// <summary>Runs frames until no tile is moving.</summary>
    public void Settle(int maxFrames = 200)
    {
        for (var n = 0; n < maxFrames && Tiles.Any(t => t.isActive); n++) Host.Frame();
    }

}
