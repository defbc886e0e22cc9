namespace MergeKeep.Platform.Audio;

/// <summary>
/// The mixer: named parameters exposed over group levels, in decibels. The game speaks of
/// parameters ("SFXVol"); the output only knows groups.
/// </summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, string> _exposed = new();
    private readonly Dictionary<string, float> _values = new();

    public AudioMixer(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        Output = output;
    }

    public IAudioOutput Output { get; }

    /// <summary>Makes a group's level settable under a parameter name; it starts at 0 dB.</summary>
    public AudioMixer Expose(string parameter, string group)
    {
        _exposed[parameter] = group;
        _values.TryAdd(parameter, 0f);
        return this;
    }

    /// <summary>Sets an exposed parameter in decibels; false for a name that was never exposed.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (!_exposed.TryGetValue(parameter, out var group)) return false;
        _values[parameter] = decibels;
        Output.SetGroupLevel(group, decibels);
        return true;
    }

    public bool GetFloat(string parameter, out float decibels) => _values.TryGetValue(parameter, out decibels);
}
