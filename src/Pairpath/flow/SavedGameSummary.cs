using Pairpath.Engine;
using Pairpath.Engine.Ui;
using Pairpath.Text;

namespace Pairpath;

/// <summary>
/// Under "Your game is waiting": which game that is, as a continue will bring it back: mode, stage, score and time
/// left ("Extend · Stage 3/12 · Score 1200 · 3:20 left"). Read from the store when the start screen shows.
/// </summary>
internal sealed class SavedGameSummary(PlayState game) : Component, ITranslatable
{
    private UiText? label;
    private long lastFrame = -2;

    public override void Start() => label = GetComponent<UiText>();

    public void Retranslate() => lastFrame = -2; // read again in the next frame

    public override void Update()
    {
        // Read once each time the start screen comes up: nothing changes the saved game while it is up.
        var frame = scene.Time.frameCount;
        if (frame != lastFrame + 1 && label is not null) label.text = Text(game, SavedProgress.Waiting(game));
        lastFrame = frame;
    }

    internal static string Text(PlayState game, SavedProgress.WaitingGame g) => Relaxed.Saved(game) && ManagerItem.IsExtend(g.MaxLevel)
        ? Strings.Format("begin.summaryRelaxed", Strings.Get("mode.relaxed"), g.Level, g.MaxLevel, TextScript.Number(g.Score),
            Relaxed.TimeText((int)Relaxed.SavedElapsed(game)))
        : Strings.Format("begin.summary", Strings.Get(ManagerItem.IsExtend(g.MaxLevel) ? "mode.extend" : "mode.classic"), g.Level, g.MaxLevel,
            TextScript.Number(g.Score), TimeLeftLabel.Text(TimeLeftLabel.Seconds(g.TimeLeft)));
}
