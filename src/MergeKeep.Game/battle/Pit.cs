using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Battle;

/// <summary>The pit units are thrown into; glows while a dragged unit hovers over it.</summary>
public sealed class Pit : Component
{
    public SceneObject? particles;

    public void Highlight()
    {
        if (particles == null) return;
        for (var i = 0; i < particles.ChildCount; i++)
        {
            var child = particles.GetChild(i);
            child.SetActive(true);
            child.GetComponent<ParticleEffect>()?.SetLooping(true);
        }
    }

    public void UnHighlight()
    {
        if (particles == null) return;
        for (var i = 0; i < particles.ChildCount; i++)
            particles.GetChild(i).GetComponent<ParticleEffect>()?.StopLooping();
    }
}
