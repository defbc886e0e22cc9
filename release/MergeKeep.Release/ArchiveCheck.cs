namespace MergeKeep.Release;

internal static class ArchiveCheck
{
    public static int Run(string[] args) => throw new ReleaseFailedException("todo");
}
