using System.Numerics;
using Pairpath.Engine.Input;
using Pairpath.Engine.Storage;
using Pairpath.Engine.Ui;
using Pairpath.Scenes;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Saves;

public sealed class SaveNoticeTests : GameTestBase
{
    // Shown on whatever screen is up, over no tile and taking no tap, in any shape of window.
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 1024)]
    [InlineData(2560, 1080)]
    public void A_store_that_cannot_save_is_said_above_the_board_until_it_saves_again(int width, int height)
    {
        var store = new MemoryStore();
        var game = new SavedGame(store);
        game.Scene.ScreenSize = new Vector2(width, height);
        game.Host.Frame();
        game.Host.PressKey(Key.C);
        game.Host.Run(60);
        var strip = game.Scene.Find("SaveNoticeStrip")!;
        Assert.False(strip.activeInHierarchy);

        store.Problem = "the disk is full";
        game.Host.Frame();

        Assert.True(strip.activeInHierarchy);
        Assert.Equal("Saving stopped: the disk is full. Play on: it saves again once it can.",
            game.Scene.Find("SaveNoticeText")!.GetComponent<UiText>()!.text);
        var rect = game.Scene.Ui.ToScreen(strip.GetComponent<UiElement>()!.Rect);
        var camera = game.Scene.Camera;
        var topOfBoard = game.Manager.list_item.Min(t => camera.WorldToScreen(t.transform.position + new Vector3(0, 0.85f / 2, 0), game.Scene.ScreenSize).Y);
        Assert.True(rect.Y >= 0 && rect.Y + rect.H <= topOfBoard, $"the notice ({rect}) reaches down over the board, whose top is at {topOfBoard}");
        Assert.True(rect.X >= 0 && rect.X + rect.W <= width, $"the notice ({rect}) is cut off at the sides of a {width} px screen");
        Assert.Null(game.Scene.Ui.HitTest(rect.Center));

        // The game goes on beneath it: a pause and a resume, with the notice still up.
        game.Host.PressKey(Key.Escape);
        Assert.True(ControlClick.isPause);
        game.Host.PressKey(Key.Enter);
        Assert.False(ControlClick.isPause);
        Assert.True(strip.activeInHierarchy);

        store.Problem = null;
        game.Host.Frame();
        Assert.False(strip.activeInHierarchy);
    }
}
