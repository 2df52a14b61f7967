using System.Numerics;
using Pairpath.Engine;

namespace Engine.Tests;

public class TransformTests
{
    [Theory]
    // parent position | parent scale | child local position | child world position
    [InlineData(0f, 0f, 1f, 2f, 3f, 2f, 3f)]
    [InlineData(5f, -1f, 1f, 2f, 3f, 7f, 2f)]
    [InlineData(5f, -1f, 2f, 2f, 3f, 9f, 5f)]
    [InlineData(-6.5f, 3.6f, 0.5f, 0.7f, -0.85f, -6.15f, 3.175f)]
    public void AChildFollowsItsParentsPositionAndScale(float px, float py, float scale, float lx, float ly, float wx, float wy)
    {
        var scene = new Scene();
        var parent = scene.CreateObject("parent");
        parent.transform.position = new Vector3(px, py, 0);
        parent.transform.localScale = new Vector3(scale, scale, 1);
        var child = parent.CreateChild("child", new Vector3(lx, ly, 0));

        AssertNear(new Vector3(wx, wy, 0), child.transform.position);
        AssertNear(new Vector3(scale, scale, 1), child.CreateChild("grandchild").transform.lossyScale);

        child.transform.position = new Vector3(1, 1, 0); // setting world position under a scaled parent
        AssertNear(new Vector3(1, 1, 0), child.transform.position);
        parent.transform.position += new Vector3(1, 0, 0);
        AssertNear(new Vector3(1 + 1, 1, 0), child.transform.position);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPositionOnlyWhenAsked()
    {
        var scene = new Scene();
        var board = scene.CreateObject("board");
        board.transform.position = new Vector3(10, 0, 0);
        var a = scene.CreateObject("a");
        var b = scene.CreateObject("b");
        a.transform.position = b.transform.position = new Vector3(1, 2, 0);

        a.transform.SetParent(board.transform);
        b.transform.SetParent(board.transform, keepWorldPosition: true);

        Assert.Equal(new Vector3(11, 2, 0), a.transform.position);
        Assert.Equal(new Vector3(1, 2, 0), b.transform.position);
        Assert.Equal([a.transform, b.transform], board.transform.Children);
        a.transform.SetParent(null);
        Assert.Equal([b.transform], board.transform.Children);
    }

    [Fact]
    public void AnObjectCannotBecomeItsOwnAncestor()
    {
        var scene = new Scene();
        var root = scene.CreateObject("root");
        var child = root.CreateChild("child");

        Assert.Throws<InvalidOperationException>(() => root.transform.SetParent(child.transform));
        Assert.Throws<InvalidOperationException>(() => root.transform.SetParent(root.transform));
        Assert.Null(root.transform.parent);
        Assert.Equal(Vector3.Zero, child.transform.position);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
