namespace MergeKeep.Desktop;

/// <summary>
/// Whether there is an X display to open. raylib goes on after its window system fails to start
/// and crashes in its first GL call, so the window asks this first and says what is missing
/// instead. Only what can be told without talking to the display is looked at (opening a
/// connection of our own before the window system's own made its start fail now and then): a
/// display named at all, and for one on this machine, its socket.
/// </summary>
internal static class X11Display
{
    public static bool CanOpen() => CanOpen(Environment.GetEnvironmentVariable("DISPLAY"), File.Exists);

    /// <param name="display">DISPLAY as set: [host]:number[.screen]</param>
    /// <param name="exists">Whether a path exists (the test's own, in tests).</param>
    public static bool CanOpen(string? display, Func<string, bool> exists)
    {
        if (string.IsNullOrEmpty(display)) return false;
        var colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        var host = display[..colon];
        var number = display[(colon + 1)..];
        var dot = number.IndexOf('.');
        if (dot >= 0) number = number[..dot];
        if (number.Length == 0 || !number.All(char.IsAsciiDigit)) return false;
        // A display elsewhere (host:0, an ssh tunnel's localhost:10) is left to the window system.
        if (host.Length > 0 && host != "unix") return true;
        return exists("/tmp/.X11-unix/X" + number);
    }
}
