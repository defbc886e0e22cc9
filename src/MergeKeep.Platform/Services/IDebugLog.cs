namespace MergeKeep.Platform.Services;

/// <summary>Developer diagnostics. Never shown to the player.</summary>
public interface IDebugLog
{
    void Log(string message);
    void Warning(string message);
    void Error(string message);
}
