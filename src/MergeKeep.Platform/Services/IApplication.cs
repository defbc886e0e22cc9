namespace MergeKeep.Platform.Services;

/// <summary>The application as the game sees it: quitting and opening links.</summary>
public interface IApplication
{
    /// <summary>Asks the program to quit; the quit hooks run before the process ends.</summary>
    void Quit();

    void OpenUrl(string url);
}

/// <summary>Records what the game asked of the application; tests read it.</summary>
public sealed class ScriptedApplication : IApplication
{
    public bool QuitRequested { get; private set; }
    public List<string> OpenedUrls { get; } = new();
    public void Quit() => QuitRequested = true;
    public void OpenUrl(string url) => OpenedUrls.Add(url);
}
