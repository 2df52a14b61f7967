/*
 * Builds the demo scene without a window and feeds it clicks and keys through a headless host. One
 * test reads the resulting tile index and click count back from an in-memory store, at a wide and
 * a square window size; the other checks that Escape requests quitting.
 */
using Pairpath.Engine;
using Pairpath.Engine.Hosts;
using Pairpath.Engine.Input;
using Pairpath.Engine.Storage;
using Pairpath.Scenes;

namespace Pairpath.Tests;

public class DemoSceneTests
{
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(900, 900)]
    public void ClicksOnTilesAndTheButtonAreSaved(int width, int height)
    {
        var store = new MemoryStore();
        var scene = new Scene(new SceneServices { Store = store });
        scene.Load(DemoScene.Build);
        var host = new HeadlessHost(scene, width, height);
        host.Run(2);

        host.ClickObject("tile3");
        Assert.Equal(3, store.GetInt(DemoScene.LastTileKey));
        host.ClickObject("tile0");
        Assert.Equal(0, store.GetInt(DemoScene.LastTileKey));
        host.ClickObject(DemoScene.ButtonName);
        host.PressKey(Key.Enter);
        // Four inputs have counted so far: tile3, tile0, the button, and Enter, which adds one
        // just as a click does.
        Assert.Equal(4, store.GetInt(DemoScene.ClicksKey));

        // Between the tiles nothing is hit.
        host.ClickWorld((DemoScene.TilePosition(0) + DemoScene.TilePosition(1)) / 2);
        Assert.Equal(4, store.GetInt(DemoScene.ClicksKey));
    }

    [Fact]
    public void EscapeQuits()
    {
        var scene = new Scene();
        scene.Load(DemoScene.Build);
        var host = new HeadlessHost(scene);
        host.PressKey(Key.Escape);
        Assert.True(scene.App.QuitRequested);
    }
}
