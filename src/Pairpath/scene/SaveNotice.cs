using Pairpath.Engine;
using Pairpath.Engine.Storage;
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
    private SaveProblem? shown;
    private int shownIn = -1;
    private Notice? notice;

    public static SaveNotice Create(Scene scene) => scene.CreateObject("SaveNotice").AddComponent<SaveNotice>();

    /// <summary>The notice's line, for a store that says why it cannot save.</summary>
    public static string Text(SaveProblem problem) => Strings.Format("notice.savingStopped", Strings.Get(problem switch
    {
        SaveProblem.DiskFull => "save.diskFull",
        SaveProblem.ReadOnly => "save.readOnly",
        SaveProblem.DiskError => "save.diskError",
        SaveProblem.FolderGone => "save.folderGone",
        _ => "save.cannotWrite",
    }));

    public override void Update()
    {
        var problem = scene.Store.Problem;
        if (problem == shown && (problem is null || shownIn == Strings.Version)) return;
        (shown, shownIn) = (problem, Strings.Version);
        notice?.Close();
        notice = problem is null ? null : Notices.Show(scene, Text(problem.Value), float.PositiveInfinity);
    }
}
