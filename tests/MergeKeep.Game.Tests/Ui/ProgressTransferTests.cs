/*
 * Covers moving progress to another computer by a code, as far as it goes without a server. The
 * first test walks both views, the one that shows a code and the one that takes it, and checks
 * that each reports being offline while the profile and the store stay as they were. The two
 * theories check the helpers for the countdown text and for reading a typed code.
 */
using MergeKeep.Game.Scenes;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Game.Tests.Ui;

public class ProgressTransferTests
{
    [Fact]
    public void Without_a_server_both_views_say_so_and_nothing_on_this_computer_changes()
    {
        // Kept at hand so that the stored value can be read directly, not only through the game's
        // data.
        var storage = new MemoryKeyValueStore();
        var g = HomeGame.Start(storage: storage);
        var transfer = g.Named(TransferPanels.ManagerName).GetComponent<ProgressTransfer>()!;
        g.Tap("SettingsButton");

        g.TapIn(g.Gui.settingsPanel, TransferPanels.MoveButtonName);
        g.RunFrames(3);
        Assert.True(g.Shows(transfer.codeView));
        Assert.Equal(TransferMessages.Offline, transfer.codeStatus.Text);
        Assert.Equal(ProgressTransfer.NoCode, transfer.codeText.Text);
        Assert.Null(transfer.ShownCode);
        g.TapIn(transfer.codeView, TransferPanels.BackButtonName);
        Assert.False(g.Shows(transfer.codeView));

        var stage = g.Data.Stage;
        // Taken before the claim and compared after it, so a write to the store shows even if the
        // loaded stage is unchanged.
        var before = storage.GetString("c3RhZ2U=", "");
        g.TapIn(g.Gui.settingsPanel, TransferPanels.HaveCodeButtonName);
        transfer.claimInput.Text = "K7MPQ 4XZ2R";
        g.TapIn(transfer.claimView, TransferPanels.ClaimSubmitName);
        // "No" takes the question away and sends nothing; "yes" asks the server, which is not there.
        g.TapIn(transfer.claimView, TransferPanels.ConfirmNoName);
        Assert.False(transfer.confirmGroup.ActiveSelf);
        g.TapIn(transfer.claimView, TransferPanels.ClaimSubmitName);
        g.TapIn(transfer.claimView, TransferPanels.ConfirmYesName);
        g.RunFrames(3);
        Assert.Equal(TransferMessages.Offline, transfer.claimStatus.Text);
        Assert.False(transfer.Busy);
        Assert.Equal(stage, g.Data.Stage);
        Assert.Equal(before, storage.GetString("c3RhZ2U=", ""));
        Assert.True(g.Shows(g.Gui.settingsPanel));
    }

    /// <summary>
    /// 539 seconds are 8 minutes and 59 seconds; seconds are padded to two digits, minutes are not.
    /// </summary>
    [Theory]
    [InlineData(600, "۱۰:۰۰")]
    [InlineData(539, "۸:۵۹")]
    [InlineData(5, "۰:۰۵")]
    public void Time_left_reads_in_Persian_digits(int seconds, string shown) =>
        Assert.Equal(shown, ProgressTransfer.TimeLeft(seconds));

    /// <summary>
    /// Ten characters must remain once separators are dropped: nine or eleven give null. The letter
    /// O and the digit 1 are refused even at the right length.
    /// </summary>
    [Theory]
    [InlineData("K7MPQ4XZ2R", "K7MPQ4XZ2R")]
    [InlineData(" k7mpq - ۴xz۲r ", "K7MPQ4XZ2R")]
    [InlineData("K7MPQ–4XZ2R", "K7MPQ4XZ2R")]
    [InlineData("K7MPQ 4XZ2", null)]
    [InlineData("K7MPQ4XZ2R2", null)]
    [InlineData("K7MPQ4XZ2O", null)]
    [InlineData("K7MPQ4XZ21", null)]
    [InlineData("", null)]
    public void A_typed_code_reads_in_any_case_with_either_digits_and_separators_ignored(string typed, string? code) =>
        Assert.Equal(code, TransferCodes.Normalize(typed));
}
