using Pairpath.Engine;

namespace Engine.Tests;

/// <summary>Writes "name.Step@frame" into a shared log for each of its steps, so a test can read the order back.</summary>
internal sealed class Probe : Component
{
    public List<string> log = null!;
    public string label = "";
    public Action<Probe>? onAwake, onStart, onUpdate;

    public override void Awake() { Write("Awake"); onAwake?.Invoke(this); }
    public override void Start() { Write("Start"); onStart?.Invoke(this); }
    public override void Update() { Write("Update"); onUpdate?.Invoke(this); }

    private void Write(string step) => log.Add($"{label}.{step}@{scene.Time.frameCount}");

    public static Probe On(GameObject o, List<string> log, string? label = null) =>
        o.AddComponent(new Probe { log = log, label = label ?? o.name });
}
