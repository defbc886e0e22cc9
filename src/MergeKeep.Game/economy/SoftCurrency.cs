using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Economy;

/// <summary>A coin dropped on the field: tapped, it flies to the coin counter and pays on arrival.</summary>
public sealed class SoftCurrency : Component
{
    public int value = 1;
    private bool _collect;

    public bool Collected { get => _collect; set => _collect = value; }

    public void DontDestroy() => _collect = true;
}
