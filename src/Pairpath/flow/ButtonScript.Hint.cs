using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Rendering;

namespace Pairpath;

/// <summary>
/// A hint on request: the pair the hint search finds first is framed for two seconds. Each hint spends one from the
/// stock saved under "SaveHint"; once none is left, a rewarded video refills it.
/// </summary>
public sealed partial class ButtonScript
{
    /// <summary>A full stock of hints: the first start's, and a video's refill.</summary>
    public const int HintStock = 5;

    /// <summary>How long the hint frames stay, in seconds of running play.</summary>
    public const float HintSeconds = 2f;

    /// <summary>The video on screen was asked for by the hint button: its closing refills the hints.</summary>
    public bool isHintVideo;

    private Item? hinted1;
    private Item? hinted2;
    private float hintShownFor;

    /// <summary>Hints left in the stock, 0 to <see cref="HintStock"/>.</summary>
    public int HintsLeft => SavedProgress.Hints(game);

    /// <summary>The hint frames are on two tiles.</summary>
    public bool IsHintShowing => hinted1 is not null;

    /// <summary>
    /// The level is in play and the player sees it: started, not paused, won or over, no screen above the board and
    /// no advertisement on screen.
    /// </summary>
    public bool IsLevelRunning =>
        game.isReady && !game.isPause && !game.isWin && !game.isEnd && !isAway
        && Screens is { Current: Screen.Play };

    public void HintButton()
    {
        if (!IsLevelRunning) return;
        if (HintsLeft == 0 && !game.relaxed)
        {
            WatchVideoForHints();
            return;
        }
        // One hint at a time, and none while tiles glide: the pair could be framed on cells its tiles are leaving.
        if (IsHintShowing || Manager is not { } manager || IsBoardMoving(manager)) return;
        var pair = manager.cc.search(new List<GridPoint>(2));
        if (pair.Count != 2) return;
        var first = TileOn(manager, pair[0]);
        var second = TileOn(manager, pair[1]);
        if (first is null || second is null) return;

        // Spent in the frame the frames appear, so the save holds the stock from before the hint or after it.
        if (!game.relaxed) SavedProgress.SetHints(game, HintsLeft - 1); // without limit in relaxed play
        History.HintUsed(game);
        ButtonSound();
        PlaceHintFrame(hintBorder1, first);
        PlaceHintFrame(hintBorder2, second);
        hinted1 = first;
        hinted2 = second;
        hintShownFor = 0f;
    }

    /// <summary>The stock is used up: the hint button shows the video instead, which refills it as it closes.</summary>
    private void WatchVideoForHints()
    {
        if (!isRewardBasedVideo) return;
        UserOptToWatchAd();
        if (!isVideoOpen) return;
        isHintVideo = true;
        isRewardBasedVideo = false;
    }

    /// <summary>The hint video has closed: a full stock, stored at once.</summary>
    private void RefillHints()
    {
        if (!isHintVideo) return;
        isHintVideo = false;
        SavedProgress.SetHints(game, HintStock);
    }

    /// <summary>
    /// Takes the hint down after two seconds of play, or at once when it no longer tells the truth: a hinted tile was
    /// matched or dealt away, or tiles glide (a slide, a shuffle, a new board), which can move the pair or block its
    /// path. The time stands still while the level does (paused, an advertisement).
    /// </summary>
    private void UpdateHint()
    {
        if (hinted1 is null || hinted2 is null) return;
        if (!HintHolds())
        {
            RemoveHint();
            return;
        }
        if (!IsLevelRunning) return;
        hintShownFor += scene.Time.deltaTime;
        if (hintShownFor >= HintSeconds) RemoveHint();
    }

    private bool HintHolds()
    {
        if (!game.isReady || game.isWin || game.isEnd || Manager is not { } manager) return false;
        return IsListed(manager, hinted1!) && IsListed(manager, hinted2!) && !IsBoardMoving(manager);
    }

    private static bool IsListed(ManagerItem manager, Item tile)
    {
        if (tile.IsGone()) return false;
        var list = manager.list_item;
        for (var n = 0; n < list.Count; n++)
            if (ReferenceEquals(list[n], tile.gameObject)) return true;
        return false;
    }

    private static bool IsBoardMoving(ManagerItem manager)
    {
        var list = manager.list_item;
        for (var n = 0; n < list.Count; n++)
            if (list[n].GetComponent<Item>() is { isActive: true }) return true;
        return false;
    }

    private static Item? TileOn(ManagerItem manager, GridPoint cell)
    {
        int i = (int)cell.x, j = (int)cell.y;
        var list = manager.list_item;
        for (var n = 0; n < list.Count; n++)
            if (list[n].GetComponent<Item>() is { } tile && tile._i == i && tile._j == j) return tile;
        return null;
    }

    /// <summary>A hint frame on a tile at rest, drawn as its selection frame would be: over the face, under the picture.</summary>
    private static void PlaceHintFrame(GameObject? frame, Item tile)
    {
        if (frame is null) return;
        frame.transform.position = new Vector3(tile._x, tile._y, 0f);
        if (frame.GetComponent<SpriteRenderer>() is { } sprite) sprite.sortingOrder = tile._o - 1;
    }
}
