namespace MergeKeep.Platform.Storage;

/// <summary>What the store wants the player to know; each is handed out once by <see cref="IKeyValueStore.TakeNotice"/>.</summary>
public enum StoreNotice
{
    None = 0,

    /// <summary>The store file was damaged; every record that could be read was kept, some were lost.</summary>
    PartlyRecovered = 1,

    /// <summary>The store file was damaged beyond reading; the game started on defaults (the file was kept aside).</summary>
    NothingRecovered = 2,

    /// <summary>
    /// Changes cannot be written (a full disk, most often); they are kept in memory and written as soon
    /// as the disk takes them. Given once per spell of failing writes.
    /// </summary>
    WritesFailing = 3,
}

/// <summary>The Persian words for each <see cref="StoreNotice"/>, ready for the right-to-left shaper.</summary>
public static class StoreNoticeTexts
{
    public const string PartlyRecovered =
        "بخشی از پیشرفت شما خوانده نشد. هر چه خواندنی بود نگه داشته شد.";

    public const string NothingRecovered =
        "پرونده‌ی پیشرفت شما آسیب دیده بود و خوانده نشد؛ بازی از آغاز شروع شد. نسخه‌ای از آن کنار پرونده نگه داشته شد.";

    public const string WritesFailing =
        "پیشرفت شما اکنون ذخیره نمی‌شود (شاید دیسک پر است). بازی ادامه دارد و به‌محض امکان ذخیره می‌شود.";

    /// <summary>The text for <paramref name="notice"/>, or empty text for <see cref="StoreNotice.None"/>.</summary>
    public static string For(StoreNotice notice) => notice switch
    {
        StoreNotice.PartlyRecovered => PartlyRecovered,
        StoreNotice.NothingRecovered => NothingRecovered,
        StoreNotice.WritesFailing => WritesFailing,
        _ => "",
    };
}
