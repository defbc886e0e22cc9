namespace MergeKeep.Platform.Storage;

/// <summary>Where the game keeps its files on this machine.</summary>
public static class DataDirectory
{
    public const string AppFolderName = "mergekeep";

    /// <summary>
    /// The directory given with --data-dir if any, else $XDG_DATA_HOME/mergekeep, else
    /// ~/.local/share/mergekeep. The directory is created if it does not exist; the full path is returned.
    /// Throws <see cref="StorageUnusableException"/> when --data-dir was given empty, names a file, or
    /// the directory cannot be created.
    /// </summary>
    public static string Resolve(string? overrideDir) => Resolve(overrideDir, Environment.GetEnvironmentVariable);

    internal static string Resolve(string? overrideDir, Func<string, string?> environment)
    {
        string dir;
        if (overrideDir is not null)
        {
            // An empty flag is a slip (an unset shell variable, say); quietly using the default profile
            // instead would play, and save, somewhere the player did not ask for.
            if (string.IsNullOrWhiteSpace(overrideDir))
                throw new StorageUnusableException("--data-dir \"" + overrideDir + "\"", "the data folder was given empty; name a folder");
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
        try
        {
            dir = Path.GetFullPath(dir);
        }
        catch (Exception e) when (e is ArgumentException or IOException)
        {
            throw new StorageUnusableException(dir, "it is not a usable path (" + e.Message + ")", e);
        }
        StorageUnusableException.EnsureFolder(dir);
        return dir;
    }
}
