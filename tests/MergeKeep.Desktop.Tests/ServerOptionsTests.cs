/*
 * Checks how the command line, the settings and a capture run decide which server the game talks
 * to, and how a hosted server's salt is kept. The theories feed flags to DesktopOptions.Parse and,
 * for the mode, pass the result on to ServerConnection.Choose, without opening a connection. The
 * last test configures real connections over a temporary folder and looks at what they leave there
 * and in the log.
 */
namespace MergeKeep.Desktop.Tests;

public sealed class ServerOptionsTests
{
    /// <summary>
    /// A bare host gets the whole API path, while a path already given only gains its closing
    /// slash. The plain http rows are all loopback addresses.
    /// </summary>
    [Theory]
    [InlineData("https://game.example/api/info/", "https://game.example/api/info/")]
    [InlineData("https://game.example", "https://game.example/api/info/")]
    [InlineData("https://game.example:8443/v2/api/info", "https://game.example:8443/v2/api/info/")]
    [InlineData("http://127.0.0.1:5080/api/info/", "http://127.0.0.1:5080/api/info/")]
    [InlineData("http://localhost:5080", "http://localhost:5080/api/info/")]
    [InlineData("http://[::1]:5080/", "http://[::1]:5080/api/info/")]
    public void A_server_url_is_https_or_loopback_and_ends_in_the_api_path(string given, string used) =>
        Assert.Equal(used, DesktopOptions.Parse(["--server", given]).ServerUrl!.ToString());

    /// <summary>
    /// Assert.Throws wants exactly ArgumentException, so a derived exception type would fail these
    /// rows too. The last two rows hold flags that are valid alone but exclude each other.
    /// </summary>
    [Theory]
    [InlineData("--server", "http://game.example/api/info/")]
    [InlineData("--server", "http://10.0.0.5:5080/")]
    [InlineData("--server", "ftp://game.example/")]
    [InlineData("--server", "game.example")]
    [InlineData("--server", "https://user@game.example/")]
    [InlineData("--server", "https://game.example/?x=1")]
    [InlineData("--offline", "--host-server")]
    [InlineData("--server", "https://game.example/", "--offline")]
    public void Bad_or_clashing_server_flags_are_refused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));

    /// <summary>
    /// Flags outrank both the settings' address and the capture default. With neither flag nor
    /// address, an ordinary run hosts its own server and a capture stays offline.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, null, ServerConnection.Mode.Hosted)]
    [InlineData(new string[0], false, "https://game.example/", ServerConnection.Mode.Remote)]
    [InlineData(new[] { "--offline" }, false, "https://game.example/", ServerConnection.Mode.Offline)]
    [InlineData(new string[0], true, null, ServerConnection.Mode.Offline)]
    [InlineData(new[] { "--host-server" }, true, null, ServerConnection.Mode.Hosted)]
    [InlineData(new[] { "--server", "https://game.example/" }, true, null, ServerConnection.Mode.Remote)]
    public void The_run_talks_to_the_server_its_flags_and_settings_name(string[] args, bool capture, string? settingsUrl, ServerConnection.Mode mode) =>
        Assert.Equal(mode, ServerConnection.Choose(DesktopOptions.Parse(args), capture, settingsUrl));

    [Fact]
    public void The_salt_is_made_once_per_installation_owner_only_and_never_logged()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mergekeep-salt-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new MergeKeep.Platform.Services.MemoryDebugLog();
            // Each call acts as a fresh start: new services and a connection disposed on return.
            // Only the folder and the log carry over, so equal salts show that the first one was
            // kept.
            string Salt()
            {
                var services = new MergeKeep.Platform.Services.PlatformServices();
                using var c = ServerConnection.Configure(services, DesktopOptions.Parse([]), capture: false, settingsUrl: null, dir, log);
                Assert.Equal(ServerConnection.Mode.Hosted, c.RunMode);
                var settings = services.Get<MergeKeep.Platform.Services.Http.GameServerSettings>()!;
                Assert.StartsWith("http://127.0.0.1:", settings.BaseUrl, StringComparison.Ordinal);
                Assert.DoesNotContain(settings.Salt, settings.ToString(), StringComparison.Ordinal);
                return settings.Salt;
            }

            var first = Salt();
            Assert.Equal(first, Salt());
            Assert.Equal(9, first.Length);
            var file = Path.Combine(dir, ServerConnection.ServerFolder, "salt");
            // The mask keeps the nine read, write and execute bits and drops setuid, setgid and
            // sticky. Windows has no such modes to read.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file) & (UnixFileMode)0x1FF);
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains(first, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
