// The game keeps its state in class-wide fields, so the tests that run it in this process are one collection and run
// one at a time. The tests that run it as child processes (ChildProcesses) share nothing with them and run beside them.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly, DisableTestParallelization = false)]

namespace Pairpath.Tests
{
    /// <summary>The collection of the tests that only start the game as processes of its own and read their files.</summary>
    internal static class ChildProcesses
    {
        public const string Name = "child processes";
    }
}
