namespace MergeKeep.Platform.Audio;

/// <summary>Where sound goes when the program gave the game no output: nothing is heard, everything is accepted.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private int _nextVoice = 1;

    public bool IsAudible => false;

    public void Register(AudioClip clip)
    {
    }

    public void PlayOneShot(AudioClip clip, string group, float volume)
    {
    }

    // Each loop still gets a voice of its own: a source takes voice 0 for one that is not playing.
    public int StartLoop(AudioClip clip, string group, float volume) => _nextVoice++;

    public void SetVoiceVolume(int voice, float volume)
    {
    }

    public void StopVoice(int voice)
    {
    }

    public void SetGroupLevel(string group, float decibels)
    {
    }
}
