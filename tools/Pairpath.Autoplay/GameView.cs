using Pairpath.Engine;
using Pairpath.Platform;

namespace Pairpath.Autoplay;

/// <summary>What the player sees on top: a full-screen advertisement, a dialog, a screen, or the board.</summary>
public enum Screen
{
    None, Interstitial, Video, Exit, Top, NewGame, Shuffle, TimeOut, WinGame, Victory, Pause, Ready, Mode, Begin, Menu, Play,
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
    }

    public Scene Scene { get; }
    public ManagerItem Manager { get; }
    public ControlClick Control { get; }
    public ButtonScript Buttons { get; }
    public AdOverlay? Overlay { get; }
    public int[,] Grid => Manager.mt.mt;

    /// <summary>A panel shows while its content does; every panel of the game has content.</summary>
    public static bool Shown(GameObject? panel) =>
        panel is not null && panel.transform.childCount > 0 && panel.transform.GetChild(0).gameObject.activeSelf;

    /// <summary>The top-most thing on screen, in the order the screens are drawn.</summary>
    public Screen Top
    {
        get
        {
            if (Overlay is not null)
            {
                var ad = Overlay.Service.Screen.Kind;
                if (ad == Ads.AdKind.Interstitial) return Screen.Interstitial;
                if (ad == Ads.AdKind.Rewarded) return Screen.Video;
            }
            var b = Buttons;
            if (Shown(b.UIExit)) return Screen.Exit;
            if (Shown(b.UITop)) return Screen.Top;
            if (Shown(b.UINewGame)) return Screen.NewGame;
            if (Shown(b.UIShuffle)) return Screen.Shuffle;
            if (Shown(b.UITimeOut)) return Screen.TimeOut;
            if (Shown(b.UIWinGame)) return Screen.WinGame;
            if (Shown(b.UIVictory)) return Screen.Victory;
            if (Shown(b.UIPause)) return Screen.Pause;
            if (Shown(b.UIReady)) return Screen.Ready;
            if (Shown(b.UIGameMode)) return Screen.Mode;
            if (Shown(b.UIGameBegin)) return Screen.Begin;
            if (Shown(b.UIBG)) return Screen.Menu;
            if (Shown(b.UIInGame)) return Screen.Play;
            return Screen.None;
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
                if (o.GetComponent<Item>() is { isActive: true }) return false;
            return true;
        }
    }

    /// <summary>Some tile has left the board and waits out its tenth of a second before it is destroyed.</summary>
    public bool TilesLeaving
    {
        get
        {
            var objects = Scene.Objects;
            var listed = 0;
            for (var n = 0; n < objects.Count; n++)
                if (objects[n].IsAlive && objects[n].GetComponent<Item>() is not null) listed++;
            return listed > Manager.list_item.Count;
        }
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
            var it = o.GetComponent<Item>();
            if (it is not null && it._i == i && it._j == j) return it;
        }
        return null;
    }
}
