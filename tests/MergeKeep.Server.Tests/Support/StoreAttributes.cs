using System.Reflection;
using Npgsql;
using Xunit.Sdk;

namespace MergeKeep.Server.Tests.Support;

/// <summary>Runs a theory on the SQLite store.</summary>
public sealed class SqliteStoreAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[StoreKind.Sqlite]];
}

/// <summary>
/// Runs a theory on PostgreSQL at MERGEKEEP_TEST_PG. Where none is reachable the case is skipped and
/// says so, except under CI=true, where it runs and fails: CI must never pass without PostgreSQL.
/// </summary>
public sealed class PostgresStoreAttribute : DataAttribute
{
    public PostgresStoreAttribute()
    {
        if (Postgres.Unreachable is { } why && !Postgres.InCi) Skip = why;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[StoreKind.Postgres]];
}

public enum StoreKind
{
    Sqlite,
    Postgres,
}

public static class Postgres
{
    public const string Variable = "MERGEKEEP_TEST_PG";

    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable);

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    private static readonly Lazy<string?> Probe = new(() =>
    {
        if (string.IsNullOrEmpty(ConnectionString))
            return "PostgreSQL tests skipped: set " + Variable + " to a connection string (.ci/run does)";
        try
        {
            var b = new NpgsqlConnectionStringBuilder(ConnectionString) { Timeout = 3 };
            using var c = new NpgsqlConnection(b.ToString());
            c.Open();
            return null;
        }
        catch (Exception e) when (e is NpgsqlException or ArgumentException or System.Net.Sockets.SocketException or TimeoutException)
        {
            return "PostgreSQL tests skipped: none reachable at " + Variable + " (" + e.Message + ")";
        }
    });

    /// <summary>Why PostgreSQL cannot be used, or null when it can.</summary>
    public static string? Unreachable => Probe.Value;

    /// <summary>A fresh schema, so each server starts empty and leaves nothing behind.</summary>
    public static async Task<(string ConnectionString, Func<Task> Drop)> NewSchemaAsync()
    {
        if (string.IsNullOrEmpty(ConnectionString)) throw new InvalidOperationException(Variable + " is not set (CI=true requires PostgreSQL)");
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(ConnectionString))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("CREATE SCHEMA " + schema, c);
            await cmd.ExecuteNonQueryAsync();
        }
        var scoped = new NpgsqlConnectionStringBuilder(ConnectionString) { SearchPath = schema }.ToString();
        return (scoped, async () =>
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(ConnectionString);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("DROP SCHEMA " + schema + " CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
        );
    }
}
