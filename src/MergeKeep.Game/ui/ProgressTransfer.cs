using System.Collections;
using System.Globalization;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Game.Scenes;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.UI;

/// <summary>
/// The settings panel's two views for taking progress to another computer. On the old computer the
/// code view asks the server for a one-time code and shows it with the time it has left (real time:
/// game time stands still while the settings are open). On the new one the claim view takes the typed
/// code, asks once whether to replace this computer's progress, claims it, writes the moved record in
/// one store write and opens the battle scene again with it. A failure says what happened in the
/// view and changes nothing. Sits on an always-active object, so it also tells the player, once the
/// battle scene is up, that progress came here or went away.
/// </summary>
public sealed class ProgressTransfer : Component
{
    public SceneObject codeView = null!;
    public UIText codeText = null!;
    public UIText timeLeftText = null!;
    public UIText codeStatus = null!;
    public SceneObject claimView = null!;
    public UIInputField claimInput = null!;
    public UIText claimStatus = null!;
    public SceneObject confirmGroup = null!;

    public const string Waiting = "کمی صبر کن…";
    public const string Ask = "پیشرفت این رایانه با پیشرفت رایانهٔ دیگر جایگزین می‌شود. ادامه می‌دهی؟";
    public const string ExpiredHere = "زمان کد گذشت؛ کد تازه بگیر";
    public const string NoCode = "—";

    private double _expiresAt = double.NaN;
    private string? _asked;
    private int _shownSeconds = -1;

    /// <summary>A request is on its way; the views take no new one until it answers.</summary>
    public bool Busy { get; private set; }

    /// <summary>The code now shown, without its grouping; null when none.</summary>
    public string? ShownCode { get; private set; }

    private double RealNow => Runtime.Services.Clock.RealSeconds;

    protected override void Start()
    {
        // The battle scene has just opened: a move that brought or took progress is told now.
        var words = DataManager.Instance?.TakeTransferNotice();
        if (words != null) StartRoutine(Tell(words));
    }

    // After the first frame, once the scene's managers have all started.
    private IEnumerator Tell(string words)
    {
        yield return Wait.NextFrame;
        var message = GameManager.Instance?.ShowErrorMessage(GameConstants.Instance?.ErrorOccured);
        var text = message?.Find("Text")?.GetComponent<UIText>();
        if (text != null) text.Text = text.ShapesItself ? words : Platform.Text.PersianShaper.Shape(words);
        var timer = message?.GetComponent<DestroyAfterTime>();
        if (timer != null) timer.time = StorageNotices.NoticeSeconds;
    }

    // ---- the old computer: a code ----

    /// <summary>"Move my progress to another computer": opens the code view and asks for a new code.</summary>
    public void OpenCodeView()
    {
        codeView.SetActive(true);
        NewCode();
    }

    /// <summary>Another code; the one shown before stops working.</summary>
    public void NewCode()
    {
        if (Busy) return;
        var server = ServerManager.Instance;
        ShowCode(null, double.NaN);
        if (server == null)
        {
            codeStatus.Text = TransferMessages.Offline;
            return;
        }
        Busy = true;
        codeStatus.Text = Waiting;
        server.MakeTransferCode(OnCode, OnCodeFailed);
    }

    public void CloseCodeView()
    {
        codeView.SetActive(false);
        ShowCode(null, double.NaN);
    }

    private void OnCode(TransferCode code)
    {
        Busy = false;
        codeStatus.Text = "";
        ShowCode(TransferCodes.Normalize(code.Code), RealNow + Math.Clamp(code.SecondsLeft, 0, TransferCodes.LifetimeSeconds));
    }

    private void OnCodeFailed(string words)
    {
        Busy = false;
        codeStatus.Text = words;
    }

    private void ShowCode(string? code, double expiresAt)
    {
        ShownCode = code;
        _expiresAt = expiresAt;
        _shownSeconds = -1;
        codeText.Text = code == null ? NoCode : TransferCodes.Grouped(code);
        timeLeftText.Text = "";
    }

    protected override void Update()
    {
        if (ShownCode == null) return;
        var left = (int)Math.Ceiling(_expiresAt - RealNow);
        if (left == _shownSeconds) return;
        _shownSeconds = left;
        if (left > 0)
        {
            timeLeftText.Text = "زمان باقی‌مانده: " + TimeLeft(left);
            return;
        }
        ShownCode = null;
        codeText.Text = NoCode;
        timeLeftText.Text = ExpiredHere;
    }

    /// <summary>Minutes and seconds in Persian digits, "۹:۰۵".</summary>
    public static string TimeLeft(int seconds)
    {
        var text = (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
        return new string([.. text.Select(static c => c is >= '0' and <= '9' ? (char)('\u06f0' + (c - '0')) : c)]);
    }

    // ---- the new computer: a claim ----

    /// <summary>"I have a code": opens the claim view with an empty field.</summary>
    public void OpenClaimView()
    {
        claimView.SetActive(true);
        claimInput.Text = "";
        claimStatus.Text = "";
        HideQuestion();
    }

    public void CloseClaimView()
    {
        claimView.SetActive(false);
        HideQuestion();
    }

    /// <summary>The field's button: a code of the right shape is asked about once; anything else is wrong at once.</summary>
    public void SubmitClaim()
    {
        if (Busy) return;
        var code = TransferCodes.Normalize(claimInput.Text);
        if (code == null)
        {
            claimStatus.Text = TransferMessages.Wrong;
            HideQuestion();
            return;
        }
        _asked = code;
        claimStatus.Text = "";
        confirmGroup.SetActive(true);
    }

    /// <summary>The question's "yes": the claim goes to the server.</summary>
    public void ConfirmClaim()
    {
        var code = _asked;
        HideQuestion();
        if (Busy || code == null) return;
        var server = ServerManager.Instance;
        if (server == null)
        {
            claimStatus.Text = TransferMessages.Offline;
            return;
        }
        Busy = true;
        claimStatus.Text = Waiting;
        server.ClaimTransfer(code, OnClaimed, OnClaimFailed);
    }

    public void HideQuestion()
    {
        _asked = null;
        confirmGroup.SetActive(false);
    }

    private void OnClaimed(User user)
    {
        Busy = false;
        var data = DataManager.Instance;
        if (data == null || !data.ReplaceWith(user))
        {
            claimStatus.Text = TransferMessages.Failed;
            return;
        }
        data.NoteMovedHere();
        Runtime.Services.Log.Log("progress moved here: stage " + data.Stage.ToString(CultureInfo.InvariantCulture));
        ReloadBattle();
    }

    /// <summary>
    /// Opens the battle scene again on the new data. Its managers and UI outlive scene loads, so they
    /// go first and the scene builds them afresh; only the loading scene's data store and server
    /// client stay. Game time, held by the open settings panel, runs again.
    /// </summary>
    private void ReloadBattle()
    {
        foreach (var root in Runtime.PersistentRoots.ToArray())
        {
            if (root.GetComponent<DataManager>() == null && root.GetComponent<ServerManager>() == null) Destroy(root);
        }
        Runtime.TimeScale = 1f;
        Runtime.LoadScene(GameScenes.Battle);
    }

    private void OnClaimFailed(string words)
    {
        Busy = false;
        claimStatus.Text = words;
    }
}
