namespace MergeKeep.Platform.Services;

/// <summary>Records what the game asked of the application; tests read it.</summary>
public sealed class ScriptedApplication : IApplication
{
    public bool QuitRequested { get; private set; }
    public List<string> OpenedUrls { get; } = new();
    public void Quit() => QuitRequested = true;
    public void OpenUrl(string url) => OpenedUrls.Add(url);
}
