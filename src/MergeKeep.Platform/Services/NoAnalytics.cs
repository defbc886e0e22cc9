namespace MergeKeep.Platform.Services;

/// <summary>Analytics that send nothing: a program that gives the game no analytics service.</summary>
public sealed class NoAnalytics : IAnalytics
{
    public void Initialize()
    {
    }

    public void ProgressionEvent(ProgressionStatus status, string progression)
    {
    }

    public void DesignEvent(string eventId, float? value = null)
    {
    }

    public void ResourceEvent(ResourceFlowType flow, string currency, float amount, string itemType, string itemId)
    {
    }

    public void BusinessEvent(string currency, int amount, string itemType, string itemId, string cartType)
    {
    }
}
