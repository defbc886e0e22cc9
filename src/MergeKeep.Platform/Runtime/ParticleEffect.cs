namespace MergeKeep.Platform.Runtime;

/// <summary>
/// A particle effect: plays for <see cref="Duration"/> seconds, or loops. Told to stop looping it plays
/// out its cycle and falls silent; then it removes its object or stays, as the template says.
/// </summary>
public sealed class ParticleEffect : Component
{
    public float Duration = 1f;
    public bool Loop;
    public bool PlayOnAwake = true;
    /// <summary>Remove the object when the effect has finished (one-shot effects).</summary>
    public bool RemoveWhenDone = true;
    /// <summary>What the renderer draws: "sparks", "smoke", "blood", "outline", "glow" ...</summary>
    public string Look = "sparks";
    public Color Color = Color.White;
    public float Size = 1f;

    private bool _looping;

    public bool IsPlaying { get; private set; }
    public bool IsLooping => _looping;
    public float PlayTime { get; private set; }
    public float NormalizedTime => Duration <= 0 ? 1f : PlayTime / Duration;

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        IsPlaying = true;
        _looping = Loop;
        PlayTime = 0f;
    }

    /// <summary>Stops at once.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _looping = false;
    }

    /// <summary>Lets the current cycle finish, then falls silent.</summary>
    public void StopLooping() => _looping = false;

    public void SetLooping(bool loop)
    {
        if (loop && !IsPlaying) Play();
        _looping = loop;
    }

    protected internal override void Update()
    {
        if (!IsPlaying) return;
        PlayTime += Runtime.DeltaTime;
        if (PlayTime < Duration) return;
        if (_looping)
        {
            PlayTime %= MathF.Max(0.0001f, Duration);
            return;
        }
        IsPlaying = false;
        PlayTime = Duration;
        if (RemoveWhenDone) Destroy(GameObject);
    }
}
