/*
 * Runs one release command and turns its outcome into the exit code. The repository root is found
 * first, since build and icon work from it; the first argument then picks the command, and the
 * rest are handed on. Bad usage gives 2, a failed release step gives 1, and otherwise the
 * command's own result is returned.
 */
using MergeKeep.Release;

// The release tool: builds the archives a player downloads, checks them, and renders the icon.
var repo = Repo.Root();
// Help that was asked for succeeds, while a call without a command prints the same text and
// returns 2, so a script notices.
if (args.Length == 0 || args[0] is "--help" or "-h")
{
    Console.WriteLine(Usage.Text);
    return args.Length == 0 ? 2 : 0;
}
try
{
    return args[0] switch
    {
        "build" => ReleaseBuild.Run(repo, args[1..]),
        "check" => ArchiveCheck.Run(args[1..]),
        "smoke" => Smoke.Run(args[1..]),
        "icon" => IconRenderer.Run(args.Length > 1 ? args[1] : Path.Combine(repo, "release", "icon")),
        _ => throw new ArgumentException($"unknown command {args[0]} (see --help)"),
    };
}
catch (ArgumentException e)
{
    // An ArgumentException thrown inside a command ends here too, not only the one for an unknown
    // command.
    Console.Error.WriteLine(e.Message);
    return 2;
}
catch (ReleaseFailedException e)
{
    Console.Error.WriteLine("release: " + e.Message);
    return 1;
}

internal static class Usage
{
    /// <summary>
    /// Kept by hand: a command added to the switch above must be described here as well.
    /// </summary>
    public const string Text = """
        MergeKeep's release tool.

        usage: MergeKeep.Release COMMAND
          build [--rid RID]... [--out DIR] [--no-figures]
                        publish and pack the game for each RID (default: linux-x64, win-x64,
                        osx-arm64, osx-x64) into DIR (default artifacts/release), check every
                        archive, and print each one's size and the Linux program's first frame
                        beside the bin/ build's
          check ARCHIVE...
                        check archives already built: the program, its libraries and fonts, the
                        notices, the icons, the Windows program's subsystem, the Info.plist
          smoke ARCHIVE [SHOT]
                        unpack the Linux archive in a fresh folder and play a stage with it under
                        xvfb-run in capture mode: exit 0 and a screenshot that is not blank
          icon [DIR]    render the game's icon to release/icon/ (under a display: xvfb-run -a)
        """;
}

/// <summary>A release step that did not work; the message says which and why.</summary>
internal sealed class ReleaseFailedException(string message) : Exception(message);

/// <summary>
/// Finds the root by its solution file, so the tool can be started from any folder below it.
/// </summary>
internal static class Repo
{
    /// <summary>The repository the tool runs in: the nearest folder above with MergeKeep.slnx.</summary>
    public static string Root()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "MergeKeep.slnx"))) return dir.FullName;
        // Second try, for a start outside the repository: the program's own folder lies below the
        // root when it runs from its build output.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "MergeKeep.slnx"))) return dir.FullName;
        throw new ReleaseFailedException("run the release tool inside the MergeKeep repository");
    }
}
