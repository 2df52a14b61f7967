using Pairpath.Engine;

namespace Pairpath;

/// <summary>Tile manager. This part holds the mode of the game and the lock that keeps two dialogs from opening at once.</summary>
public sealed partial class ManagerItem : Component
{
    public static bool isHardmode;
    public static int maxLevel;
    public static bool isClick;
}
