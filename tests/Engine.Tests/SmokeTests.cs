/*
 * Loads a scene with one counting component, then runs it headless, expecting Awake before any
 * host exists, one Start, and three updates from Run(3).
 */
using Pairpath.Engine;
using Pairpath.Engine.Hosts;

namespace Engine.Tests;

public class SmokeTests
{
    private sealed class Counter : Component
    {
        /// <summary>
        /// Counts rather than flags, so a repeated Awake or Start fails the test.
        /// </summary>
        public int awake, start, update;
        public override void Awake() => awake++;
        public override void Start() => start++;
        public override void Update() => update++;
    }

    [Fact]
    public void LifecycleRunsInOrder()
    {
        var scene = new Scene();
        Counter c = null!;
        scene.Load(s => c = s.CreateObject("a").AddComponent<Counter>());
        Assert.Equal(1, c.awake);
        var host = new HeadlessHost(scene);
        host.Run(3);
        Assert.Equal(1, c.start);
        Assert.Equal(3, c.update);
    }
}
