namespace MergeKeep.Server.Tests.Support;

/// <summary>One server per store for a whole test class; tests that need an empty store start their own.</summary>
public sealed class SharedServers : IAsyncLifetime
{
    private readonly Dictionary<StoreKind, Task<TestServer>> _servers = [];
    private readonly Lock _gate = new();

    public Task<TestServer> GetAsync(StoreKind kind)
    {
        lock (_gate)
        {
            if (!_servers.TryGetValue(kind, out var server))
            {
                server = TestServer.StartAsync(kind);
                _servers[kind] = server;
            }
            return server;
        }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var task in _servers.Values)
        {
            if (task.IsCompletedSuccessfully) await task.Result.DisposeAsync();
        }
    }
}
