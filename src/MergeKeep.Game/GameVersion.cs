using System.Reflection;

namespace MergeKeep.Game;

/// <summary>
/// The game's version and the commit it was built from, as the build stamps them on the assembly
/// ("1.0.0+&lt;commit&gt;"): the credits panel, --version and the release archives all show this one.
/// </summary>
public static class GameVersion
{
    private static readonly (string Number, string? Commit) Stamp =
        Parse(typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>The version number, "1.0.0".</summary>
    public static string Number => Stamp.Number;

    /// <summary>The full commit id the build was made from; null for a build outside a repository.</summary>
    public static string? Commit => Stamp.Commit;

    /// <summary>The commit's first seven characters, as git abbreviates it.</summary>
    public static string? ShortCommit => Commit is { Length: > 7 } c ? c[..7] : Commit;

    /// <summary>"1.0.0 (d07b5a1)", or the number alone.</summary>
    public static string Text => ShortCommit == null ? Number : Number + " (" + ShortCommit + ")";

    /// <summary>Splits an informational version at its '+'; an empty or missing one is "0.0.0".</summary>
    public static (string Number, string? Commit) Parse(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return ("0.0.0", null);
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0) return (informational.Trim(), null);
        var commit = informational[(plus + 1)..].Trim();
        return (informational[..plus].Trim(), commit.Length == 0 ? null : commit);
    }
}
