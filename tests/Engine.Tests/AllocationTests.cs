using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Hosts;
using Pairpath.Engine.Input;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Ui;

namespace Engine.Tests;

public class AllocationTests
{
    /// <summary>A tile at rest: looks at its target every frame and finds it already reached.</summary>
    private sealed class Glide : Component
    {
        public Vector3 target;
        public override void Update()
        {
            var p = transform.position;
            if (p != target) transform.position = Vector3.Lerp(p, target, 0.5f);
        }
    }

    [Fact]
    public void AnIdleFrameAllocatesNothingOnTheGameThread()
    {
        var scene = new Scene();
        var host = new HeadlessHost(scene, 1280, 720);
        scene.Load(s =>
        {
            var board = s.CreateObject("board");
            for (var i = 0; i < 144; i++)
            {
                var t = Fixtures.Tile(s, $"tile{i}", new Vector3(-6.5f + 0.7f * (i % 16), 3.6f - 0.85f * (i / 16), 0), sortingOrder: i * 3 + 1);
                t.transform.SetParent(board.transform, keepWorldPosition: true);
                t.AddComponent(new Glide { target = t.transform.position });
                t.CreateChild("background").AddComponent(new SpriteRenderer { sortingOrder = i * 3 - 1 });
            }
            var line = s.CreateObject("line").AddComponent<LineRenderer>();
            line.SetPosition(1, Vector3.One);
            var hud = Fixtures.Panel(s, "hud");
            for (var i = 0; i < 20; i++)
            {
                var label = s.CreateObject($"label{i}");
                label.transform.SetParent(hud.transform);
                label.AddComponent(new UiElement { anchor = new Vector2(i / 20f, 0), offset = new Vector2(0, 40) });
                label.AddComponent(new UiText { text = "Score" });
            }
            var bar = s.CreateObject("timeBar");
            bar.transform.SetParent(hud.transform);
            bar.AddComponent(new UiElement { anchor = new Vector2(0.5f, 0), size = new Vector2(800, 30) });
            bar.AddComponent(new UiImage { fillAmount = 0.5f });
            var dialog = Fixtures.Panel(s, "dialog", modal: true, margins: new Vector4(400, 200, 400, 200));
            dialog.AddComponent(new UiImage());
            Fixtures.Button(s, "ok", new Vector2(0.5f, 1), Vector2.Zero, [], parent: dialog.transform, key: Key.Enter);
            dialog.SetActive(false);
            Fixtures.Button(s, "pause", new Vector2(1, 0), Vector2.Zero, [], key: Key.Escape);
        });
        Assert.InRange(scene.Objects.Count, 190, 400);

        long Idle()
        {
            host.Run(200);
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Run(100);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        host.MovePointer(new Vector2(640, 360)); // resting over the board
        Assert.Equal(0, Idle());

        scene.Find("dialog")!.SetActive(true);
        host.MovePointer(scene.Ui.ScreenCenter(scene.Find("ok")!.GetComponent<UiElement>()!)); // hovering a button of an open dialog
        Assert.Equal(0, Idle());
    }
}
