namespace MergeKeep.Platform.Audio;

public enum Waveform { Sine, Triangle, Square, Saw, Noise }

/// <summary>
/// A small additive synthesizer for building clips in code: voices with a pitch glide, an
/// attack/decay envelope, vibrato and a one-pole low-pass, mixed into a buffer. Deterministic for a
/// given seed, so a sound is the same on every run.
/// </summary>
public sealed class Synth
{
    public const int DefaultSampleRate = 44100;

    private readonly float[] _buffer;
    private readonly Random _random;

    public Synth(float seconds, int sampleRate = DefaultSampleRate, int seed = 1)
    {
        SampleRate = sampleRate;
        _buffer = new float[Math.Max(1, (int)(seconds * sampleRate))];
#pragma warning disable RS0030 // noise for a synthesized sound, seeded, never a game draw
        _random = new Random(seed);
#pragma warning restore RS0030
    }

    public int SampleRate { get; }
    public float Seconds => _buffer.Length / (float)SampleRate;

    /// <summary>
    /// Adds one voice: from <paramref name="start"/> for <paramref name="duration"/> seconds, its pitch
    /// gliding exponentially from f0 to f1, shaped by a linear attack and an exponential decay.
    /// </summary>
    public Synth Tone(float start, float duration, float f0, float f1, Waveform wave, float amplitude,
        float attack = 0.005f, float decay = 0f, float vibratoHz = 0f, float vibratoDepth = 0f, float lowPassHz = 0f)
    {
        var from = (int)(start * SampleRate);
        var count = (int)(duration * SampleRate);
        var phase = 0.0;
        var lp = 0f;
        var alpha = lowPassHz > 0 ? 1f - MathF.Exp(-2f * MathF.PI * lowPassHz / SampleRate) : 1f;
        var ratio = f0 > 0 && f1 > 0 ? MathF.Log(f1 / f0) : 0f;
        for (var i = 0; i < count; i++)
        {
            var idx = from + i;
            if (idx < 0) continue;
            if (idx >= _buffer.Length) break;
            var t = i / (float)SampleRate;
            var u = count <= 1 ? 0f : i / (float)(count - 1);
            var f = ratio == 0f ? f0 : f0 * MathF.Exp(ratio * u);
            if (vibratoHz > 0) f *= 1f + vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoHz * t);
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            var p = (float)phase;
            var s = wave switch
            {
                Waveform.Sine => MathF.Sin(2f * MathF.PI * p),
                Waveform.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
                Waveform.Square => p < 0.5f ? 0.8f : -0.8f,
                Waveform.Saw => 2f * p - 1f,
                _ => (float)(_random.NextDouble() * 2.0 - 1.0),
            };
            lp += alpha * (s - lp);
            var env = Envelope(t, duration, attack, decay);
            _buffer[idx] += lp * env * amplitude;
        }
        return this;
    }

    /// <summary>Adds a burst of filtered noise (hits, whooshes, thumps).</summary>
    public Synth Noise(float start, float duration, float amplitude, float lowPassHz, float attack = 0.002f, float decay = 0f) =>
        Tone(start, duration, 0f, 0f, Waveform.Noise, amplitude, attack, decay, lowPassHz: lowPassHz);

    /// <summary>Adds a plucked note: a few harmonics with a fast attack and a decay.</summary>
    public Synth Pluck(float start, float duration, float frequency, float amplitude, float decay = 6f)
    {
        Tone(start, duration, frequency, frequency, Waveform.Triangle, amplitude, 0.004f, decay);
        Tone(start, duration, frequency * 2f, frequency * 2f, Waveform.Sine, amplitude * 0.35f, 0.004f, decay * 1.6f);
        Tone(start, duration, frequency * 3f, frequency * 3f, Waveform.Sine, amplitude * 0.12f, 0.004f, decay * 2.2f);
        return this;
    }

    /// <summary>A short echo: the buffer plus a delayed, quieter copy of itself.</summary>
    public Synth Echo(float delaySeconds, float feedback)
    {
        var d = (int)(delaySeconds * SampleRate);
        if (d <= 0) return this;
        for (var i = d; i < _buffer.Length; i++) _buffer[i] += _buffer[i - d] * feedback;
        return this;
    }

    /// <summary>Scales the buffer so its loudest sample reaches <paramref name="peak"/>; fades both ends.</summary>
    public float[] Build(float peak = 0.9f, float fadeSeconds = 0.004f)
    {
        var max = 0f;
        foreach (var s in _buffer) max = MathF.Max(max, MathF.Abs(s));
        var gain = max > 0 ? peak / max : 0f;
        var fade = Math.Min(_buffer.Length / 2, (int)(fadeSeconds * SampleRate));
        for (var i = 0; i < _buffer.Length; i++)
        {
            var g = gain;
            if (i < fade) g *= i / (float)fade;
            var back = _buffer.Length - 1 - i;
            if (back < fade) g *= back / (float)fade;
            _buffer[i] = Math.Clamp(_buffer[i] * g, -1f, 1f);
        }
        return _buffer;
    }

    public AudioClip ToClip(string name, float peak = 0.9f) => new(name, Build(peak), SampleRate);

    /// <summary>
    /// A seamless loop of <paramref name="loopSeconds"/>: whatever rings on past the end is folded
    /// back onto the start, so notes carry over the seam instead of being cut.
    /// </summary>
    public AudioClip ToLoopClip(string name, float loopSeconds, float peak = 0.8f)
    {
        var length = Math.Min(_buffer.Length, (int)(loopSeconds * SampleRate));
        var loop = new float[length];
        for (var i = 0; i < _buffer.Length; i++) loop[i % length] += _buffer[i];
        var max = 0f;
        foreach (var s in loop) max = MathF.Max(max, MathF.Abs(s));
        var gain = max > 0 ? peak / max : 0f;
        for (var i = 0; i < loop.Length; i++) loop[i] = Math.Clamp(loop[i] * gain, -1f, 1f);
        return new AudioClip(name, loop, SampleRate);
    }

    /// <summary>The frequency of a note: semitones from A4 (440 Hz).</summary>
    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    private static float Envelope(float t, float duration, float attack, float decay)
    {
        var a = attack > 0 ? MathF.Min(1f, t / attack) : 1f;
        var d = decay > 0 ? MathF.Exp(-decay * t) : 1f;
        // A short release so a voice never ends on a click.
        var release = MathF.Min(1f, (duration - t) / 0.01f);
        return a * d * MathF.Max(0f, release);
    }
}
