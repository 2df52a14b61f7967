/*
 * Pins down when a component's Awake, Start and Update run and what copies of a template share.
 * Inside Scene.Load, Awake waits until the building callback has finished; outside it, Awake runs
 * during the call that adds the component. Start comes in the next frame in which the object is
 * active, ahead of that frame's updates. Probes write each step with its frame number into a
 * shared list, which the tests compare with the expected order.
 */
using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Hosts;
using Pairpath.Engine.Input;
using Pairpath.Engine.Ui;

namespace Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Has no steps of its own; its value, 0 until set, shows whether a field was already filled in
    /// or leaked from one copy to another.
    /// </summary>
    private sealed class Holder : Component
    {
        public int value;
    }

    [Fact]
    public void LoadRunsAwakeOnlyOnceEveryObjectExistsWithItsFields()
    {
        var log = new List<string>();
        var scene = new Scene();
        string? seenByA = null;
        scene.Load(s =>
        {
            var a = s.CreateObject("a");
            // Object b is created after a, so this lookup finds it, with its value set, only if
            // a's Awake is held back until the callback ends.
            a.AddComponent(new Probe { log = log, label = "a", onAwake = p => seenByA = $"{s.Find("b")?.GetComponent<Holder>()?.value}" });
            var b = s.CreateObject("b");
            b.AddComponent<Holder>().value = 7; // set after AddComponent, as a scene file would
            Probe.On(b, log);
            // Checked while still inside the callback: nothing may have awakened yet.
            Assert.Empty(log);
        });

        Assert.Equal("7", seenByA);
        Assert.Equal(["a.Awake@0", "b.Awake@0"], log);
    }

    [Fact]
    public void AnObjectMadeInsideAwakeIsAwakeBeforeTheCallReturnsAndBeforeLaterObjects()
    {
        var log = new List<string>();
        var scene = new Scene();
        // The callback runs on each new object, and the probe takes the name "copy" as its label.
        var child = new Template("copy", o => Probe.On(o, log));
        scene.Load(s =>
        {
            s.CreateObject("a").AddComponent(new Probe
            {
                log = log, label = "a",
                onAwake = p => { p.scene.Instantiate(child, Vector3.Zero); log.Add("a.returned"); },
            });
            Probe.On(s.CreateObject("b"), log);
        });

        // The copy's Awake is nested inside a's: it comes before "a.returned", although b has been
        // waiting since before the copy existed.
        Assert.Equal(["a.Awake@0", "copy.Awake@0", "a.returned", "b.Awake@0"], log);
    }

    /// <summary>
    /// The point in the game loop at which the test creates its object; the rule must hold at each
    /// of them.
    /// </summary>
    public enum Moment { BetweenFrames, InUpdate, InStart, InClickHandler, InKeyHandler, InPostedWork }

    [Theory]
    [InlineData(Moment.BetweenFrames)]
    [InlineData(Moment.InUpdate)]
    [InlineData(Moment.InStart)]
    [InlineData(Moment.InClickHandler)]
    [InlineData(Moment.InKeyHandler)]
    [InlineData(Moment.InPostedWork)]
    public void AnObjectCreatedInAFrameAwakesAtOnceAndStartsInTheNext(Moment moment)
    {
        var log = new List<string>();
        var scene = new Scene();
        var host = new HeadlessHost(scene);
        // -1 means nothing has been created yet. Spawn also uses it as a guard, so a handler that
        // runs again does not make a second object.
        long createdIn = -1;
        void Spawn()
        {
            if (createdIn >= 0) return;
            createdIn = scene.Time.frameCount;
            Probe.On(scene.CreateObject("new"), log);
        }

        var button = scene.CreateObject("button");
        button.AddComponent(new UiElement { size = new Vector2(200, 100) });
        button.AddComponent(new UiImage());
        button.AddComponent(new UiButton { onClick = Spawn, key = Key.Enter });
        host.Run(3);

        switch (moment)
        {
            case Moment.BetweenFrames: Spawn(); break;
            case Moment.InUpdate:
                // Three frames have run, so the driver starts in frame 4 and creates the object in
                // its second update, in frame 5.
                scene.CreateObject("driver").AddComponent(new Probe { log = [], onUpdate = _ => { if (scene.Time.frameCount == 5) Spawn(); } });
                break;
            case Moment.InStart: scene.CreateObject("driver").AddComponent(new Probe { log = [], onStart = _ => Spawn() }); break;
            case Moment.InClickHandler: host.ClickObject("button"); break;
            case Moment.InKeyHandler: host.PressKey(Key.Enter); break;
            case Moment.InPostedWork: scene.GameThread.Post(Spawn); break;
        }
        host.Run(6);

        Assert.True(createdIn >= 0);
        var n = createdIn;
        // Between frames, for example, n is 3: Awake@3, then Start@4, Update@4 and Update@5. Only
        // four entries are taken because the updates go on for the remaining frames.
        Assert.Equal([$"new.Awake@{n}", $"new.Start@{n + 1}", $"new.Update@{n + 1}", $"new.Update@{n + 2}"], log.Take(4));
    }

    [Fact]
    public void ActiveObjectsUpdateInCreationOrderAndAnInactiveParentHoldsItsChildrenBack()
    {
        var log = new List<string>();
        var scene = new Scene();
        var host = new HeadlessHost(scene);
        GameObject panel = null!;
        scene.Load(s =>
        {
            Probe.On(s.CreateObject("a"), log);
            panel = s.CreateObject("panel");
            panel.SetActive(false);
            Probe.On(panel.CreateChild("child").CreateChild("grandchild"), log);
            Probe.On(s.CreateObject("c"), log);
        });
        // Drops the Awake entries, leaving only what the frames write.
        log.Clear();

        host.Frame();
        Assert.Equal(["a.Start@1", "c.Start@1", "a.Update@1", "c.Update@1"], log);

        log.Clear();
        panel.SetActive(true);
        host.Frame();
        // The grandchild starts late, yet updates between a and c, its place by creation and not
        // by activation.
        Assert.Equal(["grandchild.Start@2", "a.Update@2", "grandchild.Update@2", "c.Update@2"], log);

        log.Clear();
        panel.SetActive(false);
        host.Frame();
        panel.SetActive(true);
        host.Frame();
        // No second Start appears: switching an object off and on again resumes its updates only.
        Assert.Equal(["a.Update@3", "c.Update@3", "a.Update@4", "grandchild.Update@4", "c.Update@4"], log);
    }

    [Fact]
    public void TemplateCopiesStandWhereAskedWithoutRotationAndShareNothing()
    {
        var scene = new Scene();
        var tile = new Template("tile", o =>
        {
            o.tag = "Item";
            o.transform.localRotation = 30;
            o.transform.localScale = new Vector3(2, 2, 1);
            o.AddComponent<Holder>();
            o.CreateChild("background", new Vector3(0, 0.5f, 1)).AddComponent<Holder>();
        });

        var first = scene.Instantiate(tile, new Vector3(1, 2, 0));
        var second = scene.Instantiate(tile, new Vector3(-3, 4, 0));
        first.GetComponent<Holder>()!.value = 5;
        first.FindChild("background")!.GetComponent<Holder>()!.value = 6;

        Assert.Equal(0f, first.transform.localRotation);
        Assert.Equal(new Vector3(-3, 4, 0), second.transform.position);
        // The child's offset is scaled by its parent's (2, 2, 1): y = 4 + 0.5 * 2 = 5 and z = 0 +
        // 1 * 1 = 1. Had the template's 30 degree turn survived, x would be off by half a unit.
        Assert.Equal(new Vector3(-3, 5, 1), second.FindChild("background")!.transform.position);
        Assert.Equal("Item", second.tag);
        Assert.Equal(0, second.GetComponent<Holder>()!.value);
        Assert.Equal(0, second.FindChild("background")!.GetComponent<Holder>()!.value);
        Assert.NotSame(first.transform.GetChild(0), second.transform.GetChild(0));
    }
}
