using Npgsql;

namespace MergeKeep.Server.Storage;

/// <summary>
/// How the server talks to PostgreSQL where Npgsql's defaults cost round trips or parsing: each
/// setting is applied only when the operator's connection string does not name it.
/// </summary>
internal static class PostgresTuning
{
    /// <summary>Connections of the multiplexed read source, beside the pool of the transactions.</summary>
    public const int ReadConnections = 4;

    public static void Apply(NpgsqlConnectionStringBuilder builder, string connectionString)
    {
        // The server sends a handful of statements over and over: each connection prepares them once
        // and then only binds and executes them.
        if (!Names(connectionString, "auto prepare")) builder.MaxAutoPrepare = 32;
        if (!Names(connectionString, "prepare min")) builder.AutoPrepareMinUsages = 2;
        // Nothing here changes a session's settings, so a connection handed back needs no reset
        // (which would also throw its prepared statements away).
        if (!Names(connectionString, "reset on close")) builder.NoResetOnClose = true;
    }

    /// <summary>A source for single statements outside transactions, pipelined over a few connections.</summary>
    public static NpgsqlDataSource ReadSource(NpgsqlConnectionStringBuilder tuned, string connectionString)
    {
        var reads = new NpgsqlConnectionStringBuilder(tuned.ConnectionString);
        if (!Names(connectionString, "multiplexing")) reads.Multiplexing = true;
        if (!Names(connectionString, "pool size")) reads.MaxPoolSize = ReadConnections;
        return NpgsqlDataSource.Create(reads.ToString());
    }

    private static bool Names(string connectionString, string key) =>
        connectionString.Contains(key, StringComparison.OrdinalIgnoreCase);
}
