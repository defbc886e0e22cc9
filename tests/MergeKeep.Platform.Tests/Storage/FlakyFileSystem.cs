using MergeKeep.Platform.Storage;
using Microsoft.Win32.SafeHandles;

namespace MergeKeep.Platform.Tests.Storage;

/// <summary>
/// The real file system with a disk that can fill up: while <see cref="Full"/> holds, every write
/// puts half its bytes down and then fails the way a full disk does, and a rename fails too.
/// <see cref="ReadError"/> makes reading a file fail like a bad sector.
/// </summary>
internal sealed class FlakyFileSystem : StoreFileSystem
{
    public bool Full { get; set; }

    public bool ReadError { get; set; }

    public int FailedWrites { get; private set; }

    /// <summary>Renames and directory syncs that happened, in order: "move NAME" and "sync".</summary>
    public List<string> Events { get; } = [];

    public override void SyncDirectory(string directory)
    {
        Events.Add("sync");
        base.SyncDirectory(directory);
    }

    public override byte[] ReadAll(SafeFileHandle file) =>
        ReadError ? throw new IOException("Input/output error") : base.ReadAll(file);

    public override void Write(SafeFileHandle file, ReadOnlySpan<byte> bytes, long offset)
    {
        if (!Full)
        {
            base.Write(file, bytes, offset);
            return;
        }
        FailedWrites++;
        base.Write(file, bytes[..(bytes.Length / 2)], offset);
        throw new IOException("No space left on device");
    }

    public override void Move(string from, string to, bool overwrite)
    {
        if (Full)
            throw new IOException("No space left on device");
        base.Move(from, to, overwrite);
        Events.Add("move " + Path.GetFileName(to));
    }
}
