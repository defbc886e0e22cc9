using System.Text.Json.Serialization;

namespace MergeKeep.Protocol;

/// <summary>One tile index as the server keeps it.</summary>
public sealed class UserTile
{
    [JsonInclude] public int index;

    public UserTile() { }

    public UserTile(int index) => this.index = index;
}
