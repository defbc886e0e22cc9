using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Platform.Services;

/// <summary>
/// Everything the game reaches outside itself. The desktop program fills it with the real services;
/// tests with the scriptable ones. Later services (ads, store, HTTP, audio) register by type.
/// A service nobody gave has no stand-in where one would hide a fault: the storage, the device id and
/// the application say they are missing when first used (a memory store would lose a player's
/// progress without a word). Analytics left out send nothing, and the log left out writes to
/// standard error.
/// </summary>
public sealed class PlatformServices
{
    private readonly Dictionary<Type, object> _extra = new();

    public IKeyValueStore Storage { get => field ?? throw Missing(nameof(Storage), "device storage"); set; }
    public IAnalytics Analytics { get; set; } = new NoAnalytics();
    public IDebugLog Log { get; set; } = new ConsoleDebugLog();
    public IDeviceInfo Device { get => field ?? throw Missing(nameof(Device), "device id"); set; }
    public IRandomSource Random { get; set; } = new SeededRandom(12345);
    public IClock Clock { get; set; } = new SteppedClock();
    public IApplication Application { get => field ?? throw Missing(nameof(Application), "application to quit and open links"); set; }

    public void Set<T>(T service) where T : class => _extra[typeof(T)] = service;

    public T? Get<T>() where T : class => _extra.TryGetValue(typeof(T), out var s) ? (T)s : null;

    private static InvalidOperationException Missing(string property, string what) =>
        new($"no {what} was given to the game (PlatformServices.{property} is not set)");
}
