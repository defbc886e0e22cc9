using System.Runtime.InteropServices;

namespace MergeKeep.Desktop;

/// <summary>
/// On Windows the game is a windowed program, which starts with no console: started from a
/// command prompt, it takes that prompt's console for what it prints (--version, --help, a bad
/// flag's message). Output already sent to a file or a pipe stays there; started from the desktop
/// there is no console to take and nothing changes.
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutputHandle = -11;

    public static void TakeParents()
    {
        if (!OperatingSystem.IsWindows()) return;
        var output = GetStdHandle(StdOutputHandle);
        if (output != 0 && output != -1) return;
        AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int handle);
}
