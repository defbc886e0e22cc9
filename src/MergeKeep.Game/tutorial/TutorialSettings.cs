namespace MergeKeep.Game.Tutorial;

/// <summary>
/// Whether the tutorial runs, given with the services. A player's game always has it; test services
/// leave it out so the many tests about other things start on a quiet stage 1, and the tutorial's own
/// tests ask for it.
/// </summary>
public sealed class TutorialSettings
{
    public static readonly TutorialSettings On = new(true);
    public static readonly TutorialSettings Off = new(false);

    public TutorialSettings(bool enabled) => Enabled = enabled;

    public bool Enabled { get; }
}
