using Pairpath.Engine;

namespace Pairpath;

/// <summary>Tile manager. This part names the mode of the game and the lock that keeps two dialogs from opening at once: the current game's (<see cref="PlayState"/>).</summary>
public sealed partial class ManagerItem : Component
{
    public ManagerItem(PlayState game) => this.game = game;

    /// <summary>The game this component plays: its progress, flags and mode.</summary>
    public readonly PlayState game;

    // The game under test's (PlayState.Current), for the tests, the autoplayer and the tools; the game reads game.*.
    public static bool isHardmode { get => PlayState.Current.isHardmode; set => PlayState.Current.isHardmode = value; }
    public static int maxLevel { get => PlayState.Current.maxLevel; set => PlayState.Current.maxLevel = value; }
    public static bool isClick { get => PlayState.Current.isClick; set => PlayState.Current.isClick = value; }
}
