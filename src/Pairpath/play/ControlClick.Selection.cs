using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Audio;
using Pairpath.Engine.Rendering;
using Pairpath.Platform;

namespace Pairpath;

/// <summary>Selecting two tiles and matching them.</summary>
public sealed partial class ControlClick
{
    /// <summary>Where the selection frames wait while nothing is selected: well off the board.</summary>
    public static readonly Vector3 BorderParking = new(-40f, -52f, 0f);

    public Item? _item1;
    public Item? _item2;
    public GameObject? border1;
    public GameObject? border2;
    /// <summary>The wrong pair's frame, on the second tile while it flashes.</summary>
    public GameObject? wrongBorder;
    public GameObject? soundClick;
    public GameObject? soundFusion;
    public GameObject? soundWrong;
    public AudioSource? click;
    public AudioSource? fusion;
    public AudioSource? wrong;

    // Reused for every match so a tap allocates nothing; addLine reads it before the next tap.
    private readonly List<GridPoint> tapPath = new(4);

    private ScreenSet? screens;
    /// <summary>The scene's screens: the board takes taps only while nothing is up above the playing screen.</summary>
    private ScreenSet? Screens => screens ??= ScreenSet.Of(scene);

    private void StartSelection()
    {
        _manager = (scene.MainCameraObject ?? gameObject).GetComponent<ManagerItem>()!;
        mt = GetComponent<ManagerItem>()!.mt;
        lrd1 = lineRd1?.GetComponent<LineRenderer>();
        lrd2 = lineRd2?.GetComponent<LineRenderer>();
        lrd3 = lineRd3?.GetComponent<LineRenderer>();
        game.isReady = false;
        game.isPause = false;
        game.isWin = false;
        game.isEnd = false;
        game.isReplay = false;
        click = soundClick?.GetComponent<AudioSource>();
        fusion = soundFusion?.GetComponent<AudioSource>();
        wrong = soundWrong?.GetComponent<AudioSource>();
    }

    /// <summary>The tile tapped in this frame, if any: at most one tap per frame, a ray through the pointer that hits a tile.</summary>
    private Item? AimTap()
    {
        var input = scene.Input;
        if (!input.GetMouseButtonDown(0)) return null;
        if (!BoardOnTop) return null;
        if (!scene.Physics.Raycast(input.mousePosition, 100f, out var hit)) return null;
        if (hit.tag != "Item") return null;
        return hit.GetComponent<Item>();
    }

    public void onClick(Item _item)
    {
        click?.Play();
        if (_item1.IsGone())
        {
            _item1 = _item;
            PlaceBorder(border1, _item);
            return;
        }
        _item2 = _item;
        PlaceBorder(border2, _item);
        CheckEat();
    }

    private static void PlaceBorder(GameObject? border, Item tile)
    {
        if (border is null) return;
        border.transform.position = tile.transform.position;
        var sprite = border.GetComponent<SpriteRenderer>();
        if (sprite is not null) sprite.sortingOrder = tile._o - 1;
    }

    public void CheckEat()
    {
        var a = _item1!;
        var b = _item2!;
        // A matched tile still takes taps for its last tenth of a second, but a slide may already have moved
        // another tile onto its cell: pairing it would remove that tile from the board and leave it as a ghost.
        var sameTile = a._i == b._i && a._j == b._j;
        if (a._idItem != b._idItem || sameTile || !OnBoard(a) || !OnBoard(b))
        {
            // Two tiles on the board that do not pair are a wrong pair; the same tile again only lets go of it.
            if (!sameTile && OnBoard(a) && OnBoard(b)) ShowWrongPair(b);
            releaseItem();
            RemoveBorder();
            return;
        }

        var line_point = tapPath;
        line_point.Clear();
        if (!checkCondition(a._i, a._j, b._i, b._j, line_point))
        {
            ShowWrongPair(b);
            releaseItem();
        }
        else
        {
            var manager = _manager!;
            UndoHistory.Push(game, manager.BoardOfTiles(), game.score, game.numChange); // before anything of the match is written
            manager.removeItem(a._i, a._j);
            manager.removeItem(b._i, b._j);
            mt!.mt[a._i, a._j] = Matrix.Empty;
            mt.mt[b._i, b._j] = Matrix.Empty;
            if (!game.isHardmode) addLine(line_point);
            fusion?.Play();
            a.removeItem();
            b.removeItem();
            game.score += Scoring.Match;
            game.Store.SetFloat(SavedSettings.Score, game.score);
            game.isUpdateScore = true;
            Statistics.Matched(game);
            if (manager.list_item.Count == 0)
            {
                game.isWin = true;
                game.timeBonus = 0f;
                game.Store.SetInt(SavedSettings.Level, game.level + 1);
                Statistics.LevelCleared(game, game.level, game.time - game.currentTime);
                History.LevelClearedIn(game, game.level, game.time - game.currentTime);
                // The mode's last board is gone: the game is complete, so a quit during the bonus count
                // must not leave a game to continue at a level beyond the last. It is won in the same frame.
                if (game.level >= game.maxLevel)
                {
                    SavedProgress.SetCanContinue(game, false);
                    Statistics.GameWon(game);
                    History.GameEnded(game, GameEnd.Won); // written again with the bonus once it is counted
                }
            }
            manager.moveItem(a._i, a._j, b._i, b._j);
        }
        RemoveBorder();
        _item1 = null;
        _item2 = null;
    }

    /// <summary>The second tile of a refused pair says so (the mismatch sound plays as the pair is released).</summary>
    private void ShowWrongPair(Item second) => second.ShowMismatch(shake: !game.Preferences.ReducedMotion, wrongBorder);

    private bool OnBoard(Item tile)
    {
        var list = _manager!.list_item;
        for (var n = 0; n < list.Count; n++)
            if (ReferenceEquals(list[n], tile.gameObject)) return true;
        return false;
    }

    /// <summary>The tile selected is let go without a word (the board it was on is taken back).</summary>
    public void LetGo()
    {
        if (!_item1.IsGone()) _item1!.setRotation(0);
        _item1 = null;
        _item2 = null;
        RemoveBorder();
    }

    public void releaseItem()
    {
        wrong?.Play();
        if (!_item1.IsGone()) _item1!.setRotation(0);
        if (!_item2.IsGone()) _item2!.setRotation(0);
        _item1 = null;
        _item2 = null;
    }

    public void RemoveBorder()
    {
        if (border1 is not null) border1.transform.position = BorderParking;
        if (border2 is not null) border2.transform.position = BorderParking;
    }

    /// <summary>Kept under its given name; nothing calls it (the frames are parked by <see cref="RemoveBorder"/>).</summary>
    public void removeBorder()
    {
        var p = new Vector3(0f, -10f, 0f);
        if (border1 is not null) border1.transform.position = p;
        if (border2 is not null) border2.transform.position = p;
    }
}
