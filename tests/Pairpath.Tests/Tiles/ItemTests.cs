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

    [Theory]
    [InlineData(0f, 1)]     // already there: stops in its first update without moving
    [InlineData(0.19f, 2)]  // one step reaches it, the next update stops
    [InlineData(0.02f, 2)]  // exactly 0.02 still counts as moving
    [InlineData(1f, 6)]     // five steps of 0.2, stopped in the sixth update
    public void GlidesAtAFixedStepAndStopsOneUpdateAfterArriving(float distance, int updatesToStop)
    {
        // From the origin, so that the distance is exactly the one given.
        var tile = TileAt(Vector3.Zero, distance, 0f);

        for (var n = 1; n < updatesToStop; n++)
        {
            var before = tile.transform.position.X;
            game.Host.Frame();
            Assert.True(tile.isActive, $"stopped after {n} updates");
            Assert.Equal(Math.Min(Item.Step, distance - before), tile.transform.position.X - before, 5);
        }
        game.Host.Frame();

        Assert.False(tile.isActive);
        Assert.Equal(new Vector3(distance, 0f, 0f), tile.transform.position);
    }

    [Fact]
    public void ATargetChangedMidGlideRedirectsTheRemainingStepsWithoutAJump()
    {
        var tile = TileAt(Vector3.Zero, 1f, 0f);
        game.Host.Run(2);
        Assert.Equal(0.4f, tile.transform.position.X, 5);

        tile.setPosition(0.4f, 1f);
        Assert.Equal(0.4f, tile.transform.position.X, 5);
        game.Host.Frame();

        Assert.Equal(0.4f, tile.transform.position.X, 5);
        Assert.Equal(0.2f, tile.transform.position.Y, 5);
        game.Host.Run(5);
        Assert.False(tile.isActive);
        Assert.Equal(new Vector3(0.4f, 1f, 0f), tile.transform.position);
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
