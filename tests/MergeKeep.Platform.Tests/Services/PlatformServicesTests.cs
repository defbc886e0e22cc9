/*
 * Checks how PlatformServices behaves when a service was not supplied. Storage, Device and
 * Application throw on reading until they are set, whereas audio falls back to a silent output
 * that is kept and returned again.
 */
using MergeKeep.Platform.Audio;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Platform.Tests.Services;

public class PlatformServicesTests
{
    /// <summary>
    /// A row holds the property's name, a way to read it and a way to supply it, so one test body
    /// covers all three services.
    /// </summary>
    public static TheoryData<string, Func<PlatformServices, object>, Action<PlatformServices>> Required => new()
    {
        { "Storage", static s => s.Storage, static s => s.Storage = new MemoryKeyValueStore() },
        { "Device", static s => s.Device, static s => s.Device = new FixedDeviceInfo("d") },
        { "Application", static s => s.Application, static s => s.Application = new ScriptedApplication() },
    };

    [Theory]
    [MemberData(nameof(Required))]
    public void A_service_that_has_no_harmless_stand_in_says_it_was_not_given(string property, Func<PlatformServices, object> read, Action<PlatformServices> give)
    {
        var services = new PlatformServices();

        var e = Assert.Throws<InvalidOperationException>(() => read(services));
        // The message must name the missing property, so that a failed start tells which service
        // to supply.
        Assert.Contains("PlatformServices." + property, e.Message, StringComparison.Ordinal);

        give(services);
        Assert.NotNull(read(services));
    }

    [Fact]
    public void Without_an_audio_output_the_game_gets_one_silent_output_and_a_registered_one_wins()
    {
        var services = new PlatformServices();
        var silent = services.Audio();
        Assert.False(silent.IsAudible);
        Assert.Same(silent, services.Audio());
        // A source counts a voice of 0 as not playing.
        Assert.NotEqual(0, silent.StartLoop(new AudioClip("music", new float[8], 8000), AudioGroups.Music, 1));

        var other = new PlatformServices();
        var recording = new RecordingAudioOutput();
        // Registered before the first call of Audio, so no silent output has been handed out yet.
        other.Set<IAudioOutput>(recording);
        Assert.Same(recording, other.Audio());
    }
}
