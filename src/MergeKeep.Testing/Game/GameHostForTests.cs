using MergeKeep.Game.Scenes;
using MergeKeep.Game.Tutorial;
using MergeKeep.Platform.Audio;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Game;

/// <summary>The game on test services, and what a test reads back from them through its host.</summary>
public static class GameHostForTests
{
    extension(GameHost)
    {
        /// <summary>
        /// The game on test services: the given store (else an empty memory store), a stepped clock, a
        /// random source seeded with <paramref name="seed"/>, recording analytics, a memory log, a
        /// recording audio output and application, and the tutorial off (set <c>TutorialSettings.On</c>
        /// in <paramref name="adjust"/> to have it). <paramref name="adjust"/> may swap any of them
        /// before the first scene loads.
        /// </summary>
        public static GameHost ForTests(IKeyValueStore? storage = null, int seed = 7, Action<PlatformServices>? adjust = null, string firstScene = GameScenes.Loading)
        {
            var services = new PlatformServices
            {
                Storage = storage ?? new MemoryKeyValueStore(),
                Clock = new SteppedClock(),
                Random = new SeededRandom(seed),
                Analytics = new RecordingAnalytics(),
                Log = new MemoryDebugLog(),
                Device = new FixedDeviceInfo("test-device"),
                Application = new ScriptedApplication(),
            };
            services.Set<IAudioOutput>(new RecordingAudioOutput());
            // Tests of other things start on a quiet first stage; the tutorial's own tests switch it on.
            services.Set(TutorialSettings.Off);
            adjust?.Invoke(services);
            return new GameHost(services, firstScene, onTestServices: true);
        }
    }

    extension(GameHost host)
    {
        /// <summary>The analytics events the game sent, when the host records them.</summary>
        public RecordingAnalytics Analytics => host.Services.Analytics as RecordingAnalytics
            ?? throw new InvalidOperationException($"this {host} does not record analytics");

        /// <summary>The log lines the game wrote, when the host keeps them in memory.</summary>
        public MemoryDebugLog Log => host.Services.Log as MemoryDebugLog
            ?? throw new InvalidOperationException($"this {host} keeps no log in memory");
    }
}
