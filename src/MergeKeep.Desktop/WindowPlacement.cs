namespace MergeKeep.Desktop;

/// <summary>
/// Where and how big the window opens: the size asked for on the command line for this run, else
/// the one remembered from the last run, else 1280x720; never larger than the screen it opens on,
/// never smaller than the smallest window the game lays out. Kept apart from raylib so the rules
/// can be tested without a display.
/// </summary>
public static class WindowPlacement
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinWidth = 480;
    public const int MinHeight = 270;
    /// <summary>How much of the title bar must be on the screen for a remembered place to be kept.</summary>
    public const int TitleReach = 64;

    /// <summary>The window to open and, when something was changed, a message saying what.</summary>
    public static (WindowSettings Window, string? Message) Choose(WindowSettings? remembered, (int Width, int Height)? sizeFlag, (int Width, int Height) screen)
    {
        var known = screen.Width > 0 && screen.Height > 0;
        if (sizeFlag is { } asked)
        {
            // The flag is for one run: a windowed window of that size, placed by the window manager.
            var (w, h) = known ? (Math.Min(asked.Width, screen.Width), Math.Min(asked.Height, screen.Height)) : asked;
            var message = (w, h) != asked ? $"--size {asked.Width}x{asked.Height} is larger than the screen ({screen.Width}x{screen.Height}); the window is {w}x{h}" : null;
            return (new WindowSettings(w, h, null, null, false), message);
        }
        if (remembered == null) return (Fit(new WindowSettings(DefaultWidth, DefaultHeight, null, null, false), screen, known), null);
        return (Fit(remembered, screen, known), null);
    }

    /// <summary>A remembered window shrunk to the screen, its place dropped when it would open off the screen.</summary>
    private static WindowSettings Fit(WindowSettings w, (int Width, int Height) screen, bool known)
    {
        var width = Math.Max(MinWidth, w.Width);
        var height = Math.Max(MinHeight, w.Height);
        int? x = w.X, y = w.Y;
        if (known)
        {
            width = Math.Min(width, screen.Width);
            height = Math.Min(height, screen.Height);
            // Its title bar must stay reachable: a place that would put it off the screen, as after
            // a change to a smaller monitor, is left to the window manager.
            if (x is { } px && y is { } py && (py < 0 || py > screen.Height - TitleReach || px > screen.Width - TitleReach || px + width < TitleReach))
                (x, y) = (null, null);
        }
        return w with { Width = width, Height = height, X = x, Y = y };
    }
}
