using System.Globalization;

namespace MergeKeep.Platform.Services;

/// <summary>One line of the debug log.</summary>
public sealed record DebugLogEntry(DebugLogLevel Level, string Message)
{
    /// <summary>The line as the file and console logs write it: UTC time, level, message.</summary>
    public static string Format(DateTimeOffset time, DebugLogLevel level, string message)
    {
        string tag = level switch
        {
            DebugLogLevel.Warning => "WARN ",
            DebugLogLevel.Error => "ERROR",
            _ => "INFO ",
        };
        return time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " " + tag + " " + message;
    }
}
