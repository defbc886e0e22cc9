using System.Collections;
using MergeKeep.Game.Battle;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Storage;
using MergeKeep.Platform.Text;

namespace MergeKeep.Game.Data;

/// <summary>
/// Tells the player, once, what the store wants them to know (part of the progress could not be
/// read; changes cannot be written just now), and keeps retrying held-back writes so a disk that
/// frees up saves the game again without waiting for the next change.
/// </summary>
public sealed class StorageNotices : Component
{
    public const float CheckInterval = 2f;
    public const float NoticeSeconds = 6f;

    // Real time: the settings panel stops game time, and a full disk should not wait for it.
    private static readonly Wait Interval = Wait.RealSeconds(CheckInterval);

    private StoreNotice _waiting;

    /// <summary>The last notice shown, for the tests.</summary>
    public StoreNotice LastShown { get; private set; }

    protected override void Start() => StartRoutine(Watch());

    private IEnumerator Watch()
    {
        while (true)
        {
            var storage = Runtime.Services.Storage;
            storage.RetryPendingWrites();
            if (_waiting == StoreNotice.None) _waiting = storage.TakeNotice();
            // Messages show in the battle scene; until it is up the notice waits.
            if (_waiting != StoreNotice.None && Show(_waiting)) _waiting = StoreNotice.None;
            yield return Interval;
        }
    }

    private bool Show(StoreNotice notice)
    {
        var manager = GameManager.Instance;
        var template = GameConstants.Instance?.ErrorOccured;
        if (manager == null || template == null) return false;
        var message = manager.ShowErrorMessage(template);
        if (message == null) return false;
        var text = message.Find("Text")?.GetComponent<UIText>();
        if (text != null)
        {
            var words = StoreNoticeTexts.For(notice);
            text.Text = text.ShapesItself ? words : PersianShaper.Shape(words);
        }
        var timer = message.GetComponent<DestroyAfterTime>();
        if (timer != null) timer.time = NoticeSeconds;
        Runtime.Services.Log.Warning("storage: told the player " + notice.ToString());
        LastShown = notice;
        return true;
    }
}
