using System.Collections;
using MergeKeep.Game.Battle;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Meta;

/// <summary>
/// Asks once for a star rating after ten minutes of game time in the battle scene, at the first
/// quiet moment. The count carries over between runs in steps of ten seconds.
/// </summary>
public sealed class VoteManager : Component
{
    public const string RemainingKey = "VoteCounterRemainingTime";
    public const string VotedKey = "voted";
    public const int DefaultSeconds = 600;
    /// <summary>How long a skipped or starless answer puts the question off.</summary>
    public const int AskAgainSeconds = 1200;
    public const float StartDelaySeconds = 5f;
    public const float RecheckSeconds = 2f;

    // Made once: a wait yielded every second must not cost an object each time.
    private static readonly Wait StartDelay = Wait.Seconds(StartDelaySeconds);
    private static readonly Wait OneSecond = Wait.Seconds(1);
    private static readonly Wait Recheck = Wait.Seconds(RecheckSeconds);

    private int _remainingTime;
    private bool _voted;

    public int RemainingTime => _remainingTime;
    public bool Voted => _voted;

    /// <summary>The panel has been shown in this run.</summary>
    public bool Asked { get; private set; }

    protected override void Start()
    {
        var storage = Runtime.Services.Storage;
        _remainingTime = storage.HasKey(RemainingKey) ? storage.GetInt(RemainingKey, DefaultSeconds) : DefaultSeconds;
        _voted = storage.HasKey(VotedKey) && storage.GetInt(VotedKey) != 0;
        if (_voted) return;
        StartRoutine(CountDownForVote());
    }

    public IEnumerator CountDownForVote()
    {
        yield return StartDelay;
        var storage = Runtime.Services.Storage;
        while (_remainingTime > 0)
        {
            _remainingTime--;
            if (_remainingTime % 10 == 0) storage.SetInt(RemainingKey, _remainingTime);
            yield return OneSecond;
        }
        while (true)
        {
            var gui = InGameGuiManager.Instance;
            if (gui != null && QuietMoment(gui))
            {
                UI.PanelOrder.ToFront(gui.votePanel);
                gui.votePanel?.SetActive(true);
                gui.panelActive = true;
                Asked = true;
                yield break;
            }
            yield return Recheck;
        }
    }

    private static bool QuietMoment(InGameGuiManager gui)
    {
        var ads = AdManager.Instance;
        if (ads != null && ads.Stat != AdManager.Status.Available) return false;
        var manager = GameManager.Instance;
        if (manager == null || manager.gameState != GameStatus.InEditMode) return false;
        foreach (var p in manager.Players)
            if (p._dragging) return false;
        return !gui.panelActive;
    }
}
