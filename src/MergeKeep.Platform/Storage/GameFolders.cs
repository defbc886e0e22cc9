namespace MergeKeep.Platform.Storage;

/// <summary>The kinds of system whose players expect the game's files in different places.</summary>
public enum FolderSystem { Linux, Windows, MacOS }

/// <summary>
/// What the game's folders are found from: the kind of system, the home folder, Windows' roaming
/// application-data folder and the environment (for the XDG variables). Tests give their own, so
/// the Windows and macOS rules run on any machine.
/// </summary>
public sealed record FolderRoots(FolderSystem System, string Home, string? AppData, Func<string, string?> Environment)
{
    public static FolderRoots OfThisMachine()
    {
        var system = OperatingSystem.IsWindows() ? FolderSystem.Windows : OperatingSystem.IsMacOS() ? FolderSystem.MacOS : FolderSystem.Linux;
        // HOME first, as older builds looked for their XDG folders (a Windows shell may set it too).
        var home = global::System.Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = global::System.Environment.GetFolderPath(global::System.Environment.SpecialFolder.UserProfile);
        var appData = system == FolderSystem.Windows ? global::System.Environment.GetFolderPath(global::System.Environment.SpecialFolder.ApplicationData) : null;
        return new FolderRoots(system, home, string.IsNullOrEmpty(appData) ? null : appData, global::System.Environment.GetEnvironmentVariable);
    }
}

/// <summary>
/// Where the game keeps its files, as each system's players expect: on Windows %APPDATA%\MergeKeep
/// and on macOS ~/Library/Application Support/MergeKeep, for the progress and the settings alike;
/// on Linux the XDG folders ($XDG_DATA_HOME/mergekeep for the progress, $XDG_CONFIG_HOME/mergekeep
/// for the settings). Builds before these followed the XDG rules everywhere: what they left there
/// is moved to the new place the first time, and if that cannot be done it stays where it is and
/// is used there, never lost.
/// </summary>
public static class GameFolders
{
    public const string LinuxName = "mergekeep";
    public const string Name = "MergeKeep";

    /// <summary>The progress folder.</summary>
    public static string Data(FolderRoots r) => r.System switch
    {
        FolderSystem.Windows => Path.Combine(r.AppData ?? Path.Combine(r.Home, "AppData", "Roaming"), Name),
        FolderSystem.MacOS => Path.Combine(r.Home, "Library", "Application Support", Name),
        _ => XdgData(r),
    };

    /// <summary>The settings folder: the progress folder's on Windows and macOS.</summary>
    public static string Config(FolderRoots r) => r.System == FolderSystem.Linux ? XdgConfig(r) : Data(r);

    /// <summary>Where builds before this one kept the progress on this system; null where it has not moved.</summary>
    public static string? OldData(FolderRoots r) => r.System == FolderSystem.Linux ? null : XdgData(r);

    /// <summary>Where builds before this one kept the settings on this system; null where they have not moved.</summary>
    public static string? OldConfig(FolderRoots r) => r.System == FolderSystem.Linux ? null : XdgConfig(r);

    // A relative XDG variable is invalid by the XDG rules and is ignored.
    private static string XdgData(FolderRoots r) =>
        r.Environment("XDG_DATA_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg) ? Path.Combine(xdg, LinuxName) : Path.Combine(r.Home, ".local", "share", LinuxName);

    private static string XdgConfig(FolderRoots r) =>
        r.Environment("XDG_CONFIG_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg) ? Path.Combine(xdg, LinuxName) : Path.Combine(r.Home, ".config", LinuxName);

    /// <summary>
    /// The folder to use: <paramref name="target"/>, after moving into it what an older build left in
    /// <paramref name="old"/>, when none of those names is taken in the target yet. A move that fails leaves the old
    /// folder as it was; the old folder is then the one to use, and <paramref name="say"/> is told.
    /// Only <paramref name="wanted"/> entries are moved (all, when null): the settings of an
    /// older build are one file in a folder of their own.
    /// </summary>
    public static string Adopt(string? old, string target, Action<string> say, IReadOnlyCollection<string>? wanted = null, Action<string, string>? move = null)
    {
        if (old == null || !Directory.Exists(old)) return target;
        var oldFull = Path.GetFullPath(old);
        var targetFull = Path.GetFullPath(target);
        if (string.Equals(oldFull.TrimEnd(Path.DirectorySeparatorChar), targetFull.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal)) return target;
        List<string> entries;
        try
        {
            entries = Directory.EnumerateFileSystemEntries(oldFull).Where(e => wanted == null || wanted.Contains(Path.GetFileName(e))).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            say($"the game's files from an older version in {oldFull} cannot be read ({e.Message}); starting in {targetFull}");
            return target;
        }
        if (entries.Count == 0) return target;
        // A name already taken in the new place means this version has played there: its files are
        // the ones in use, and the old folder is left as it is.
        if (entries.Any(e => Path.Exists(Path.Combine(targetFull, Path.GetFileName(e))))) return target;
        move ??= MoveEntry;
        var moved = new List<string>();
        try
        {
            Directory.CreateDirectory(targetFull);
            foreach (var entry in entries)
            {
                var to = Path.Combine(targetFull, Path.GetFileName(entry));
                move(entry, to);
                moved.Add(to);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Put back what went across, so the old folder is whole again and is the one used.
            var back = true;
            foreach (var to in moved)
            {
                try
                {
                    MoveEntry(to, Path.Combine(oldFull, Path.GetFileName(to)));
                }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException)
                {
                    back = false;
                }
            }
            if (!back)
            {
                say($"could not move the game's files from {oldFull} to {targetFull} ({e.Message}), nor all of them back; the files are split between the two folders, none is deleted");
                return target;
            }
            say($"could not move the game's files from {oldFull} to {targetFull} ({e.Message}); they stay in {oldFull}, which the game goes on using");
            return oldFull;
        }
        say($"moved the game's files from {oldFull} to {targetFull}, where this system keeps them");
        try
        {
            if (wanted == null || !Directory.EnumerateFileSystemEntries(oldFull).Any()) Directory.Delete(oldFull);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An empty folder left behind costs nothing.
        }
        return target;
    }

    /// <summary>A rename where the two are on one volume, else a copy that is only then deleted at its source.</summary>
    private static void MoveEntry(string from, string to)
    {
        var isDirectory = Directory.Exists(from);
        try
        {
            if (isDirectory) Directory.Move(from, to);
            else File.Move(from, to);
            return;
        }
        catch (IOException) when (!Path.Exists(to))
        {
            // Another volume: copied below.
        }
        var temporary = to + ".moving";
        try
        {
            if (isDirectory) CopyDirectory(from, temporary);
            else File.Copy(from, temporary, overwrite: true);
            if (isDirectory) Directory.Move(temporary, to);
            else File.Move(temporary, to);
        }
        catch
        {
            if (Directory.Exists(temporary)) Directory.Delete(temporary, true);
            else if (File.Exists(temporary)) File.Delete(temporary);
            throw;
        }
        if (isDirectory) Directory.Delete(from, true);
        else File.Delete(from);
    }

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.EnumerateDirectories(from)) CopyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
