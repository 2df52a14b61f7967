using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Hosts;
using Pairpath.Engine.Input;

namespace Engine.Tests;

public class DestroyTests
{
    private static GameObject Tile(Scene scene, string name, Vector3 at, List<string> log)
    {
        var o = scene.CreateObject(name);
        o.tag = "Item";
        o.transform.position = at;
        o.AddComponent<BoxCollider>();
        Probe.On(o, log);
        Probe.On(o.CreateChild("background"), log);
        return o;
    }

    private static string? HitAt(Scene scene, Vector3 world) =>
        scene.Physics.Raycast(scene.Camera.WorldToScreen(world, scene.ScreenSize), 100, out var hit) ? hit.gameObject.name : null;

    [Theory]
    [InlineData(0.1f, 6, 0)]   // a matched tile: six more frames at 60 per second
    [InlineData(0.5f, 30, 0)]
    [InlineData(0f, 0, 0)]
    [InlineData(-1f, 0, 0)]
    [InlineData(0.1f, 6, 10)]  // the same after the game has been left running for ten hours
    public void ADestroyedObjectLivesOnUntilItsDelayRunsOutThenTestsAsGone(float delay, int framesLeft, int hoursBefore)
    {
        var log = new List<string>();
        var scene = new Scene();
        var host = new HeadlessHost(scene);
        for (var i = 0; i < hoursBefore * 3600 * 60; i++) scene.RunFrame(HeadlessHost.FrameTime, default);
        var tile = Tile(scene, "tile", new Vector3(2, 1, 0), log);
        var background = tile.FindChild("background")!;
        var probe = tile.GetComponent<Probe>()!;
        host.Run(10);

        scene.Destroy(tile, delay);
        for (var i = 0; i < framesLeft; i++)
        {
            Assert.True(tile.IsAlive);
            Assert.Equal("tile", HitAt(scene, new Vector3(2, 1, 0)));
            log.Clear();
            host.Frame();
            Assert.Equal(2, log.Count(e => e.Contains(".Update@")));
        }

        Assert.False(tile.IsAlive);
        Assert.True(tile.IsGone());
        Assert.True(background.IsGone());
        Assert.True(probe.IsGone());
        Assert.Null(HitAt(scene, new Vector3(2, 1, 0)));
        Assert.Null(scene.Find("tile"));
        Assert.Null(scene.Find("background"));

        log.Clear();
        host.Run(3);
        Assert.Empty(log);
        Assert.DoesNotContain(tile, scene.Objects);
        Assert.DoesNotContain(background, scene.Objects);
    }

    [Fact]
    public void CodeStillHoldingAGoneObjectCanUseItWithoutCrashing()
    {
        var scene = new Scene();
        var host = new HeadlessHost(scene);
        var board = scene.CreateObject("board");
        board.transform.position = new Vector3(1, 1, 0);
        var tile = Tile(scene, "tile", Vector3.Zero, []);
        tile.transform.SetParent(board.transform);
        tile.transform.position = new Vector3(3, 2, 0);
        var probe = tile.GetComponent<Probe>()!;

        scene.Destroy(tile);
        host.Frame();

        Assert.Equal(0, board.transform.childCount);
        Assert.Equal(new Vector3(3, 2, 0), tile.transform.position);
        Assert.True(tile.GetComponent<Probe>().IsGone());
        Assert.True(probe.GetComponent<BoxCollider>().IsGone());
        scene.Destroy(tile);
        scene.Destroy(tile.FindChild("background")!, 1f);
        tile.SetActive(true);
        tile.transform.localScale = new Vector3(2, 2, 2);
        Assert.False(tile.activeInHierarchy);
        host.Run(2);
        Assert.True(board.IsAlive);
    }

    [Fact]
    public void AChildGoesWithItsParentEvenWhenItsOwnDelayIsLonger()
    {
        var scene = new Scene();
        var host = new HeadlessHost(scene);
        var tile = Tile(scene, "tile", Vector3.Zero, []);
        var background = tile.FindChild("background")!;
        scene.Destroy(background, 5f);
        scene.Destroy(tile, 0.1f);

        host.Run(6);

        Assert.True(background.IsGone());
    }

    [Fact]
    public void DestroyingAWholeBoardAtOnceLeavesTheRestInOrder()
    {
        var log = new List<string>();
        var scene = new Scene();
        var host = new HeadlessHost(scene);
        var board = scene.CreateObject("board");
        var tiles = new List<GameObject>();
        for (var i = 0; i < 144; i++)
        {
            var t = Tile(scene, $"tile{i}", new Vector3(i % 16, i / 16, 0), log);
            t.transform.SetParent(board.transform);
            tiles.Add(t);
            if (i % 48 == 0) Probe.On(scene.CreateObject($"hud{i}"), log);
        }
        host.Frame();

        foreach (var t in tiles) scene.Destroy(t, 0.1f);
        host.Run(6);
        log.Clear();
        host.Frame();

        Assert.All(tiles, t => Assert.True(t.IsGone()));
        Assert.Equal(["hud0.Update@8", "hud48.Update@8", "hud96.Update@8"], log);
        Assert.Equal(0, board.transform.childCount);
        Assert.Equal(["board", "hud0", "hud48", "hud96"], scene.Objects.Select(o => o.name));
    }
}
