/*
 * Moves a player's progress between game hosts that talk to one real server, and checks what each
 * side shows and stores afterwards. Played makes an account with some progress and leaves its
 * store behind. Starting LiveGame again with the same device name and store stands for the same
 * computer being switched on again. MakeCode then asks for a code on the old computer and
 * StartClaim enters it on the new one, both going through Transfer to reach the settings panel.
 * Waiting is done by running frames until a condition holds, so a test must wait on Busy or the
 * stage before it asserts.
 */
using MergeKeep.Game.Data;
using MergeKeep.Game.Scenes;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Storage;

namespace MergeKeep.EndToEnd.Tests;

/// <summary>Progress taken to another computer with a one-time code: two game hosts on one real server.</summary>
public class TransferEndToEndTests
{
    /// <summary>
    /// Two games count as the same computer only when a test passes the same string twice; a new
    /// GUID on each call keeps the accounts on the server apart.
    /// </summary>
    private static string NewDevice() => "e2e-" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Several games live in one process, so g's runtime is made current before its panels are
    /// touched. The settings button is tapped only when the panel is closed, which lets callers ask
    /// for the component repeatedly, even inside a wait condition.
    /// </summary>
    private static ProgressTransfer Transfer(LiveGame g)
    {
        g.Game.Runtime.MakeCurrent();
        if (!g.Game.Gui.settingsPanel.ActiveSelf) g.Game.Tap("SettingsButton");
        return g.Game.Named(TransferPanels.ManagerName).GetComponent<ProgressTransfer>()!;
    }

    /// <summary>Plays some progress on a new device and quits, which uploads it; the device's store is returned.</summary>
    private static MemoryKeyValueStore Played(LiveServer server, string device, int stage)
    {
        // The store outlives the game that is disposed here, so the caller can start the same
        // device again with its local progress still in place.
        var storage = new MemoryKeyValueStore();
        using var g = LiveGame.Start(server.BaseUrl, device, storage);
        g.Game.Data.Stage = stage;
        // Two units of different type, level and tile, so that a mix-up of any of the three shows
        // when the field is compared after the move.
        g.Game.Data.Units = [new() { Type = UnitTypes.Archer, Level = 3, TileIndex = 0 }, new() { Type = UnitTypes.Shield, Level = 2, TileIndex = 4 }];
        g.Game.Data.UpdateServerDeck();
        g.Game.Data.UserName = "کاوه";
        g.Quit();
        return storage;
    }

    /// <summary>
    /// Returns the bare code, while the screen shows it grouped; tests that type the code work from
    /// the bare form. The wait on Busy is needed because the code comes from the server.
    /// </summary>
    private static string MakeCode(LiveGame g)
    {
        var transfer = Transfer(g);
        g.Game.Tap(TransferPanels.MoveButtonName);
        g.RunUntil(() => !transfer.Busy, "the server's code");
        Assert.NotNull(transfer.ShownCode);
        Assert.Equal(TransferCodes.Grouped(transfer.ShownCode!), transfer.codeText.Text);
        return transfer.ShownCode!;
    }

    /// <summary>Types the code into the claim view and answers the question "yes"; nothing is awaited.</summary>
    private static void StartClaim(LiveGame g, string typed)
    {
        var transfer = Transfer(g);
        g.Game.Tap(TransferPanels.HaveCodeButtonName);
        transfer.claimInput.Text = typed;
        g.Game.Tap(TransferPanels.ClaimSubmitName);
        Assert.True(transfer.confirmGroup.ActiveSelf, "the claim did not ask first");
        Assert.Equal(ProgressTransfer.Ask, transfer.confirmGroup.Find("Question")!.GetComponent<UIText>()!.Text);
        g.Game.Tap(TransferPanels.ConfirmYesName);
    }

    /// <summary>
    /// Null when there is no message, when the last one has already been removed, or when it has no
    /// text child.
    /// </summary>
    private static string? MessageText(LiveGame g) =>
        g.Game.Manager.lastErrorMessage is { IsRemoved: false } m ? m.Find("Text")?.GetComponent<UIText>()?.Text : null;

    /// <summary>
    /// Removed units may still be in the list, so they are filtered out. Sorting the (type, level,
    /// tile index) tuples makes the result independent of the order in which units were placed, and
    /// expected lists must be written in that sorted order.
    /// </summary>
    private static List<(UnitTypes, int, int)> Field(LiveGame g) =>
        [.. g.Game.Manager.Players.Where(p => !p.GameObject.IsRemoved).Select(p => (p.Type, p.Level, g.Game.Manager.Tiles.IndexOf(p.Tile!))).Order()];

    [Fact]
    public async Task Progress_moves_to_the_second_computer_and_the_first_starts_fresh_and_says_so()
    {
        await using var server = await LiveServer.StartAsync();
        var oldDevice = NewDevice();
        var oldStore = Played(server, oldDevice, 6);

        using var first = LiveGame.Start(server.BaseUrl, oldDevice, oldStore);
        Assert.Equal(6, first.Game.Data.Stage);
        var code = MakeCode(first);
        // The time left counts down on the real clock while the settings hold game time still.
        Assert.Equal(0f, first.Game.Runtime.TimeScale);
        // 61 seconds pass, one more than a minute, and the text must read 539 seconds: 600 - 61.
        first.Game.RunSeconds(61);
        Assert.Equal("زمان باقی‌مانده: " + ProgressTransfer.TimeLeft(539), Transfer(first).timeLeftText.Text);

        var newStore = new MemoryKeyValueStore();
        using var second = LiveGame.Start(server.BaseUrl, NewDevice(), newStore, seed: 8);
        // A new computer stands at stage 1, so the 6 awaited below can only have come from the
        // claim.
        Assert.Equal(1, second.Game.Data.Stage);
        // Typed as a player might: lower case, a dash, Persian digits.
        StartClaim(second, Persian(code[..5].ToLowerInvariant()) + "-" + Persian(code[5..]));
        second.RunUntil(() => second.Game.InEditMode && second.Game.Data.Stage == 6, "the battle scene again with the moved stage");
        second.Settle();
        Assert.Equal([(UnitTypes.Archer, 3, 0), (UnitTypes.Shield, 2, 4)], Field(second));
        Assert.Equal("کاوه", second.Game.Data.UserName);
        Assert.Equal(TransferMessages.Moved, MessageText(second));
        // Opening the settings had stopped game time; after the move the battle must be running
        // again.
        Assert.Equal(1f, second.Game.Runtime.TimeScale);
        Assert.False(second.Game.Data.NeedUpdate());
        Assert.Equal("6", DataManager.LoadItem("stage"));

        // The first computer's next start begins again from nothing, tells the player why, and is a new player.
        first.Quit();
        // The old computer starts with its own device name and store, and learns only now that its
        // progress has gone.
        using var again = LiveGame.Start(server.BaseUrl, oldDevice, oldStore);
        Assert.Equal(1, again.Game.Data.Stage);
        Assert.Empty(again.Game.Data.Units);
        Assert.Empty(Field(again));
        Assert.StartsWith("Guest User", again.Game.Data.UserName, StringComparison.Ordinal);
        Assert.Equal(TransferMessages.MovedAway, MessageText(again));
        Assert.Equal("", DataManager.LoadItem("stage"));
        // A third start on the same store shows that the message is given once, and the answered
        // login that the server accepts this computer as a player again.
        using var later = LiveGame.Start(server.BaseUrl, oldDevice, oldStore);
        Assert.Null(MessageText(later));
        Assert.Contains(later.Transport.Answered, a => a.Call.Uri.EndsWith("Login", StringComparison.Ordinal) && a.Outcome.StatusCode == 200);
    }

    [Fact]
    public async Task A_code_claimed_from_two_computers_at_once_moves_once()
    {
        await using var server = await LiveServer.StartAsync();
        var device = NewDevice();
        var store = Played(server, device, 5);
        using var source = LiveGame.Start(server.BaseUrl, device, store);
        var code = MakeCode(source);

        using var a = LiveGame.Start(server.BaseUrl, NewDevice(), new MemoryKeyValueStore(), seed: 8);
        using var b = LiveGame.Start(server.BaseUrl, NewDevice(), new MemoryKeyValueStore(), seed: 9);
        StartClaim(a, code);
        StartClaim(b, code);
        // Both claims went out before either game stepped a frame, so neither has heard back.
        Assert.True(Transfer(a).Busy && Transfer(b).Busy);
        // A refused claim ends with Busy false, and a granted one may show first as stage 5.
        // Waiting for either lets the same line serve the winner and the loser.
        a.RunUntil(() => !Transfer(a).Busy || a.Game.Data.Stage == 5, "a's answer");
        b.RunUntil(() => !Transfer(b).Busy || b.Game.Data.Stage == 5, "b's answer");
        a.Settle();
        b.Settle();

        var stages = new[] { a.Game.Data.Stage, b.Game.Data.Stage };
        // Which game wins is left open; sorting the stages demands exactly one at 5 and the other
        // still at 1.
        Assert.Equal([1, 5], stages.Order());
        var loser = a.Game.Data.Stage == 1 ? a : b;
        Assert.Equal(TransferMessages.Used, Transfer(loser).claimStatus.Text);
        Assert.Empty(Field(loser));
    }

    [Fact]
    public async Task An_expired_or_wrong_code_says_so_and_changes_nothing_on_either_computer()
    {
        var clock = new SteppedServerClock();
        await using var server = await LiveServer.StartAsync(clock);
        var oldDevice = NewDevice();
        var oldStore = Played(server, oldDevice, 4);
        using var first = LiveGame.Start(server.BaseUrl, oldDevice, oldStore);
        var code = MakeCode(first);
        // Advancing by exactly the lifetime tests the boundary: a code is already expired at that
        // moment, not just after it.
        clock.Advance(TimeSpan.FromSeconds(TransferCodes.LifetimeSeconds));

        var newStore = new MemoryKeyValueStore();
        using var second = LiveGame.Start(server.BaseUrl, NewDevice(), newStore, seed: 8);
        // Stage 2 differs from both a fresh start (1) and the old computer's progress (4), so a
        // reset and an unwanted move would each be noticed.
        second.Game.Data.Stage = 2;
        var before = Snapshot(newStore);
        // The wrong code has the right length and so reaches the server; the other string is used
        // should the real code happen to be all Z.
        var cases = new (string Typed, string Words)[]
        {
            (code, TransferMessages.Expired),
            (code == "ZZZZZZZZZZ" ? "YYYYYYYYYY" : "ZZZZZZZZZZ", TransferMessages.Wrong),
        };
        foreach (var (typed, words) in cases)
        {
            StartClaim(second, typed);
            second.RunUntil(() => !Transfer(second).Busy, "the server's answer");
            second.Settle();
            Assert.Equal(words, Transfer(second).claimStatus.Text);
            Assert.Equal(2, second.Game.Data.Stage);
            Assert.Equal(before, Snapshot(newStore));
        }
        // A code that is no code never leaves the computer.
        var sent = second.Transport.Sent.Count;
        Transfer(second).claimInput.Text = "ABC";
        second.Game.Tap(TransferPanels.ClaimSubmitName);
        Assert.Equal(TransferMessages.Wrong, Transfer(second).claimStatus.Text);
        Assert.False(Transfer(second).confirmGroup.ActiveSelf);
        Assert.Equal(sent, second.Transport.Sent.Count);

        first.Quit();
        // The failed claims must leave the source untouched too: it resumes at stage 4 with no
        // message about a move.
        using var again = LiveGame.Start(server.BaseUrl, oldDevice, oldStore);
        Assert.Equal(4, again.Game.Data.Stage);
        Assert.Null(MessageText(again));
    }

    /// <summary>
    /// Compares values as they are stored, without decoding them. The first five sit under the
    /// Base64 form of their name ("coin" under "Y29pbg=="), the user name under its plain key; an
    /// absent key reads as empty text.
    /// </summary>
    private static string Snapshot(MemoryKeyValueStore store) =>
        string.Join("|", new[] { "coin", "gem", "stage", "units", "items" }.Select(k =>
        {
            var wrapped = store.GetString(Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(k)), "");
            return k + "=" + wrapped;
        })) + "|name=" + store.GetString("username", "");

    /// <summary>
    /// Shifts ASCII digits to the Persian block starting at U+06F0, so '7' becomes U+06F7; letters
    /// pass through unchanged.
    /// </summary>
    private static string Persian(string text) =>
        new([.. text.Select(c => c is >= '0' and <= '9' ? (char)('\u06f0' + (c - '0')) : c)]);

    /// <summary>The server's clock, moved only by the test.</summary>
    private sealed class SteppedServerClock : TimeProvider
    {
        /// <summary>
        /// A fixed start: time stands still on the server until Advance is called.
        /// </summary>
        private DateTimeOffset _now = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);

        /// <summary>
        /// Only the wall clock is replaced; timers and timestamps taken from this provider still
        /// follow the real clock of the base class.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => _now;

        public void Advance(TimeSpan by) => _now += by;
    }
}
