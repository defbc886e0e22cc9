/*
 * Starts the server program as a separate process and reads its standard output line by line until
 * the line with its address appears. It then makes one request, so that a request line is logged
 * too, and checks the collected lines after the process has been stopped.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace MergeKeep.Server.Tests;

/// <summary>The server program's own output: every line, the start-up's included, is a log line with a time.</summary>
public sealed class LogTests
{
    [Theory]
    [InlineData("text")]
    [InlineData("json")]
    public async Task Every_line_of_a_start_is_a_log_line_with_a_timestamp(string format)
    {
        // A fresh path for each run, so the server finds no earlier data there and has to log that
        // it made a new salt.
        var dir = Path.Combine(Path.GetTempPath(), "mergekeep-server-tests", Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "MergeKeep.ServerApp.dll"), "serve", "--port", "0", "--data-dir", dir })
            psi.ArgumentList.Add(a);
        psi.Environment["MERGEKEEP_LogFormat"] = format;
        using var process = Process.Start(psi)!;
        var lines = new List<string>();
        try
        {
            // One limit of sixty seconds covers start-up, the request and the last read, so a
            // silent server fails the test instead of hanging it.
            using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            while (await process.StandardOutput.ReadLineAsync(guard.Token) is { } line)
            {
                lines.Add(line);
                if (ServerProgram.ServingUrl(line) != null) break;
            }
            // The port was given as 0, so the real address is known only from the line that ended
            // the loop.
            var url = ServerProgram.ServingUrl(lines[^1]);
            using var http = new HttpClient();
            await http.GetAsync(url + "ConnectionTest", guard.Token);
            lines.Add((await process.StandardOutput.ReadLineAsync(guard.Token))!);
        }
        finally
        {
            // The process must be gone before the directory is deleted, because it may still hold
            // files there open.
            process.Kill();
            await process.WaitForExitAsync();
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }

        Assert.Contains(lines, l => l.Contains("storage: " + dir, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("made a new salt in", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("path=/api/info/ConnectionTest status=200", StringComparison.Ordinal));
        foreach (var line in lines)
        {
            // In json mode a line that is not JSON makes Parse throw, so a stray plain line fails
            // the test as well. In text mode the time is all that stands before the first space.
            var time = format == "json" ? JsonDocument.Parse(line).RootElement.GetProperty("Timestamp").GetString()! : line.Split(' ')[0];
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", time);
        }
    }
}
