using Pairpath.Engine;
using Pairpath.Platform;
using Pairpath.Text;

namespace Pairpath.Scenes;

/// <summary>
/// Says in the window, as a notice along the top edge, that saving stopped and why, for as long as the store cannot
/// save (a full or read-only disk, a removed data folder), and takes it down once it saves again. Play goes on beneath
/// it, and what is played is saved as soon as the store can.
/// </summary>
public sealed class SaveNotice : Component
{
    private string? shown;
    private Notice? notice;

    public static SaveNotice Create(Scene scene) => scene.CreateObject("SaveNotice").AddComponent<SaveNotice>();

    /// <summary>The notice's line, for a store that says why it cannot save.</summary>
    public static string Text(string problem) => Strings.Format("notice.savingStopped", problem);

    public override void Update()
    {
        var problem = scene.Store.Problem;
        if (problem == shown) return;
        shown = problem;
        notice?.Close();
        notice = problem is null ? null : Notices.Show(scene, Text(problem), float.PositiveInfinity);
    }
}
