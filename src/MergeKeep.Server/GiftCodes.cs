namespace MergeKeep.Server;

/// <summary>What an operator may name a gift code and how a currency is written, for every place that adds one.</summary>
public static class GiftCodes
{
    /// <summary>1 to 32 characters without spaces or control characters.</summary>
    public static bool IsCode(string? code)
    {
        if (code == null || code.Length is 0 or > RequestRules.MaxCodeLength) return false;
        foreach (var c in code)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        }
        return true;
    }

    /// <summary>"coin"/"coins"/"0" is 0, "gem"/"gems"/"1" is 1, letter case aside.</summary>
    public static bool TryCurrency(string? text, out int currency)
    {
        currency = text?.ToLowerInvariant() switch
        {
            "coin" or "coins" or "0" => 0,
            "gem" or "gems" or "1" => 1,
            _ => -1,
        };
        return currency >= 0;
    }

    public static string CurrencyName(int currency) => currency == 0 ? "coins" : "gems";
}
