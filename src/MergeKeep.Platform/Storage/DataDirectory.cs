namespace MergeKeep.Platform.Storage;

/// <summary>Where the game keeps its files on this machine.</summary>
public static class DataDirectory
{
    public const string AppFolderName = GameFolders.LinuxName;

    /// <summary>
    /// The directory given with --data-dir if any, else the folder this system keeps the game's
    /// progress in (<see cref="GameFolders.Data"/>: %APPDATA%\MergeKeep, ~/Library/Application
    /// Support/MergeKeep, or $XDG_DATA_HOME/mergekeep, else ~/.local/share/mergekeep), after moving
    /// there what an older build kept in the XDG folder (<see cref="GameFolders.Adopt"/>; a move that
    /// fails leaves it, and uses it, where it was). The directory is created if it does not exist;
    /// the full path is returned. Throws <see cref="StorageUnusableException"/> when --data-dir was
    /// given empty, names a file, or the directory cannot be created. <paramref name="say"/> hears
    /// of a move, done or failed.
    /// </summary>
    public static string Resolve(string? overrideDir, Action<string>? say = null) => Resolve(overrideDir, FolderRoots.OfThisMachine(), say ?? (_ => { }));

    internal static string Resolve(string? overrideDir, Func<string, string?> environment)
    {
        string? home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Resolve(overrideDir, new FolderRoots(FolderSystem.Linux, home, null, environment), _ => { });
    }

    public static string Resolve(string? overrideDir, FolderRoots roots, Action<string> say, Action<string, string>? move = null)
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
            dir = GameFolders.Adopt(GameFolders.OldData(roots), GameFolders.Data(roots), say, move: move);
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
