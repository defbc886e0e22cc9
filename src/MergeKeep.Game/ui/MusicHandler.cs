using MergeKeep.Game.Data;
using MergeKeep.Platform.Audio;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.UI;

/// <summary>
/// Sits on the scene's "BGMusic" object beside its audio source: when the scene starts the music
/// takes the player's stored music level, and the settings slider shows it. The music never stops;
/// there is no music mute, only the slider.
/// </summary>
public sealed class MusicHandler : Component
{
    public const string ObjectName = "BGMusic";

    protected override void Awake()
    {
        var source = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        if (source.Clip != null) return;
        source.Clip = Track.Loop;
        source.Loop = true;
        source.OutputGroup = AudioGroups.Music;
        Runtime.Services.Audio().Register(source.Clip);
    }

    protected override void Start()
    {
        var value = DataManager.Instance?.MusicValue ?? 1f;
        var source = GetComponent<AudioSource>();
        if (source != null)
        {
            source.Volume = value;
            if (!source.IsPlaying) source.Play();
        }
        InGameGuiManager.Instance?.musicSlider?.GetComponent<UISlider>()?.SetValueWithoutNotify(value);
    }

    /// <summary>The music slider moved: the music follows it and the player's setting is stored.</summary>
    public static void AdjustVolume()
    {
        var runtime = SceneRuntime.CurrentOrNull;
        var slider = InGameGuiManager.Instance?.musicSlider?.GetComponent<UISlider>();
        if (runtime == null || slider == null) return;
        var value = slider.Value;
        var source = runtime.Find(ObjectName)?.GetComponent<AudioSource>();
        if (source != null) source.Volume = value;
        var data = DataManager.Instance;
        if (data == null) return;
        data.MusicValue = value;
        data.SaveMusicInDevice();
    }

    /// <summary>
    /// The background loop, synthesized once per process: eight bars of a bright I–V–vi–IV tune with
    /// bass, a plucked arpeggio, a soft pad, a little melody and a light beat.
    /// </summary>
    private static class Track
    {
        private const int Rate = 22050;
        private const float Bpm = 108f;
        private const float Beat = 60f / Bpm;
        private const float Bar = Beat * 4f;
        private const int Bars = 8;

        private static readonly Lazy<AudioClip> Clip = new(Build);

        public static AudioClip Loop => Clip.Value;

        private static AudioClip Build()
        {
            // Chords as semitones from A4: C, G, Am, F, C, G, F, G.
            int[][] chords =
            {
                new[] { -9, -5, -2 }, new[] { -2, 2, 5 }, new[] { 0, 3, 7 }, new[] { -4, 0, 3 },
                new[] { -9, -5, -2 }, new[] { -2, 2, 5 }, new[] { -4, 0, 3 }, new[] { -2, 2, 5 },
            };
            // The tune, one entry an eighth note, -99 a rest (C major pentatonic around C5).
            int[] melody =
            {
                3, -99, 7, 10, 12, -99, 10, 7,
                5, -99, 7, 5, 2, -99, -99, -99,
                3, -99, 7, 3, 0, -99, 3, 7,
                8, -99, 7, 5, 3, -99, -99, -99,
                3, -99, 7, 10, 15, -99, 12, 10,
                14, -99, 12, 10, 7, -99, 5, 7,
                8, -99, 12, 10, 8, -99, 7, 5,
                7, -99, -99, 10, 7, -99, -99, -99,
            };
            var loopSeconds = Bar * Bars;
            var s = new Synth(loopSeconds + 1.5f, Rate, 7);
            for (var b = 0; b < Bars; b++)
            {
                var t0 = b * Bar;
                var chord = chords[b];
                var root = Synth.Note(chord[0] - 24);
                s.Pluck(t0, Beat * 1.8f, root, 0.55f, 3f);
                s.Pluck(t0 + Beat * 2, Beat * 1.8f, root, 0.45f, 3f);
                s.Pluck(t0 + Beat * 3.5f, Beat * 0.5f, Synth.Note(chord[0] - 12), 0.3f, 6f);
                foreach (var n in chord)
                {
                    var f = Synth.Note(n);
                    s.Tone(t0, Bar, f, f, Waveform.Triangle, 0.07f, 0.25f, 0.6f, 4.5f, 0.004f, 1800);
                }
                for (var e = 0; e < 8; e++)
                {
                    var n = chord[e % 3] + (e >= 4 ? 12 : 0);
                    s.Pluck(t0 + e * Beat * 0.5f, Beat * 0.6f, Synth.Note(n), 0.12f, 9f);
                }
                for (var beat = 0; beat < 4; beat++)
                {
                    var tb = t0 + beat * Beat;
                    if (beat % 2 == 0) s.Tone(tb, 0.16f, 130f, 48f, Waveform.Sine, 0.5f, 0.001f, 16f);
                    else s.Noise(tb, 0.09f, 0.16f, 3200, 0.001f, 40f);
                    s.Noise(tb + Beat * 0.5f, 0.04f, 0.07f, 8000, 0.001f, 70f);
                }
            }
            for (var i = 0; i < melody.Length; i++)
            {
                if (melody[i] == -99) continue;
                var f = Synth.Note(melody[i]);
                var t = i * Beat * 0.5f;
                s.Tone(t, Beat * 0.9f, f, f, Waveform.Square, 0.1f, 0.01f, 3.5f, 5f, 0.005f, 2600);
                s.Tone(t, Beat * 0.9f, f * 2, f * 2, Waveform.Sine, 0.05f, 0.01f, 5f);
            }
            return s.Echo(Beat * 0.75f, 0.22f).ToLoopClip("music", loopSeconds, 0.7f);
        }
    }
}
