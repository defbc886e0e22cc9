using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Platform.Services;

/// <summary>
/// Everything the game reaches outside itself. The desktop program fills it with the real services;
/// tests with the scriptable ones. Later services (ads, store, HTTP, audio) register by type.
/// </summary>
public sealed class PlatformServices
{
    private readonly Dictionary<Type, object> _extra = new();

    public IKeyValueStore Storage { get; set; } = new MemoryKeyValueStore();
    public IAnalytics Analytics { get; set; } = new RecordingAnalytics();
    public IDebugLog Log { get; set; } = new MemoryDebugLog();
    public IDeviceInfo Device { get; set; } = new FixedDeviceInfo("test-device");
    public IRandomSource Random { get; set; } = new SeededRandom(12345);
    public IClock Clock { get; set; } = new SteppedClock();
    public IApplication Application { get; set; } = new ScriptedApplication();

    public void Set<T>(T service) where T : class => _extra[typeof(T)] = service;

    public T? Get<T>() where T : class => _extra.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
