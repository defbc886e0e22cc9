namespace MergeKeep.Protocol;

/// <summary>
/// Which placed units the server keeps of a deck: a known type, level 1 or more, on one of the field's
/// tiles, at most <see cref="MaxUnits"/> of them. The server refuses a deck holding any other; the game
/// sends only these, so one record it keeps but cannot place never holds back the rest.
/// </summary>
public static class DeckRule
{
    public const int MaxUnits = 20;
    public const int TileCount = 20;
    public const int UnitTypeCount = 4;

    public static bool Takes(UnitInfoHolder? unit) =>
        unit != null && (int)unit.Type >= 0 && (int)unit.Type < UnitTypeCount && unit.Level >= 1
        && unit.TileIndex >= 0 && unit.TileIndex < TileCount;

    /// <summary>The units of <paramref name="units"/> the server takes, in their order.</summary>
    public static List<UnitInfoHolder> Fit(IReadOnlyList<UnitInfoHolder> units)
    {
        var kept = new List<UnitInfoHolder>(Math.Min(units.Count, MaxUnits));
        for (var i = 0; i < units.Count && kept.Count < MaxUnits; i++)
            if (Takes(units[i])) kept.Add(units[i]);
        return kept;
    }
}
