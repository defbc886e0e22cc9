using System.Numerics;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using static MergeKeep.Game.Scenes.SceneKit;

namespace MergeKeep.Game.Scenes;

/// <summary>
/// The settings panel's row for taking progress to another computer, and its two views, each laid
/// over the settings box: the code view (the code, its time left, a new code) and the claim view (the
/// field, the one question before anything is replaced). The component that runs them sits on an
/// always-active object under the UI root.
/// </summary>
public static class TransferPanels
{
    public const string ManagerName = "ProgressTransfer";
    public const string MoveButtonName = "MoveProgressButton";
    public const string HaveCodeButtonName = "HaveTransferCodeButton";
    public const string CodeViewName = "TransferCodeView";
    public const string ClaimViewName = "TransferClaimView";
    public const string CodeTextName = "TransferCodeText";
    public const string NewCodeButtonName = "NewTransferCodeButton";
    public const string ClaimInputName = "TransferCodeInput";
    public const string ClaimSubmitName = "TransferClaimSubmit";
    public const string ConfirmYesName = "TransferYesButton";
    public const string ConfirmNoName = "TransferNoButton";
    public const string BackButtonName = "TransferBackButton";

    /// <summary>The row sits under the credits button in the settings body; the views cover the settings box.</summary>
    public static void Build(SceneObject canvas, SceneObject settingsBox, SceneObject settingsBody)
    {
        var transfer = Ui(canvas, ManagerName, Center, Vector2.Zero, Vector2.Zero).AddComponent<ProgressTransfer>();

        Button(settingsBody, MoveButtonName, Top, new Vector2(222, -506), new Vector2(430, 92), "انتقال پیشرفت به رایانهٔ دیگر", Palette.Blue, Top)
            .AddListener(transfer.OpenCodeView);
        Button(settingsBody, HaveCodeButtonName, Top, new Vector2(-222, -506), new Vector2(430, 92), "کد انتقال دارم", Palette.PanelLight, Top)
            .AddListener(transfer.OpenClaimView);

        BuildCodeView(settingsBox, transfer);
        BuildClaimView(settingsBox, transfer);
    }

    private static void BuildCodeView(SceneObject box, ProgressTransfer transfer)
    {
        var view = View(box, CodeViewName, "انتقال پیشرفت", transfer.CloseCodeView);
        transfer.codeView = view;
        Line(view, "Hint", -130, 130, "این کد را در رایانهٔ دیگر، در تنظیمات و «کد انتقال دارم»، بنویس. هر کد یک بار و تا ده دقیقه کار می‌کند.",
            36, Color.Hex("#d8d0ea"));
        var pill = Ui(view, "CodePill", Top, new Vector2(0, -300), new Vector2(720, 170), Top);
        Image(pill, Palette.Dark, "pill", false);
        var code = Ui(pill, CodeTextName, Center, Vector2.Zero, new Vector2(680, 150));
        transfer.codeText = Text(code, ProgressTransfer.NoCode, 96, Palette.Gold);
        transfer.codeText.Bold = true;
        transfer.codeText.Wrap = false;
        transfer.timeLeftText = Line(view, "TimeLeft", -500, 70, "", 40, Color.White);
        transfer.codeStatus = Line(view, "Status", -580, 110, "", 36, Palette.Orange);
        Button(view, NewCodeButtonName, Bottom, new Vector2(0, 40), new Vector2(360, 100), "کد تازه", Palette.Green, Bottom)
            .AddListener(transfer.NewCode);
    }

    private static void BuildClaimView(SceneObject box, ProgressTransfer transfer)
    {
        var view = View(box, ClaimViewName, "کد انتقال دارم", transfer.CloseClaimView);
        transfer.claimView = view;
        Line(view, "Hint", -130, 110, "کد ده‌حرفی رایانهٔ قبلی را بنویس؛ فاصله و خط تیره مهم نیست.", 36, Color.Hex("#d8d0ea"));
        var field = Ui(view, ClaimInputName, Top, new Vector2(0, -270), new Vector2(720, 120), Top);
        Image(field, Color.White, "field");
        var input = field.AddComponent<UIInputField>();
        input.CharacterLimit = TransferCodes.MaxTypedLength;
        input.Placeholder = "مثلاً K7MPQ 4XZ2R";
        var fieldText = Ui(field, "Text", Center, Vector2.Zero, new Vector2(680, 100));
        Text(fieldText, "", 52, Palette.Dark);
        transfer.claimInput = input;
        Button(view, ClaimSubmitName, Top, new Vector2(0, -420), new Vector2(360, 100), "انتقال به این رایانه", Palette.Green, Top)
            .AddListener(transfer.SubmitClaim);
        transfer.claimStatus = Line(view, "Status", -540, 110, "", 36, Palette.Orange);

        // The one question before this computer's progress is replaced, over the lower half of the view.
        var ask = Ui(view, "Confirm", Bottom, new Vector2(0, 20), new Vector2(880, 300), Bottom);
        Image(ask, Palette.PanelLight, "card");
        var question = Ui(ask, "Question", Top, new Vector2(0, -16), new Vector2(840, 140), Top);
        Text(question, ProgressTransfer.Ask, 38, Color.White);
        Button(ask, ConfirmYesName, Bottom, new Vector2(190, 20), new Vector2(340, 100), "بله، جایگزین کن", Palette.Red, Bottom)
            .AddListener(transfer.ConfirmClaim);
        Button(ask, ConfirmNoName, Bottom, new Vector2(-190, 20), new Vector2(340, 100), "نه", Palette.Blue, Bottom)
            .AddListener(transfer.HideQuestion);
        ask.SetActive(false);
        transfer.confirmGroup = ask;
    }

    /// <summary>A hidden view over the whole settings box: its own backdrop, title and back button.</summary>
    private static SceneObject View(SceneObject box, string name, string title, Action close)
    {
        var view = UiFill(box, name);
        // Opaque: the settings beneath must not show through.
        Image(view, Color.Hex("#2b2140"), "panel");
        var size = box.Rect().SizeDelta;
        var titleObj = Ui(view, "Title", Top, new Vector2(0, -20), new Vector2(size.X - 200, 90), Top);
        Text(titleObj, title, 54, Palette.Gold);
        Button(view, BackButtonName, TopRight, new Vector2(-16, -16), new Vector2(80, 80), "×", Palette.Red, TopRight).AddListener(close);
        view.SetActive(false);
        return view;
    }

    private static UIText Line(SceneObject view, string name, float y, float height, string text, float size, Color color)
    {
        var o = Ui(view, name, Top, new Vector2(0, y), new Vector2(860, height), Top);
        return Text(o, text, size, color);
    }
}
