/*
 * Any call throws a UsageException at once, before a Task exists.
 */
namespace MergeKeep.Server.Commands;

public static class BenchCommand
{
    public static Task<int> RunAsync(string[] args) => throw new UsageException("bench: not yet");
}
