/*
 * Holds a string, int or float under a kind tag, so numbers stay unboxed until ToObject turns them
 * into plain objects.
 */
namespace MergeKeep.Platform.Storage;

internal enum StoredKind : byte
{
    /// <summary>
    /// Numbering starts at 1, so a default StoredValue, with kind 0, matches none of these.
    /// </summary>
    String = 1,
    Int = 2,
    Float = 3,
}

/// <summary>One typed value of a key-value store; the kind decides which getter may see it.</summary>
internal readonly struct StoredValue
{
    private StoredValue(StoredKind kind, string? text, int number, float real)
    {
        Kind = kind;
        Text = text;
        Int = number;
        Float = real;
    }

    public StoredKind Kind { get; }
    public string? Text { get; }
    public int Int { get; }
    public float Float { get; }

    public static StoredValue OfString(string value) => new(StoredKind.String, value, 0, 0f);
    public static StoredValue OfInt(int value) => new(StoredKind.Int, null, value, 0f);
    public static StoredValue OfFloat(float value) => new(StoredKind.Float, null, 0, value);

    /// <summary>
    /// Matches the exact runtime type: a long or double is refused, not narrowed.
    /// </summary>
    public static StoredValue FromObject(object value) => value switch
    {
        string s => OfString(s),
        int i => OfInt(i),
        float f => OfFloat(f),
        _ => throw new ArgumentException(
            $"A stored value is a string, an int or a float, not {value.GetType().Name}.", nameof(value)),
    };

    /// <summary>
    /// Boxes numbers under their own type, so FromObject(5).ToObject() is again an int.
    /// </summary>
    public object ToObject() => Kind switch
    {
        StoredKind.String => Text!,
        StoredKind.Int => Int,
        _ => Float,
    };
}
