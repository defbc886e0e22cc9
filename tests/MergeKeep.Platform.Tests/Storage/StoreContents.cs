/*
 * Decides whether two store snapshots are identical and, through the asserting wrapper, prints
 * both sides in ordinal key order when they are not.
 */
namespace MergeKeep.Platform.Tests.Storage;

/// <summary>Compares store snapshots exactly: same keys, same value types, floats bit for bit.</summary>
public static class StoreContents
{
    public static bool Same(IReadOnlyDictionary<string, object> expected, IReadOnlyDictionary<string, object> actual)
    {
        // With equal counts, finding every expected key below also rules out extra keys in the
        // actual snapshot.
        if (expected.Count != actual.Count)
            return false;
        foreach (KeyValuePair<string, object> pair in expected)
        {
            if (!actual.TryGetValue(pair.Key, out object? value) || !SameValue(pair.Value, value))
                return false;
        }
        return true;
    }

    public static void AssertSame(IReadOnlyDictionary<string, object> expected, IReadOnlyDictionary<string, object> actual) =>
        Assert.True(Same(expected, actual), $"expected {Describe(expected)}\nbut found {Describe(actual)}");

    public static string Describe(IReadOnlyDictionary<string, object> contents) =>
        "{" + string.Join(", ", contents.OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => FormattableString.Invariant($"{p.Key}={p.Value}:{p.Value.GetType().Name}"))) + "}";

    /// <summary>
    /// The type is part of equality, so int 1 and long 1 differ. The float case tells 0f from -0f,
    /// which Equals would treat as the same.
    /// </summary>
    private static bool SameValue(object a, object b) => (a, b) switch
    {
        (float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y),
        _ => a.GetType() == b.GetType() && a.Equals(b),
    };
}
