using Pairpath.Engine;
using Pairpath.Engine.Hosts;
using Pairpath.Engine.Input;
using Pairpath.Engine.Storage;

namespace Pairpath;

/// <summary>
/// A program that plays the game in place of a person (a test driver such as the autoplayer) plugs in here, through
/// <see cref="Program.Run"/>; the shipped game runs with none. The game calls, in this order: <see cref="WrapStore"/>
/// once the saved game is open, <see cref="Run"/> once the scene is built, and, while that runs, for every frame either
/// <see cref="NextInput"/> before it and <see cref="FrameEnded"/> after it (the window) or <see cref="Step"/> in its
/// place (headless).
/// </summary>
public interface IGameDriver
{
    /// <summary>Seeds the game's random source when the command line sets no --seed; null for a fresh seed.</summary>
    int? Seed { get; }

    /// <summary>
    /// The store the game saves to: the one given, or a wrapper around it. Throwing an <see cref="IOException"/> refuses
    /// the run: its message is printed and the game exits with <see cref="Program.ExitUsage"/>.
    /// </summary>
    IKeyValueStore WrapStore(IKeyValueStore store);

    /// <summary>
    /// Runs the game: <paramref name="run"/> plays the built scene to its end in the host and returns its exit code.
    /// Returns the process's exit code.
    /// </summary>
    int Run(Scene scene, bool headless, Func<int> run);

    /// <summary>Window: the input for the coming frame, given what the devices read.</summary>
    InputSnapshot NextInput(InputSnapshot devices);

    /// <summary>Window: runs after every frame's update, before it is drawn.</summary>
    void FrameEnded();

    /// <summary>Headless: runs one frame of the host with the driver's input, in place of <see cref="HeadlessHost.Frame"/>.</summary>
    void Step(HeadlessHost host);
}
