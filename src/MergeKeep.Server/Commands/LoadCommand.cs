/*
 * Any call throws a UsageException directly, not through a returned Task.
 */
namespace MergeKeep.Server.Commands;

public static class LoadCommand
{
    public static Task<int> RunAsync(string[] args) => throw new UsageException("load: not yet");
}
