namespace MergeKeep.Desktop;

/// <summary>A program's command line, read the one way for the game and the window benchmark.</summary>
internal static class CommandLine
{
    /// <summary>
    /// The exit code when the program ends here: a bad command line is said with the usage (2),
    /// help prints the usage (0). Null, with the options read, when the program goes on.
    /// </summary>
    public static int? Read<T>(string[] args, Func<string[], T> parse, Func<T, bool> help, string usage, out T options) where T : class
    {
        try
        {
            options = parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(usage);
            options = null!;
            return 2;
        }
        if (!help(options)) return null;
        Console.WriteLine(usage);
        return 0;
    }
}
