namespace MergeKeep.Platform.Services;

/// <summary>
/// The three pages the settings panel opens, supplied with the build: the studio's Instagram page, its
/// Telegram channel and the sibling game's store page.
/// </summary>
public sealed record LinkSettings(string Instagram, string Telegram, string Inkvale)
{
    /// <summary>No links: the buttons log that they have nowhere to go.</summary>
    public static readonly LinkSettings None = new("", "", "");
}
