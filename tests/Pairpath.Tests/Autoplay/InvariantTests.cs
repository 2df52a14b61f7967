using Pairpath.Engine.Storage;
using Pairpath.Autoplay;

namespace Pairpath.Tests.Autoplay;

/// <summary>The checker the soak relies on: a level in play passes, and each kind of damage to it is named.</summary>
public sealed class InvariantTests
{
    [Theory]
    [InlineData("saved cell", "stored")]
    [InlineData("grid cell", "grid")]
    [InlineData("tile kind", "tile")]
    [InlineData("kind on one cell more", "times")]
    [InlineData("tile forgotten but left in the scene", "still in the scene")]
    [InlineData("tile heading elsewhere", "heads for")]
    [InlineData("pause without its dialog", "paused without")]
    [InlineData("panel switched around the screens", "the Top screen's panel shows but the screens record it hidden")]
    [InlineData("win with tiles left", "counts as won")]
    [InlineData("save offers no continue", "does not offer to continue")]
    [InlineData("saved score behind", "saved")]
    [InlineData("negative stock in play", "shuffle stock of -1")]
    [InlineData("video offered unloaded", "no video has loaded")]
    public void EachKindOfDamageIsNamed(string damage, string named)
    {
        using var rig = new AutoplayRig(new AutoplayOptions { Seed = 3, Mode = AutoplayMode.Classic, Lose = AutoplayLose.None, Games = 1 });
        var view = rig.Player.View;
        Assert.Null(rig.PlayUntil(() => GameView.Running && view.Manager.list_item.Count < 130 && view.Settled && !view.TilesLeaving));
        var check = new GameInvariants(view);
        Assert.Null(check.Check());

        Damage(view, damage);
        string? fault = null;
        for (var n = 0; n <= GameInvariants.GhostFrames + 1 && fault is null; n++) fault = check.Check();
        Assert.NotNull(fault);
        Assert.Contains(named, fault);
    }

    // A continue reads the saved score back in one frame: 0 to 100 with no match made is no match to count.
    [Fact]
    public void AGameContinuedWithASavedScoreOfOneMatchPassesTheChecks()
    {
        var options = new AutoplayOptions { Seed = 5, Mode = AutoplayMode.Classic, Lose = AutoplayLose.None, Games = 1 };
        var store = new MemoryStore();
        using (var first = new AutoplayRig(options, store))
            Assert.Null(first.PlayUntil(() => GameView.Running && ControlClick.score == 100f && first.Player.View.Settled && !first.Player.View.TilesLeaving));
        Assert.Equal(100f, store.GetFloat(SavedSettings.Score));

        using var again = new AutoplayRig(options with { Seed = 6 }, store);
        Assert.Null(again.PlayUntil(() => GameView.Running && ControlClick.score >= 300f));
        Assert.Contains("continued: classic level 1, score 100", again.Output.ToString());
    }

    private static void Damage(GameView view, string damage)
    {
        var tile = view.Manager.list_item[^1].GetComponent<Item>()!;
        var (i, j, kind) = (tile._i, tile._j, tile._idItem);
        var other = (kind + 1) % 26;
        switch (damage)
        {
            case "saved cell": SavedSettings.SetInt(SavedSettings.cellKey(i, j), other); break;
            case "grid cell": view.Grid[i, j] = other; break;
            case "tile kind": tile._idItem = other; break;
            case "kind on one cell more":
                view.Grid[i, j] = other;
                SavedSettings.SetInt(SavedSettings.cellKey(i, j), other);
                tile._idItem = other;
                break;
            case "tile forgotten but left in the scene":
                view.Manager.list_item.Remove(tile.gameObject);
                view.Grid[i, j] = -1;
                SavedSettings.SetInt(SavedSettings.cellKey(i, j), -1);
                // and its partner, so that the board itself still adds up
                var partner = view.Manager.list_item.Select(o => o.GetComponent<Item>()!).First(t => t._idItem == kind);
                partner.removeItem();
                view.Manager.list_item.Remove(partner.gameObject);
                view.Grid[partner._i, partner._j] = -1;
                SavedSettings.SetInt(SavedSettings.cellKey(partner._i, partner._j), -1);
                break;
            case "tile heading elsewhere": tile._x += Config.itemWidth; break;
            case "pause without its dialog": ControlClick.isPause = true; break;
            case "panel switched around the screens": Panels.setChildrenActive(view.Screens.Panel(Screen.Top), true); break;
            case "win with tiles left": ControlClick.isWin = true; break;
            case "save offers no continue": SavedSettings.SetInt(SavedSettings.IsEnd, 0); break;
            case "saved score behind": SavedSettings.SetFloat(SavedSettings.Score, ControlClick.score - 100f); break;
            case "negative stock in play": ControlClick.numChange = -1; break;
            case "video offered unloaded": view.Buttons.isRewardBasedVideo = true; view.Buttons.rewardAd!.Destroy(); break;
            default: throw new ArgumentOutOfRangeException(nameof(damage), damage);
        }
    }
}
