namespace MergeKeep.Tools;

/// <summary>A simple player plays from stage 1: buys, merges, collects, and reports each stage.</summary>
internal static class Balance
{
    public static int Run(string[] args)
    {
        Console.WriteLine("balance: not written yet");
        return 1;
    }
}
