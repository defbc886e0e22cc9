using System.Diagnostics;
using MergeKeep.Platform.Services;

namespace MergeKeep.Desktop;

/// <summary>
/// The application as the game sees it on the desktop. Quitting only raises a flag: the window
/// loop then leaves by the same road as when the player closes the window, so the quit hooks run
/// and the store is closed cleanly either way.
/// </summary>
internal sealed class DesktopApplication(IDebugLog log) : IApplication
{
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    public void OpenUrl(string url)
    {
        // Only web links: a file path or another scheme handed to xdg-open could start local programs.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            log.Warning("not opened, not a web link: " + url);
            return;
        }
        try
        {
            using var p = Process.Start(new ProcessStartInfo("xdg-open", [url]) { UseShellExecute = false });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"could not open {url}: {e.Message}");
        }
    }
}
