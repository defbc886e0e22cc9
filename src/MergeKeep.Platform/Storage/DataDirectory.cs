namespace MergeKeep.Platform.Storage;

/// <summary>Where the game keeps its files on this machine.</summary>
public static class DataDirectory
{
    public const string AppFolderName = "mergekeep";

    /// <summary>
    /// The directory given with --data-dir if any, else $XDG_DATA_HOME/mergekeep, else
    /// ~/.local/share/mergekeep. The directory is created if it does not exist; the full path is returned.
    /// </summary>
    public static string Resolve(string? overrideDir) => Resolve(overrideDir, Environment.GetEnvironmentVariable);

    internal static string Resolve(string? overrideDir, Func<string, string?> environment)
    {
        string dir;
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            dir = overrideDir;
        }
        else
        {
            // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
            string? xdg = environment("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            {
                dir = Path.Combine(xdg, AppFolderName);
            }
            else
            {
                string? home = environment("HOME");
                if (string.IsNullOrEmpty(home))
                    home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                dir = Path.Combine(home, ".local", "share", AppFolderName);
            }
        }
        dir = Path.GetFullPath(dir);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
