using Pairpath.Engine;
using Pairpath.Engine.Ui;

namespace Pairpath;

/// <summary>The time bar: fills with the fraction of the level's time that is left.</summary>
public sealed class ProgressBar(PlayState game) : Component
{
    public UiImage? image;

    public override void Start() => image = GetComponent<UiImage>();

    public override void Update()
    {
        if (image is not null) image.fillAmount = game.fillAmount;
    }
}
