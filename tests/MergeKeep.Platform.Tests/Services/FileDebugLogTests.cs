/*
 * Checks the debug log that appends stamped lines to a file in a folder and can repeat them to a
 * writer. Each test has its own temporary folder and a stopped clock, so whole lines can be
 * compared. Where the file is read back, the log has been disposed first.
 */
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Tests.Storage;

namespace MergeKeep.Platform.Tests.Services;

public sealed class FileDebugLogTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly SteppedClock _time = new(new DateTimeOffset(2025, 1, 2, 3, 4, 5, 6, TimeSpan.Zero));

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Lines_go_to_the_file_and_to_the_echo_only_when_one_is_given()
    {
        var echo = new StringWriter();
        // The two logs open the same file one after the other, so the second also has to append
        // and not overwrite.
        using (var quiet = new FileDebugLog(_dir.Path, echo: null, _time))
            quiet.Log("request : {\"name\":\"سارا\"}");
        using (var loud = new FileDebugLog(_dir.Path, echo, _time))
        {
            loud.Warning("response : 500");
            loud.Error("Login failed");
        }

        string[] expected =
        [
            "2025-01-02T03:04:05.006Z INFO  request : {\"name\":\"سارا\"}",
            "2025-01-02T03:04:05.006Z WARN  response : 500",
            "2025-01-02T03:04:05.006Z ERROR Login failed",
        ];
        Assert.Equal(expected, File.ReadAllLines(_dir.File(FileDebugLog.FileName)));
        // Leaves out the first line, which came from the log without an echo.
        Assert.Equal(string.Join(Environment.NewLine, expected[1..]) + Environment.NewLine, echo.ToString());
    }

    [Fact]
    public void An_oversized_log_is_set_aside_at_start_up()
    {
        string path = _dir.File(FileDebugLog.FileName);
        // An x takes one byte in UTF-8, so the file ends up one byte over the limit.
        File.WriteAllText(path, new string('x', (int)FileDebugLog.RotateBytes + 1));

        using (var log = new FileDebugLog(_dir.Path, time: _time))
            log.Log("fresh");

        // The old text moves whole to the .1 file and the new file starts with the first new line.
        Assert.Equal(FileDebugLog.RotateBytes + 1, new FileInfo(path + ".1").Length);
        Assert.Equal(["2025-01-02T03:04:05.006Z INFO  fresh"], File.ReadAllLines(path));
    }

    [Fact]
    public void On_a_full_disk_lines_are_dropped_and_closing_is_clean()
    {
        // /dev/full refuses every write with "No space left on device", like a disk with no room.
        File.CreateSymbolicLink(_dir.File(FileDebugLog.FileName), "/dev/full");
        var echo = new StringWriter();

        using (var log = new FileDebugLog(_dir.Path, echo, _time))
        {
            log.Error("Storage: writing failed");
            log.Log("still running");
        }

        // Both lines reach the echo although the file took neither, and the failed writes add no
        // line of their own.
        Assert.Equal(2, echo.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }
}
