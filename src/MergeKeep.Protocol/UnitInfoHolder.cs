/*
 * Carries one unit as three unchecked values between JSON and the deck code; `DeckRule.Takes`
 * judges their ranges.
 */
namespace MergeKeep.Protocol;

/// <summary>One stored unit of the roster: what it is and which tile it stands on.</summary>
public sealed class UnitInfoHolder
{
    private UnitTypes _type;
    private int _level;
    private int _tileIndex;

    /// <summary>
    /// The JSON reader starts here and then calls the setters, so an omitted Level stays 0, which
    /// `DeckRule.Takes` turns down.
    /// </summary>
    public UnitInfoHolder() { }

    public UnitInfoHolder(UnitTypes type, int level, int tileIndex)
    {
        _type = type;
        _level = level;
        _tileIndex = tileIndex;
    }

    public UnitTypes Type { get => _type; set => _type = value; }
    public int Level { get => _level; set => _level = value; }
    public int TileIndex { get => _tileIndex; set => _tileIndex = value; }

    public override bool Equals(object? obj) =>
        obj is UnitInfoHolder o && o._level == _level && o._type == _type && o._tileIndex == _tileIndex;

    /// <summary>
    /// Hashes the same three settable values Equals compares, so changing a unit held in a hash set
    /// or as a dictionary key makes lookups miss it.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(_type, _level, _tileIndex);

    public override string ToString() => $"{_type} L{_level} @{_tileIndex}";
}
