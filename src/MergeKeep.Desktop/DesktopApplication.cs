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
