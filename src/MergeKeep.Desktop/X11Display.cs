using System.Runtime.InteropServices;

namespace MergeKeep.Desktop;

/// <summary>
/// Whether an X display can be opened. raylib goes on after its window system fails to start and
/// crashes in its first GL call, so the window asks this first and says what is missing instead.
/// </summary>
internal static partial class X11Display
{
    public static bool CanOpen()
    {
        // Without a display named there is nothing to try.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
