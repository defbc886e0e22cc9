namespace MergeKeep.Platform.Runtime;

/// <summary>
/// The application out of the player's sight: the window minimised or hidden, the store's payment
/// sheet or an ad video over the game. While anything holds the pause, game time stands still (as a
/// phone's game stands still in the background) and resumes where it stopped; nothing catches up.
/// This is not the time scale: the settings panel owns time scale 0, and a resume must not undo it.
/// Several holders may overlap (an ad video that is minimised); the game resumes when the last lets go.
/// </summary>
public sealed class ApplicationPause
{
    /// <summary>The window is minimised or hidden.</summary>
    public const string Background = "background";
    /// <summary>The store's payment sheet is over the game.</summary>
    public const string StoreSheet = "store-sheet";
    /// <summary>A rewarded video is playing over the game.</summary>
    public const string AdVideo = "ad-video";

    private readonly SceneRuntime _runtime;
    private readonly List<string> _holders = new();

    internal ApplicationPause(SceneRuntime runtime) => _runtime = runtime;

    public bool IsPaused => _holders.Count > 0;

    /// <summary>
    /// Raised on the main thread when the application pauses (true) and when it resumes (false);
    /// never twice in a row with the same value. The ad mediation SDK is told through it.
    /// </summary>
    public event Action<bool>? Changed;

    /// <summary>Pauses for a reason; holding the same reason twice is one hold.</summary>
    public void Hold(string reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(reason);
        if (_holders.Contains(reason)) return;
        _holders.Add(reason);
        if (_holders.Count == 1) Switch(true);
    }

    /// <summary>Lets go of a reason; the last one released resumes. Releasing one not held is harmless.</summary>
    public void Release(string reason)
    {
        if (!_holders.Remove(reason) || _holders.Count > 0) return;
        Switch(false);
    }

    /// <summary>Holds or releases a reason by a flag (the window reports its state each frame).</summary>
    public void Set(string reason, bool held)
    {
        if (held) Hold(reason);
        else Release(reason);
    }

    private void Switch(bool paused)
    {
        _runtime.SetFrozen(paused);
        var handlers = Changed;
        if (handlers == null) return;
        // One listener's failure must neither stop the others nor leave the pause half-switched.
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<bool>)h)(paused); }
            catch (Exception e) { _runtime.Services.Log.Error($"pause listener failed: {e}"); }
        }
    }
}
