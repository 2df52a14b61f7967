using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Input;
using Pairpath.Engine.Rendering;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Tiles;

public class ManagerItemTests : GameTestBase
{
    [Fact]
    public void LaysOutOneTilePerOccupiedCellInRowMajorOrderGlidingFromTheOrigin()
    {
        var game = TestGame.Classic(1, """
            . . . . . . . . . B
            C . . . . . . . . . . . . . . D
            . . . . . . . . . . . . . . . .
            . . . . . . . . . . . . . . . .
            . . . . . . . . . . . . . . . .
            . . . . . . . . . . . . . . . .
            . . . . . . . . . . . . . . . .
            . . . . . . . . . . . . . . . .
            . . . . . . . . . . . . . . . E
            """);

        Assert.Equal([(0, 9), (1, 0), (1, 15), (8, 15)], game.Tiles.Select(t => (t._i, t._j)));
        Assert.Equal([1, 2, 3, 4], game.Tiles.Select(t => t._idItem));
        // Rows advance the order by row count, not column count, so (0, 9) and (1, 0) share 28.
        Assert.Equal([28, 28, 73, 262], game.Tiles.Select(t => t._o));
        var corner = game.TileAt(8, 15)!;
        Assert.Equal(4.0f, corner._x, 5);
        Assert.Equal(-3.2f, corner._y, 5);
        Assert.True(corner.isActive);
        Assert.Equal(0.2f, corner.transform.position.Length(), 5); // one frame out of the origin

        game.Settle();
        Assert.Equal(new Vector3(corner._x, corner._y, 0f), corner.transform.position);
        Assert.Null(TileInvariant.FindFault(game));
    }

    [Fact]
    public void ATileIsAPictureOnAFaceThatATapCanHit()
    {
        var game = TestGame.Classic(1, ". . . A");
        game.Settle();
        var tile = game.TileAt(0, 3)!;

        Assert.True(game.Scene.Physics.Raycast(game.Scene.Camera.WorldToScreen(Config.CellToWorld(0, 3) + new Vector3(0.3f, -0.4f, 0), game.Scene.ScreenSize), 100f, out var hit));
        Assert.Equal("Item", hit.tag);
        Assert.Same(tile, hit.GetComponent<Item>());
        // Where the face is drawn is where a tap takes the tile: near each corner of the face as drawn, and not a
        // little past its side, on the empty cell beside it.
        var face = tile.bg.GetComponent<SpriteRenderer>()!;
        var centre = tile.bg.transform.position;
        var half = face.size / 2 - new Vector2(0.05f, 0.05f);
        foreach (var (dx, dy) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
        {
            var point = centre + new Vector3(dx * half.X, dy * half.Y, 0);
            Assert.True(game.Scene.Physics.Raycast(game.Scene.Camera.WorldToScreen(point, game.Scene.ScreenSize), 100f, out var corner), $"a tap at {point} missed");
            Assert.Same(tile, corner.GetComponent<Item>());
        }
        var beside = centre + new Vector3(face.size.X / 2 + 0.05f, 0, 0);
        Assert.False(game.Scene.Physics.Raycast(game.Scene.Camera.WorldToScreen(beside, game.Scene.ScreenSize), 100f, out var off) && off.GetComponent<Item>() is not null,
            "a tap past the face's side took a tile");
        Assert.Equal("bg", tile.bg.name);
        Assert.Same(tile.transform, tile.bg.transform.parent);
    }

    [Fact]
    public void KindKShowsAtlasPictureKPlusStartImage()
    {
        var game = TestGame.Classic(1, "");
        game.Manager._sprite = Enumerable.Range(0, 30).Select(n => new Picture($"p{n}", $"/atlas/p{n}.png")).ToArray();
        game.Manager.startImage = 3;
        game.Matrix.mt = Boards.Parse("A . Z");
        game.Manager.addItem();

        Assert.Equal(["p3", "p28"], game.Tiles.Select(t => t.GetComponent<SpriteRenderer>()!.sprite!.Name));
        Assert.All(game.Tiles, t => Assert.Equal(Rgba.White, t.GetComponent<SpriteRenderer>()!.color));
    }

    [Fact]
    public void AnAtlasTooShortForEveryKindGivesEachKindItsOwnPlainColour()
    {
        var game = TestGame.Classic(1, "");
        game.Manager._sprite = Enumerable.Range(0, 26).Select(n => new Picture($"p{n}", $"/atlas/p{n}.png")).ToArray();
        game.Manager.startImage = 3;
        var board = new int[Config.row, Config.col];
        for (var n = 0; n < Config.row * Config.col; n++) board[n / Config.col, n % Config.col] = n < 26 ? n : -1;
        game.Matrix.mt = board;
        game.Manager.addItem();

        var renderers = game.Tiles.Select(t => t.GetComponent<SpriteRenderer>()!).ToList();
        Assert.All(renderers, r => Assert.Null(r.sprite!.Path));
        Assert.Equal(26, renderers.Select(r => r.color).Distinct().Count());
    }

    [Fact]
    public void RemoveItemStoresTheCellEmptyAndForgetsItsTileWithoutDestroyingIt()
    {
        var game = TestGame.Classic(1, """
            . . . . . . . . . . . . . . . .
            . . . . . . . . . . . . . . . .
            . . . . . A B
            """);
        var tile = game.TileAt(2, 5)!;

        game.Manager.removeItem(2, 5);
        game.Manager.removeItem(0, 0); // no tile there: only the -1 is stored

        Assert.Equal(-1, Store.GetInt("37"));
        Assert.Equal(-1, Store.GetInt("0"));
        Assert.Equal([(2, 6)], game.Tiles.Select(t => (t._i, t._j)));
        Assert.Equal(0, game.Grid[2, 5]);
        game.Host.Run(10);
        Assert.True(tile.IsAlive);
    }

    [Fact]
    public void RemoveListItemEmptiesTheListAtOnceWhileTheTilesLingerForATenthOfASecond()
    {
        var game = TestGame.Classic(1, "A B C");
        var tiles = game.Tiles.ToList();

        game.Manager.RemoveListItem();

        Assert.Empty(game.Manager.list_item);
        Assert.Equal(2, game.Grid[0, 2]);
        Assert.Equal(2, Store.GetInt("2"));
        game.Host.Run(5);
        Assert.All(tiles, t => Assert.True(t.IsAlive));
        game.Host.Run(2);
        Assert.All(tiles, t => Assert.True(t.IsGone()));
    }

    [Fact]
    public void ShowEffectZeroSlidesTheBoardInFromTheLeftAlongEachRow()
    {
        var game = TestGame.Classic(1, """
            A . . . . . . . . . . . . . . B
            . . . . . . . . . . . . . . . .
            . . . C
            """);
        game.Settle();

        game.Manager.showEffect(1);
        Assert.All(game.Tiles, t => Assert.False(t.isActive));

        game.Manager.showEffect(0);
        Assert.All(game.Tiles, t => Assert.Equal(new Vector3(-8f, t._y, 0f), t.transform.position));
        Assert.All(game.Tiles, t => Assert.True(t.isActive));
        game.Host.Run(8); // 1.5 units to column 0: stopped in the ninth update
        Assert.True(game.TileAt(0, 0)!.isActive);
        game.Host.Frame();
        Assert.False(game.TileAt(0, 0)!.isActive);
        Assert.True(game.TileAt(0, 15)!.isActive);
        game.Settle();
        var end = game.TileAt(0, 15)!;
        Assert.Equal(new Vector3(end._x, end._y, 0f), end.transform.position);
        Assert.Equal(4.0f, end._x, 5); // a running sum of column widths
    }
}
