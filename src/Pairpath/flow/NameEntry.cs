using Pairpath.Engine;
using Pairpath.Engine.Input;
using Pairpath.Engine.Ui;
using Pairpath.Text;

namespace Pairpath;

/// <summary>
/// The name field of the new-high-score dialog: what is typed goes in as far as <see cref="PlayerName"/> allows,
/// Backspace takes the last character out, a caret blinks at the end. Enter and Esc are the dialog's buttons.
/// </summary>
public sealed class NameEntry : Component, ITranslatable
{
    public const float BlinkSeconds = 0.5f;

    public UiText? field;
    /// <summary>Shown in the field while it is empty.</summary>
    public UiText? placeholder;
    /// <summary>Says which board the score entered, and where.</summary>
    public UiText? caption;
    /// <summary>Says how long a name may be.</summary>
    public UiText? hint;
    /// <summary>While the game is away for an advertisement, nothing typed is for the field.</summary>
    public ButtonScript? buttons;

    private long takenInFrame = -1;
    private float blink;

    /// <summary>The board the name is for.</summary>
    public bool Extend { get; private set; }

    /// <summary>The name as typed so far.</summary>
    public string Text { get; private set; } = "";

    /// <summary>The dialog opens for the entry at <paramref name="rank"/> of a mode's board, <paramref name="name"/> in the field.</summary>
    public void Begin(bool extend, int rank, float score, string name)
    {
        Extend = extend;
        Text = name;
        takenInFrame = scene.Time.frameCount; // the frame the game ended in typed nothing for this field
        blink = 0;
        (this.rank, this.score) = (rank, score);
        Retranslate();
        Show(caretOn: true);
    }

    private int rank;
    private float score;

    public void Retranslate()
    {
        if (caption is not null && rank > 0)
            caption.text = Strings.Format(Extend ? "name.caption.extend" : "name.caption.classic", TextScript.Number(score), Ordinal(rank));
        if (hint is not null) hint.text = Strings.Format("name.hint", PlayerName.MaxLength);
        if (placeholder is not null && rank > 0) placeholder.text = Text.Length == 0 ? PlayerName.Default : "";
    }

    /// <summary>1st, 2nd, 3rd, 4th... in the language's own way (a board has ten places, each a text of its own).</summary>
    public static string Ordinal(int n) => n is >= 1 and <= HighScores.Size ? Strings.Get($"rank.{n}") : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override void Update()
    {
        TakeInput();
        var was = blink % (2 * BlinkSeconds) < BlinkSeconds;
        blink += scene.Time.deltaTime;
        var now = blink % (2 * BlinkSeconds) < BlinkSeconds;
        if (now != was) Show(now);
    }

    /// <summary>
    /// Takes this frame's typing into the name, once: the dialog's OK button, which runs before this component's own
    /// step, calls it too, so the last letters typed in the frame of the Enter are not lost.
    /// </summary>
    public void TakeInput()
    {
        var frame = scene.Time.frameCount;
        if (takenInFrame == frame) return;
        takenInFrame = frame;
        if (buttons is { isAway: true } || ScreenSet.Of(scene)?.Current != Screen.Name) return;
        var input = scene.Input;
        var text = PlayerName.Append(Text, input.TextTyped);
        foreach (var key in input.KeysPressed)
            if (Controls.Erase.Has(key)) text = PlayerName.Backspace(text);
        foreach (var key in input.KeysRepeated) // a held key goes on deleting
            if (Controls.Erase.Has(key)) text = PlayerName.Backspace(text);
        if (text == Text) return;
        Text = text;
        blink = 0;
        Show(caretOn: true);
    }

    private void Show(bool caretOn)
    {
        if (field is not null) field.text = Text + (caretOn ? "|" : "");
        if (placeholder is not null) placeholder.text = Text.Length == 0 ? PlayerName.Placeholder : "";
    }
}
