/*
 * Selects a debug line's tag; DebugLogEntry.Format writes any unlisted value as INFO.
 */
namespace MergeKeep.Platform.Services;

public enum DebugLogLevel
{
    Info,
    Warning,
    Error,
}
