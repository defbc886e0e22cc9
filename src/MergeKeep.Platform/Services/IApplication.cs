namespace MergeKeep.Platform.Services;

/// <summary>The application as the game sees it: quitting and opening links.</summary>
public interface IApplication
{
    /// <summary>Asks the program to quit; the quit hooks run before the process ends.</summary>
    void Quit();

    void OpenUrl(string url);
}
