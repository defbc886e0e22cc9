using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Tutorial;

/// <summary>
/// The first stage's opening hint plays in parts: its own clip calls these as it goes, and the lord
/// joins in for the last part.
/// </summary>
public sealed class Stage1Tut : Component
{
    public SceneObject? lord;

    public void State1Over() => GetComponent<Animator>()?.SetBool("State1Over", true);

    public void State2Over() => GetComponent<Animator>()?.SetBool("State2Over", true);

    public void Part3LordAnim() => lord?.GetComponent<Animator>()?.SetBool("StartPart3", true);
}
