using MergeKeep.Platform.Runtime;

namespace MergeKeep.Platform.Audio;

/// <summary>
/// Plays a clip on a mixer group. A looping source (music) keeps one voice whose volume follows
/// <see cref="Volume"/>; a one-shot source plays once and, when <see cref="RemoveWhenDone"/> is set,
/// removes its object after the clip has run (sound templates copied under a holder do that).
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public string OutputGroup = AudioGroups.Master;
    public bool Loop;
    public bool PlayOnAwake;
    public bool RemoveWhenDone;
    private float _volume = 1f;
    private int _voice;
    private float _elapsed;

    public bool IsPlaying { get; private set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != 0) Output.SetVoiceVolume(_voice, _volume);
        }
    }

    private IAudioOutput Output => Runtime.Services.Audio();

    protected internal override void Awake()
    {
        _voice = 0;
        IsPlaying = false;
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (Clip == null) return;
        var output = Output;
        if (Loop)
        {
            if (_voice != 0) output.StopVoice(_voice);
            _voice = output.StartLoop(Clip, OutputGroup, _volume);
        }
        else
        {
            output.PlayOneShot(Clip, OutputGroup, _volume);
        }
        _elapsed = 0f;
        IsPlaying = true;
    }

    public void Stop()
    {
        if (_voice != 0) Output.StopVoice(_voice);
        _voice = 0;
        IsPlaying = false;
    }

    protected internal override void Update()
    {
        if (!IsPlaying || Loop || Clip == null) return;
        // Sound runs on real time: a paused game (settings open) still lets a blip finish.
        _elapsed += Runtime.UnscaledDeltaTime;
        if (_elapsed < Clip.Length) return;
        IsPlaying = false;
        if (RemoveWhenDone) Destroy(GameObject);
    }

    private bool _resumeOnEnable;

    // A hidden holder falls silent and sounds again when shown: a loop must not play on unseen.
    protected internal override void OnDisable()
    {
        _resumeOnEnable = Loop && IsPlaying;
        if (_resumeOnEnable) Stop();
    }

    protected internal override void OnEnable()
    {
        if (_resumeOnEnable) Play();
        _resumeOnEnable = false;
    }

    protected internal override void OnDestroy() => Stop();
}
