namespace Pairpath.Engine.Storage;

/// <summary>
/// Why a store cannot save: a code, so that the game says it in the player's language; <see cref="SaveProblems.Describe"/>
/// gives the English words for the log.
/// </summary>
public enum SaveProblem
{
    /// <summary>The save file cannot be written, for a reason the system does not tell apart.</summary>
    CannotWrite,
    /// <summary>The disk the save file is on has no room left.</summary>
    DiskFull,
    /// <summary>The save file (or its folder) allows reading only.</summary>
    ReadOnly,
    /// <summary>Writing to the disk failed (an input/output error).</summary>
    DiskError,
    /// <summary>The data folder was removed and cannot be made anew.</summary>
    FolderGone,
}

public static class SaveProblems
{
    /// <summary>The problem in a few English words, for a line in the log.</summary>
    public static string Describe(this SaveProblem problem) => problem switch
    {
        SaveProblem.DiskFull => "the disk is full",
        SaveProblem.ReadOnly => "the save file is read-only",
        SaveProblem.DiskError => "the disk cannot be written",
        SaveProblem.FolderGone => "the data folder is gone",
        _ => "the save file cannot be written",
    };
}
