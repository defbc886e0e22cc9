using MergeKeep.Platform.Services;

namespace MergeKeep.Platform.Audio;

public static class AudioServices
{
    /// <summary>
    /// The registered audio output; without one a silent output is registered on first use, so the
    /// game never has to ask whether sound exists.
    /// </summary>
    public static IAudioOutput Audio(this PlatformServices services)
    {
        var output = services.Get<IAudioOutput>();
        if (output != null) return output;
        var silent = new SilentAudioOutput();
        services.Set<IAudioOutput>(silent);
        return silent;
    }
}
