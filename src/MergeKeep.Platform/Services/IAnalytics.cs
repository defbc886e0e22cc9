/*
 * Separates the game's event calls from where they end up: JsonLinesAnalytics appends each one to
 * a file, while RecordingAnalytics holds it in a list.
 */
namespace MergeKeep.Platform.Services;

public enum ProgressionStatus { Start = 1, Complete = 2, Fail = 3 }

public enum ResourceFlowType { Source = 1, Sink = 2 }

/// <summary>The analytics SDK as the game sees it.</summary>
public interface IAnalytics
{
    /// <summary>
    /// Events sent before this call are still accepted; JsonLinesAnalytics only warns about the
    /// first.
    /// </summary>
    void Initialize();
    void ProgressionEvent(ProgressionStatus status, string progression);
    void DesignEvent(string eventId, float? value = null);
    void ResourceEvent(ResourceFlowType flow, string currency, float amount, string itemType, string itemId);
    void BusinessEvent(string currency, int amount, string itemType, string itemId, string cartType);
}
