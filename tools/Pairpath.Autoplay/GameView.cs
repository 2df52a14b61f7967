using Pairpath.Ads;
using Pairpath.Engine;
using Pairpath.Platform;

namespace Pairpath.Autoplay;

/// <summary>What the player faces: a full-screen advertisement over everything, else the game's current screen.</summary>
public readonly record struct Facing(Screen Screen, AdKind Ad = AdKind.None)
{
    public static readonly Facing Interstitial = new(Screen.None, AdKind.Interstitial);
    public static readonly Facing Video = new(Screen.None, AdKind.Rewarded);

    public static implicit operator Facing(Screen screen) => new(screen);

    public bool IsAd => Ad != AdKind.None;

    public override string ToString() => Ad switch
    {
        AdKind.Interstitial => "Interstitial",
        AdKind.Rewarded => "Video",
        _ => Screen.ToString(),
    };
}

/// <summary>The parts of the game's scene that the autoplayer and the invariant checker read.</summary>
public sealed class GameView
{
    public GameView(Scene scene)
    {
        Scene = scene;
        var main = scene.MainCameraObject ?? throw new InvalidOperationException("the scene has no main camera object");
        Manager = main.GetComponent<ManagerItem>() ?? throw new InvalidOperationException("no tile manager on the main camera");
        Control = main.GetComponent<ControlClick>() ?? throw new InvalidOperationException("no play controller on the main camera");
        Buttons = scene.FindComponent<ButtonScript>() ?? throw new InvalidOperationException("no ButtonScript in the scene");
        Overlay = scene.FindComponent<AdOverlay>();
        Screens = ScreenSet.Of(scene) ?? throw new InvalidOperationException("no screens on the main camera object");
    }

    public Scene Scene { get; }
    public ManagerItem Manager { get; }
    public ControlClick Control { get; }
    public ButtonScript Buttons { get; }
    public AdOverlay? Overlay { get; }
    public int[,] Grid => Manager.mt.mt;

    /// <summary>The game's screens: which are up, and which is current.</summary>
    public ScreenSet Screens { get; }

    /// <summary>What the player faces now.</summary>
    public Facing Top
    {
        get
        {
            var ad = Overlay?.Service.Screen.Kind ?? AdKind.None;
            return ad is AdKind.Interstitial or AdKind.Rewarded ? new Facing(Screen.None, ad) : Screens.Current;
        }
    }

    /// <summary>The level's clock runs and taps are read (unless the game is away behind an advertisement).</summary>
    public static bool Running =>
        ControlClick.isReady && !ControlClick.isPause && !ControlClick.isWin && !ControlClick.isEnd;

    /// <summary>A full-screen advertisement is up, or a rewarded video's closing has not reached the game yet.</summary>
    public bool Away => Buttons.isAway;

    /// <summary>No tile on the board is still gliding to its cell.</summary>
    public bool Settled
    {
        get
        {
            foreach (var o in Manager.list_item)
                if (TileOf(o) is { isActive: true }) return false;
            return true;
        }
    }

    /// <summary>Some tile has left the board and waits out its tenth of a second before it is destroyed.</summary>
    public bool TilesLeaving
    {
        get
        {
            var tiles = SceneTiles;
            var listed = 0;
            for (var n = 0; n < tiles.Count; n++)
                if (tiles[n].gameObject.IsAlive) listed++;
            return listed > Manager.list_item.Count;
        }
    }

    private readonly List<Item> sceneTiles = new();
    private readonly Dictionary<GameObject, Item> tileOf = new();
    private int tilesSeen = -1;

    /// <summary>
    /// Every tile the scene holds, alive or gone, found again only when objects come or go: the checks of every frame
    /// would otherwise look through every object of the scene for its tile, several times a frame.
    /// </summary>
    public IReadOnlyList<Item> SceneTiles
    {
        get
        {
            FindTiles();
            return sceneTiles;
        }
    }

    /// <summary>The tile on <paramref name="o"/>, or null when it carries none.</summary>
    public Item? TileOf(GameObject o)
    {
        FindTiles();
        return tileOf.TryGetValue(o, out var t) ? t : o.GetComponent<Item>();
    }

    private void FindTiles()
    {
        if (tilesSeen == Scene.HierarchyVersion) return;
        sceneTiles.Clear();
        tileOf.Clear();
        var objects = Scene.Objects;
        for (var n = 0; n < objects.Count; n++)
            if (objects[n].GetComponent<Item>() is { } t)
            {
                sceneTiles.Add(t);
                tileOf[objects[n]] = t;
            }
        tilesSeen = Scene.HierarchyVersion;
    }

    public bool IsListed(Item t)
    {
        foreach (var o in Manager.list_item)
            if (ReferenceEquals(o, t.gameObject)) return true;
        return false;
    }

    public Item? TileAt(int i, int j)
    {
        foreach (var o in Manager.list_item)
        {
            var it = TileOf(o);
            if (it is not null && it._i == i && it._j == j) return it;
        }
        return null;
    }
}
