/*
 * Checks the health endpoints in two ways. One test starts a real server, asks over plain HTTP,
 * then makes its schema look outdated and asks again. The other runs the registered checks without
 * a server, against a proxy store whose answers are set by hand, to reach failures that are hard
 * to cause in a real store.
 */
using System.Net;
using System.Reflection;
using MergeKeep.Server.Storage;
using MergeKeep.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace MergeKeep.Server.Tests;

/// <summary>Live, ready and the plain /health: what a load balancer asks before it sends players.</summary>
public sealed class HealthTests
{
    [Fact]
    public async Task Live_and_ready_answer_ok_and_ready_says_when_the_schema_is_behind()
    {
        // Not a shared server, because the test damages its migration table.
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite);
        using var http = new HttpClient { BaseAddress = server.Host.Root };
        foreach (var path in new[] { "health/live", "health/ready", "health" })
        {
            using var answer = await http.GetAsync(path);
            Assert.Equal((HttpStatusCode.OK, "ok"), (answer.StatusCode, await answer.Content.ReadAsStringAsync()));
        }

        // A store one version behind this build (an older server migrated it): not ready, still live.
        var file = Path.Combine(server.Settings.DataDirectory, SqliteGameStore.FileName);
        // A second connection to the file the server has open; without pooling, the file is
        // released as soon as this block ends.
        await using (var sqlite = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString()))
        {
            await sqlite.OpenAsync();
            await using var command = sqlite.CreateCommand();
            // Only the newest version's row goes; the tables stay as they were, so it is the
            // recorded version that decides readiness.
            command.CommandText = "DELETE FROM schema_migrations WHERE version = (SELECT MAX(version) FROM schema_migrations)";
            await command.ExecuteNonQueryAsync();
        }
        foreach (var path in new[] { "health/ready", "health" })
        {
            using var answer = await http.GetAsync(path);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
            Assert.Matches(@"^schema at version \d+ of \d+$", await answer.Content.ReadAsStringAsync());
        }
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("health/live")).StatusCode);
    }

    /// <summary>
    /// The first row has a usable version but a failed ping; the second answers the ping, and its
    /// negative version makes the schema query throw.
    /// </summary>
    [Theory]
    [InlineData(false, 3, "storage unreachable")]
    [InlineData(true, -1, "schema unreadable")]
    public async Task Ready_names_what_is_wrong(bool reachable, int applied, string expected)
    {
        // The created object implements IGameStore and derives from FakeStore, which is why the
        // cast below can reach Set.
        var store = DispatchProxy.Create<IGameStore, FakeStore>();
        ((FakeStore)(object)store).Set(reachable, applied);
        var services = new ServiceCollection().AddSingleton(store).AddLogging();
        HealthEndpoints.Register(services);
        await using var provider = services.BuildServiceProvider();
        var report = await provider.GetRequiredService<HealthCheckService>().CheckHealthAsync();
        Assert.Equal(HealthStatus.Unhealthy, report.Status);
        Assert.Contains(report.Entries.Values, e => e.Description == expected);
    }

    /// <summary>A store that only answers the two questions the checks ask.</summary>
    public class FakeStore : DispatchProxy
    {
        private bool _reachable;
        private int _applied;

        /// <summary>
        /// DispatchProxy creates the instance itself through a parameterless constructor, so the
        /// answers are handed over afterwards.
        /// </summary>
        public void Set(bool reachable, int applied) => (_reachable, _applied) = (reachable, applied);

        /// <summary>
        /// The arm for a negative version must come before the general one. Otherwise both halves
        /// of the tuple are equal, so the schema looks current. A call to another store method
        /// throws instead of returning a made-up answer.
        /// </summary>
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) => targetMethod?.Name switch
        {
            nameof(IGameStore.PingAsync) => Task.FromResult(_reachable),
            nameof(IGameStore.SchemaVersionAsync) when _applied < 0 => Task.FromException<(int, int)>(new SqliteException("no such table", 1)),
            nameof(IGameStore.SchemaVersionAsync) => Task.FromResult((_applied, _applied)),
            _ => throw new NotSupportedException(targetMethod?.Name),
        };
    }
}
