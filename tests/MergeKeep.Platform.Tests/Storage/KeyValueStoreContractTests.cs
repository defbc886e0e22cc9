/*
 * Runs the same assertions against the memory store and the file store, so a difference between
 * them in typed reads, defaults, deletes or batches fails here. Each theory takes a kind string
 * from Stores and passes it to Create, which returns the store as an IKeyValueStore. A file store
 * is also kept in a field, so that Dispose can close it before its temporary folder is removed.
 * xUnit builds a new instance for each case, so no data carries over from one to the next.
 */
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Platform.Tests.Storage;

/// <summary>The typed behaviour the game relies on, checked on both the memory and the file store.</summary>
public sealed class KeyValueStoreContractTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    /// <summary>
    /// Stays null in the memory cases, which never touch the folder.
    /// </summary>
    private FileKeyValueStore? _file;

    public static TheoryData<string> Stores => new() { "memory", "file" };

    public void Dispose()
    {
        _file?.Dispose();
        _dir.Dispose();
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Value_is_only_seen_through_the_type_it_was_written_as(string kind)
    {
        IKeyValueStore store = Create(kind);
        store.SetInt("coin", 42);
        store.SetFloat("musicValue", 0.5f);
        store.SetString("username", "Guest");

        Assert.Equal(42, store.GetInt("coin", -1));
        // The key holds an int, so a string read behaves as if it were missing and returns "def";
        // 42 is not converted to text.
        Assert.Equal("def", store.GetString("coin", "def"));
        Assert.Equal(-1f, store.GetFloat("coin", -1f));

        Assert.Equal(0.5f, store.GetFloat("musicValue", 1f));
        Assert.Equal(7, store.GetInt("musicValue", 7));
        Assert.Equal("", store.GetString("musicValue"));

        Assert.Equal("Guest", store.GetString("username", "x"));
        Assert.Equal(3, store.GetInt("username", 3));

        // Missing keys give the caller's default, or the type's own when none is given.
        Assert.False(store.HasKey("gem"));
        Assert.Equal(120, store.GetInt("gem", 120));
        Assert.Equal(0, store.GetInt("gem"));
        Assert.Equal("", store.GetString("gem"));
        Assert.Equal(0f, store.GetFloat("gem"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Rewriting_a_key_with_another_type_replaces_it(string kind)
    {
        IKeyValueStore store = Create(kind);
        store.SetInt("coin", 10);
        store.SetString("coin", "MTA=");

        Assert.True(store.HasKey("coin"));
        Assert.Equal("MTA=", store.GetString("coin"));
        Assert.Equal(-1, store.GetInt("coin", -1));

        store.DeleteKey("coin");
        store.DeleteKey("never-set");
        Assert.False(store.HasKey("coin"));
        Assert.Equal("gone", store.GetString("coin", "gone"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_batch_applies_its_changes_in_order(string kind)
    {
        IKeyValueStore store = Create(kind);
        store.SetInt("gem", 50);
        store.SetInt("old", 1);

        // Order decides the outcome: gem goes from 50 to 20 to the float 0.5, and old is deleted
        // and then set to 2. If deletes ran after the sets, old would be gone.
        store.Commit(new StoreBatch()
            .SetInt("gem", 20)
            .SetString("items", "[{\"name\":\"Tile\",\"level\":7}]")
            .DeleteKey("old")
            .SetInt("old", 2)
            .DeleteKey("never-set")
            .SetFloat("gem", 0.5f));
        // An empty batch must be accepted and change nothing.
        store.Commit(new StoreBatch());

        Assert.Equal(0.5f, store.GetFloat("gem"));
        Assert.Equal(0, store.GetInt("gem"));
        Assert.Equal("[{\"name\":\"Tile\",\"level\":7}]", store.GetString("items"));
        Assert.Equal(2, store.GetInt("old"));
        Assert.False(store.HasKey("never-set"));
        Assert.Equal(StoreNotice.None, store.TakeNotice());
    }

    private IKeyValueStore Create(string kind)
    {
        if (kind == "memory")
            return new MemoryKeyValueStore();
        _file = FileKeyValueStore.Open(_dir.Path, new MemoryDebugLog());
        return _file;
    }
}
