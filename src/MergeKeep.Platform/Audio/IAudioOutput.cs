namespace MergeKeep.Platform.Audio;

/// <summary>
/// Where sound goes: the desktop program plays it on the sound card, tests record it. Sounds play
/// on named groups (the mixer's buses); a group's level in decibels scales every sound on it, the
/// ones already playing included.
/// </summary>
public interface IAudioOutput
{
    /// <summary>False when nothing can be heard (no device): everything is accepted and dropped.</summary>
    bool IsAudible { get; }

    /// <summary>Prepares a clip so its first play does not stall a frame. Registering twice is harmless.</summary>
    void Register(AudioClip clip);

    /// <summary>Plays a clip once, at a volume 0..1, on a group.</summary>
    void PlayOneShot(AudioClip clip, string group, float volume);

    /// <summary>Starts a clip looping (music); returns the voice that the other calls name.</summary>
    int StartLoop(AudioClip clip, string group, float volume);

    void SetVoiceVolume(int voice, float volume);

    void StopVoice(int voice);

    /// <summary>Sets a group's level in decibels (0 = as recorded, -80 = silent).</summary>
    void SetGroupLevel(string group, float decibels);
}

/// <summary>The mixer groups the game plays on.</summary>
public static class AudioGroups
{
    public const string Master = "Master";
    public const string Sfx = "SFX";
    public const string Music = "Music";

    /// <summary>At or below this level a group is treated as silent.</summary>
    public const float SilentDecibels = -80f;

    /// <summary>The linear gain of a level in decibels.</summary>
    public static float Gain(float decibels) =>
        decibels <= SilentDecibels ? 0f : MathF.Pow(10f, decibels / 20f);
}
