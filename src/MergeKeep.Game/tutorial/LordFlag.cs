using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Tutorial;

/// <summary>
/// A hint that cues the guide character: when the hint appears it raises one animation flag on the
/// lord, who plays the matching gesture. Flags are only ever raised; a new hint is a new lord.
/// </summary>
public abstract class LordFlag : Component
{
    /// <summary>The guide character's object inside this hint.</summary>
    public SceneObject? lord;

    /// <summary>The animation flag this hint raises on the lord.</summary>
    public abstract string Flag { get; }

    protected override void Awake()
    {
        if (lord == null) return;
        lord.GetComponent<Animator>()?.SetBool(Flag, true);
    }
}
