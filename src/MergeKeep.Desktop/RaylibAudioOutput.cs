using MergeKeep.Platform.Audio;
using Raylib_cs;

namespace MergeKeep.Desktop;

/// <summary>
/// Sound on the machine's audio device through raylib. Effects are loaded once per clip with a few
/// aliases so the same effect can overlap itself; music streams from memory and loops. Without a
/// device (CI, Xvfb, a muted run) every call is accepted and nothing is heard. While the game is
/// paused (out of sight) what sounds is held and goes on from where it stopped on the resume.
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int AliasesPerClip = 4;

    private sealed class Loaded
    {
        public Sound Base;
        public readonly Sound[] Aliases = new Sound[AliasesPerClip];
        public readonly string[] Groups = new string[AliasesPerClip];
        public readonly float[] Volumes = new float[AliasesPerClip];
        public int Next;
    }

    private sealed class Loop
    {
        public Music Music;
        public string Group = AudioGroups.Music;
        public float Volume;
        // Raylib streams music from this buffer for as long as the stream lives.
        public byte[] Wav = Array.Empty<byte>();
    }

    private readonly Dictionary<AudioClip, Loaded> _sounds = new();
    private readonly Dictionary<int, Loop> _loops = new();
    private readonly Dictionary<string, float> _gains = new();
    private readonly bool _ready;
    private readonly List<Sound> _held = new();
    private int _nextVoice = 1;

    public RaylibAudioOutput(bool mute, Action<string> log)
    {
        if (mute) { log("audio: muted"); return; }
        SoundLibraryMessages.Silence();
        try
        {
            Raylib.InitAudioDevice();
            _ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _ready = false;
        }
        log(_ready ? "audio: device ready" : "audio: no device, running silent");
    }

    public bool IsAudible => _ready;

    /// <summary>Sound is held: the game is out of sight.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>
    /// Holds every sound where it is, or lets the held ones go on. A sound asked for while paused is
    /// not heard (a phone's game in the background is silent too); music started then waits held.
    /// </summary>
    public void SetPaused(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        if (!_ready) return;
        if (paused)
        {
            foreach (var loaded in _sounds.Values)
                foreach (var a in loaded.Aliases)
                    if (Raylib.IsSoundPlaying(a))
                    {
                        Raylib.PauseSound(a);
                        _held.Add(a);
                    }
            foreach (var loop in _loops.Values) Raylib.PauseMusicStream(loop.Music);
            return;
        }
        foreach (var a in _held) Raylib.ResumeSound(a);
        _held.Clear();
        foreach (var loop in _loops.Values) Raylib.ResumeMusicStream(loop.Music);
    }

    public void Register(AudioClip clip)
    {
        if (!_ready || _sounds.ContainsKey(clip)) return;
        var wave = Raylib.LoadWaveFromMemory(".wav", WavEncoder.Encode(clip.Samples, clip.SampleRate));
        var loaded = new Loaded { Base = Raylib.LoadSoundFromWave(wave) };
        Raylib.UnloadWave(wave);
        for (var i = 0; i < AliasesPerClip; i++)
        {
            loaded.Aliases[i] = Raylib.LoadSoundAlias(loaded.Base);
            loaded.Groups[i] = AudioGroups.Master;
        }
        _sounds[clip] = loaded;
    }

    public void PlayOneShot(AudioClip clip, string group, float volume)
    {
        if (!_ready || IsPaused) return;
        if (!_sounds.TryGetValue(clip, out var loaded))
        {
            Register(clip);
            loaded = _sounds[clip];
        }
        var i = loaded.Next;
        loaded.Next = (i + 1) % AliasesPerClip;
        loaded.Groups[i] = group;
        loaded.Volumes[i] = volume;
        var sound = loaded.Aliases[i];
        Raylib.SetSoundVolume(sound, volume * Gain(group));
        Raylib.PlaySound(sound);
    }

    public int StartLoop(AudioClip clip, string group, float volume)
    {
        var id = _nextVoice++;
        if (!_ready) return id;
        var loop = new Loop { Group = group, Volume = volume, Wav = WavEncoder.Encode(clip.Samples, clip.SampleRate) };
        loop.Music = Raylib.LoadMusicStreamFromMemory(".wav", loop.Wav);
        loop.Music.Looping = true;
        Raylib.SetMusicVolume(loop.Music, volume * Gain(group));
        Raylib.PlayMusicStream(loop.Music);
        if (IsPaused) Raylib.PauseMusicStream(loop.Music);
        _loops[id] = loop;
        return id;
    }

    public void SetVoiceVolume(int voice, float volume)
    {
        if (!_loops.TryGetValue(voice, out var loop)) return;
        loop.Volume = volume;
        Raylib.SetMusicVolume(loop.Music, volume * Gain(loop.Group));
    }

    public void StopVoice(int voice)
    {
        if (!_loops.Remove(voice, out var loop)) return;
        Raylib.StopMusicStream(loop.Music);
        Raylib.UnloadMusicStream(loop.Music);
    }

    public void SetGroupLevel(string group, float decibels)
    {
        _gains[group] = AudioGroups.Gain(decibels);
        if (!_ready) return;
        // A level applies at once, to what is already sounding as well.
        foreach (var loaded in _sounds.Values)
            for (var i = 0; i < AliasesPerClip; i++)
                if (loaded.Groups[i] == group) Raylib.SetSoundVolume(loaded.Aliases[i], loaded.Volumes[i] * Gain(group));
        foreach (var loop in _loops.Values)
            if (loop.Group == group) Raylib.SetMusicVolume(loop.Music, loop.Volume * Gain(group));
    }

    /// <summary>Keeps the music streams fed; called once a frame.</summary>
    public void Pump()
    {
        if (!_ready || IsPaused) return;
        foreach (var loop in _loops.Values) Raylib.UpdateMusicStream(loop.Music);
    }

    private float Gain(string group) =>
        (_gains.TryGetValue(group, out var g) ? g : 1f) * (group != AudioGroups.Master && _gains.TryGetValue(AudioGroups.Master, out var m) ? m : 1f);

    public void Dispose()
    {
        if (!_ready) return;
        foreach (var loop in _loops.Values) Raylib.UnloadMusicStream(loop.Music);
        _loops.Clear();
        foreach (var loaded in _sounds.Values)
        {
            foreach (var a in loaded.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(loaded.Base);
        }
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
