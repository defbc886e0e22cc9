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
            var effect = child.GetComponent<ParticleEffect>();
            if (effect == null) continue;
            // Starting an effect takes its template's loop setting, so start it before asking it to loop.
            if (!effect.IsPlaying) effect.Play();
            effect.SetLooping(true);
        }
    }

    public void UnHighlight()
    {
        if (particles == null) return;
        for (var i = 0; i < particles.ChildCount; i++)
            particles.GetChild(i).GetComponent<ParticleEffect>()?.StopLooping();
    }
}
