using MergeKeep.Game.Data;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Storage;
using MergeKeep.Platform.Text;

namespace MergeKeep.Game.Tests.Data;

public class StorageNoticeTests
{
    private static string? MessageText(GameHost game) =>
        game.Manager.lastErrorMessage is { IsRemoved: false } m ? m.Find("Text")?.GetComponent<UIText>()?.Text : null;

    [Theory]
    [InlineData(StoreNotice.PartlyRecovered)]
    [InlineData(StoreNotice.NothingRecovered)]
    [InlineData(StoreNotice.WritesFailing)]
    public void A_store_notice_reaches_the_player_once_in_the_battle_scene(StoreNotice notice)
    {
        var storage = new MemoryKeyValueStore();
        // Raised while the store opened, long before there is a screen to show it on.
        storage.PostNotice(notice);
        var game = GameHost.ForTests(storage).ToBattle();
        var words = StoreNoticeTexts.For(notice);
        game.RunUntil(() => MessageText(game) is string t && (t == words || t == PersianShaper.Shape(words)), "the store's notice on screen", StorageNotices.CheckInterval + 1);

        // It stays long enough to read, then goes and does not come back.
        game.RunSeconds(StorageNotices.NoticeSeconds - 1);
        Assert.NotNull(MessageText(game));
        game.RunSeconds(StorageNotices.CheckInterval * 3);
        Assert.Null(MessageText(game));
    }
}
