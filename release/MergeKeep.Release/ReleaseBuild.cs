namespace MergeKeep.Release;

internal static class ReleaseBuild
{
    public static int Run(string repo, string[] args) => throw new ReleaseFailedException("todo");
}
