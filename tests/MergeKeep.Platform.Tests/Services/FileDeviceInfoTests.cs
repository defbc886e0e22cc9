/*
 * Checks the device identifier kept in a file: made on first use, read back afterwards and
 * replaced when the stored text is unusable. A new FileDeviceInfo on the same folder plays the
 * part of a restart.
 */
using System.Text.RegularExpressions;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Tests.Storage;

namespace MergeKeep.Platform.Tests.Services;

public sealed class FileDeviceInfoTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly MemoryDebugLog _log = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Id_is_made_once_and_kept_for_the_installation()
    {
        string first = new FileDeviceInfo(_dir.Path, _log).DeviceUniqueIdentifier;
        string second = new FileDeviceInfo(_dir.Path, _log).DeviceUniqueIdentifier;
        using var other = new TempDirectory();
        string elsewhere = new FileDeviceInfo(other.Path, _log).DeviceUniqueIdentifier;

        Assert.Matches(new Regex("^[0-9a-f]{32}$"), first);
        Assert.Equal(first, second);
        Assert.NotEqual(first, elsewhere);
        // The id is stored with a newline, and it is the only file in the folder, so making it
        // leaves no temporary file behind.
        Assert.Equal(first + "\n", File.ReadAllText(_dir.File(FileDeviceInfo.FileName)));
        Assert.Single(Directory.GetFiles(_dir.Path));
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// An id put there by hand need not be 32 hex digits, and its newline is dropped on reading. An
    /// empty file counts as unusable, as does text with spaces and punctuation.
    /// </summary>
    [Theory]
    [InlineData("dev-pinned_01\n", "dev-pinned_01")]
    [InlineData("", null)]
    [InlineData("not an id!", null)]
    public void Stored_id_is_kept_when_usable_and_replaced_otherwise(string stored, string? kept)
    {
        File.WriteAllText(_dir.File(FileDeviceInfo.FileName), stored);

        string id = new FileDeviceInfo(_dir.Path, _log).DeviceUniqueIdentifier;

        if (kept is not null)
        {
            Assert.Equal(kept, id);
            Assert.Empty(_log.Entries);
        }
        else
        {
            Assert.Matches(new Regex("^[0-9a-f]{32}$"), id);
            Assert.Equal(DebugLogLevel.Warning, Assert.Single(_log.Entries).Level);
            // The replacement was written back, so the next start reads the same id instead of
            // making another.
            Assert.Equal(id, new FileDeviceInfo(_dir.Path, _log).DeviceUniqueIdentifier);
        }
    }
}
