using System.Numerics;

namespace MergeKeep.Platform.Runtime;

/// <summary>
/// What the renderer draws for a world object: a sprite name it knows how to paint (all art is drawn
/// by code), a size in world units, a colour, and an optional level or label to show on it.
/// </summary>
public sealed class Look : Component
{
    public string Sprite = "box";
    public Vector2 Size = Vector2.One;
    public Color Color = Color.White;
    public bool FlipX;
    public bool Visible = true;
    /// <summary>A number painted on the sprite (a unit's level); 0 shows none.</summary>
    public int Badge;
    public string Label = "";
}
