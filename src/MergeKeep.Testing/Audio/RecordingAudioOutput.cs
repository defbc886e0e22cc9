/*
 * Keeps registered clips, one-shot plays and loop voices in plain collections and plays no sound.
 * A one-shot is stored with the level its group has at that moment, read from the table
 * SetGroupLevel writes, so a level must be set before the play that should show it. Loops are
 * addressed by the id StartLoop returns, which the volume and stop calls look up.
 */
namespace MergeKeep.Platform.Audio;

/// <summary>
/// A silent output that remembers what it was asked, for the tests to read.
/// </summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly Dictionary<string, float> _levels = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private int _nextVoice = 1;

    public readonly record struct Play(AudioClip Clip, string Group, float Volume, float GroupDecibels);

    public sealed class Voice
    {
        internal Voice(AudioClip clip, string group, float volume)
        {
            Clip = clip;
            Group = group;
            Volume = volume;
        }

        public AudioClip Clip { get; }
        public string Group { get; }
        public float Volume { get; internal set; }
        public bool Playing { get; internal set; } = true;
    }

    public bool IsAudible => false;
    public List<AudioClip> Registered { get; } = new();
    public List<Play> OneShots { get; } = new();
    public IReadOnlyDictionary<int, Voice> Voices => _voices;

    public void Register(AudioClip clip)
    {
        if (!Registered.Contains(clip)) Registered.Add(clip);
    }

    public void PlayOneShot(AudioClip clip, string group, float volume) =>
        OneShots.Add(new Play(clip, group, volume, GroupLevel(group)));

    public int StartLoop(AudioClip clip, string group, float volume)
    {
        // Ids count up from 1, so a stopped loop's id is not handed to the next one.
        var id = _nextVoice++;
        _voices[id] = new Voice(clip, group, volume);
        return id;
    }

    public void SetVoiceVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Volume = volume;
    }

    public void StopVoice(int voice)
    {
        // A stopped voice stays in the dictionary for tests to read; an unknown id is ignored.
        if (_voices.TryGetValue(voice, out var v)) v.Playing = false;
    }

    public void SetGroupLevel(string group, float decibels) => _levels[group] = decibels;

    /// <summary>The level last set on a group; 0 dB when never set.</summary>
    public float GroupLevel(string group) => _levels.TryGetValue(group, out var db) ? db : 0f;
}
