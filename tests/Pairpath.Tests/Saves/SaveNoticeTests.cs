using System.Numerics;
using Pairpath.Engine.Input;
using Pairpath.Engine.Storage;
using Pairpath.Engine.Ui;
using Pairpath.Platform;
using Pairpath.Scenes;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Saves;

[Collection(Pairpath.Tests.Text.LanguageCollection.Name)]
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
        var notices = Notices.Of(game.Scene)!;
        Assert.Empty(notices.Shown);

        store.Problem = SaveProblem.DiskFull;
        game.Host.Run(30);

        var notice = Assert.Single(notices.Shown);
        Assert.Equal("Saving stopped: the disk is full. Play on: it saves again once it can.", notice.Text);
        game.Scene.Ui.Layout();
        var rect = game.Scene.Ui.ToScreen(notice.Element.Rect);
        var camera = game.Scene.Camera;
        var topOfBoard = game.Manager.list_item.Min(t => camera.WorldToScreen(t.transform.position + new Vector3(0, 0.85f / 2, 0), game.Scene.ScreenSize).Y);
        Assert.True(rect.Y >= 0 && rect.Y + rect.H <= topOfBoard, $"the notice ({rect}) reaches down over the board, whose top is at {topOfBoard}");
        Assert.True(rect.X >= 0 && rect.X + rect.W <= width, $"the notice ({rect}) is cut off at the sides of a {width} px screen");
        Assert.Null(game.Scene.Ui.HitTest(rect.Center));

        // It stays while saving fails, and the game goes on beneath it: a pause and a resume.
        game.Host.Run(600);
        game.Host.PressKey(Key.Escape);
        Assert.True(ControlClick.isPause);
        game.Host.PressKey(Key.Enter);
        Assert.False(ControlClick.isPause);
        Assert.Same(notice, Assert.Single(notices.Shown));

        store.Problem = null;
        game.Host.Run(30);
        Assert.Empty(notices.Shown);
    }

    // The store reports a code; each is said in its own words, in the player's language.
    [Fact]
    public void EveryReasonIsSaidInItsOwnWordsInTheLanguageOfTheGame()
    {
        var problems = Enum.GetValues<SaveProblem>();
        Assert.All(problems, p => Assert.Equal($"Saving stopped: {p.Describe()}. Play on: it saves again once it can.", SaveNotice.Text(p)));
        try
        {
            Pairpath.Text.Strings.Use("de");
            Assert.Equal("Speichern angehalten: der Datenträger ist voll. Spiel weiter: Es wird gespeichert, sobald es wieder geht.", SaveNotice.Text(SaveProblem.DiskFull));
            Assert.Equal(problems.Length, problems.Select(SaveNotice.Text).Distinct().Count());
        }
        finally { Pairpath.Text.Strings.Use(Pairpath.Text.Strings.English); }
    }
}
