using System.Numerics;
using Pairpath.Engine;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Tiles;

public class ItemTests : GameTestBase
{
    private readonly TestGame game;

    // Built in the constructor, not a field initialiser: those run before the base class has reset the store.
    public ItemTests() => game = TestGame.Classic(1, "");

    private Item TileAt(Vector3 start, float targetX, float targetY)
    {
        var tile = game.Scene.Instantiate(game.Manager.item, start).GetComponent<Item>()!;
        tile.newItem(0, 0, targetX, targetY, 0, 1);
        tile.isActive = true;
        return tile;
    }

    // What the player sees of a glide: the tile closes in on its cell in every frame, never past it and never by a jump
    // (half a cell in one frame would read as one), lands exactly on it and stops there; a slide of a cell is over
    // within a quarter of a second, a long one within a quarter of a second a cell.
    [Theory]
    [InlineData(0f)]
    [InlineData(0.02f)]
    [InlineData(0.19f)]
    [InlineData(1f)]
    [InlineData(5f)]
    [InlineData(15f)]
    public void AGlideClosesInOnItsCellEveryFrameAndLandsOnIt(float cells)
    {
        var distance = cells * Config.itemWidth;
        var tile = TileAt(Vector3.Zero, distance, 0f);
        var frames = 0;
        var limit = (int)(Math.Max(1f, MathF.Ceiling(cells)) * 15);
        for (var left = distance; tile.isActive; frames++)
        {
            Assert.True(frames <= limit, $"still gliding after {frames} frames, {left} short of its cell");
            game.Host.Frame();
            var now = distance - tile.transform.position.X;
            Assert.True(now >= 0f, $"past its cell by {-now}");
            Assert.True(left - now <= Config.itemWidth / 2, $"a jump of {left - now} in one frame");
            Assert.True(now < left || now == 0f, $"no nearer after frame {frames + 1}: {now} left");
            left = now;
        }
        Assert.Equal(new Vector3(distance, 0f, 0f), tile.transform.position);
        game.Host.Run(3);
        Assert.Equal(new Vector3(distance, 0f, 0f), tile.transform.position);
    }

    // A tile sent elsewhere mid-glide (a second slide before the first is over) turns from where it is, without a jump.
    [Fact]
    public void ATargetChangedMidGlideTurnsFromWhereTheTileIsWithoutAJump()
    {
        var tile = TileAt(Vector3.Zero, 3 * Config.itemWidth, 0f);
        game.Host.Run(2);
        var at = tile.transform.position;
        Assert.InRange(at.X, 0.01f, 3 * Config.itemWidth - 0.01f);

        tile.setPosition(at.X, Config.itemHeight);
        Assert.Equal(at, tile.transform.position);
        for (var n = 0; n < 60 && tile.isActive; n++)
        {
            var before = tile.transform.position;
            game.Host.Frame();
            Assert.Equal(at.X, tile.transform.position.X, 5);
            Assert.True((tile.transform.position - before).Length() <= Config.itemWidth / 2, "a jump on the way to the new cell");
        }
        Assert.False(tile.isActive);
        Assert.Equal(new Vector3(at.X, Config.itemHeight, 0f), tile.transform.position);
    }

    [Fact]
    public void ARemovedTileKeepsGlidingForATenthOfASecondThenIsGone()
    {
        var tile = TileAt(Vector3.Zero, 3f, 0f);
        tile.removeItem();

        game.Host.Run(5);
        Assert.True(tile.IsAlive);
        Assert.True(tile.bg.IsAlive);
        Assert.Equal(1f, tile.transform.position.X, 5);

        game.Host.Run(2);
        Assert.True(tile.IsGone());
        Assert.True(tile.bg.IsGone());
    }
}
