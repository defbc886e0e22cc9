/*
 * Makes request bodies from JSON schemas and judges bodies against them. Valid draws a body,
 * Broken derives faulty variants from it, and Allows decides whether a schema permits a given
 * body, so a test can compare that verdict with the server's answer. The three walk the schema
 * recursively, resolve references first and read keywords through the small helpers at the end.
 * Valid, and Broken through it, draw from one seeded generator, so the same seed gives the same
 * bodies only if the calls come in the same order.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace MergeKeep.Server.Tests.Support;

/// <summary>
/// Bodies made from an OpenAPI document's JSON schemas, and the document's verdict on a body. Only the
/// keywords the server's document uses: type (one or a list), $ref into the components, properties,
/// required, items, minimum/maximum, minLength/maxLength, maxItems and pattern.
/// </summary>
public sealed class SchemaBodies(JsonElement document, int seed)
{
    // Letters that are one character, one text element and one UTF-16 unit each, Persian included,
    // so the schema's lengths, the server's and a reader's agree.
    private const string Alphabet = "abcXYZ019 _-.!سلامدوست";

    private readonly Random _random = new(seed);

    /// <summary>The schema a reference names, or the schema itself.</summary>
    public JsonElement Resolve(JsonElement schema)
    {
        // References are followed until a schema without one is reached, so a reference to a
        // reference works, but a circle of bare references would never end. Keywords beside $ref
        // are ignored.
        while (schema.TryGetProperty("$ref", out var reference))
        {
            // Cuts off the fixed prefix: "#/components/schemas/Login" gives "Login". A reference
            // of another form does not fit this slice.
            var name = reference.GetString()!["#/components/schemas/".Length..];
            schema = document.GetProperty("components").GetProperty("schemas").GetProperty(name);
        }
        return schema;
    }

    /// <summary>A body the schema allows, drawn at random: edges of every range often, the middle too.</summary>
    public JsonNode? Valid(JsonElement schema)
    {
        schema = Resolve(schema);
        // A nullable schema such as ["string", "null"] is drawn as a string, so null never comes
        // from here; Broken supplies it.
        switch (Types(schema).First(t => t != "null"))
        {
            case "integer":
                {
                    var min = Bound(schema, "minimum") ?? int.MinValue;
                    var max = Bound(schema, "maximum") ?? int.MaxValue;
                    // A quarter of the draws give each bound and half fall between. NextDouble
                    // stays below 1 and the cast drops the fraction, so for 1 to 10 the last case
                    // gives at most 1 + 8 = 9, and 10 comes from the max case.
                    return JsonValue.Create(_random.Next(4) switch
                    {
                        0 => min,
                        1 => max,
                        _ => min + (long)(_random.NextDouble() * (max - min)),
                    });
                }
            case "string":
                {
                    var min = Length(schema, "minLength") ?? 0;
                    // Without maxLength the longest text is 40 characters, and a larger maxLength
                    // is cut to 200 to keep bodies small. The pattern keyword is not consulted, so
                    // the characters in Alphabet have to satisfy it.
                    var max = Math.Min(Length(schema, "maxLength") ?? 40, 200);
                    // Next excludes its upper end, hence max + 1.
                    var length = _random.Next(3) switch { 0 => min, 1 => max, _ => _random.Next(min, max + 1) };
                    var text = new char[length];
                    for (var i = 0; i < length; i++) text[i] = Alphabet[_random.Next(Alphabet.Length)];
                    return JsonValue.Create(new string(text));
                }
            case "boolean":
                return JsonValue.Create(_random.Next(2) == 0);
            case "array":
                {
                    // Lists hold up to 8 items when no maxItems is given, and never more than 32.
                    var max = Math.Min(Length(schema, "maxItems") ?? 8, 32);
                    var count = _random.Next(3) switch { 0 => 0, 1 => max, _ => _random.Next(0, max + 1) };
                    var array = new JsonArray();
                    for (var i = 0; i < count; i++) array.Add(Valid(schema.GetProperty("items")));
                    return array;
                }
            default:
                {
                    var required = Required(schema);
                    var obj = new JsonObject();
                    foreach (var property in Properties(schema))
                    {
                        // Optional members are sometimes left out.
                        if (!required.Contains(property.Name) && _random.Next(4) == 0) continue;
                        // The recursion has no depth limit, so a schema that requires a member of
                        // its own type would not end.
                        obj[property.Name] = Valid(property.Value);
                    }
                    return obj;
                }
        }
    }

    /// <summary>
    /// Variants of a body that break one rule each somewhere inside it: a wrong type, null, a number as
    /// text or with a fraction, one past a bound, a missing member, a list one too long or with a null.
    /// Each is the whole body; whether the schema forbids it is for <see cref="Allows"/> to say.
    /// </summary>
    public IEnumerable<JsonNode?> Broken(JsonElement schema, JsonNode? value)
    {
        // The value is expected to be one that Valid made for this same schema, since the branches
        // below read it by the schema's type. Variants are produced as the caller enumerates them.
        schema = Resolve(schema);
        yield return null;
        var types = Types(schema);
        if (types.Contains("integer"))
        {
            // Valid creates integers as long, which is the type asked for here.
            var n = value!.GetValue<long>();
            yield return JsonValue.Create(n.ToString(CultureInfo.InvariantCulture));
            yield return JsonValue.Create(n + 0.5);
            yield return JsonValue.Create(true);
            // Only bounds the schema states are overstepped: a minimum of 1 gives 0, a maximum of
            // 10 gives 11.
            if (Bound(schema, "minimum") is { } min) yield return JsonValue.Create(min - 1);
            if (Bound(schema, "maximum") is { } max) yield return JsonValue.Create(max + 1);
        }
        else if (types.Contains("string"))
        {
            var text = value!.GetValue<string>();
            yield return JsonValue.Create(7);
            if (Length(schema, "maxLength") is { } max) yield return JsonValue.Create(new string('x', max + 1));
            // The pattern is false for a missing minLength and for 0, where an empty text would
            // break nothing.
            if (Length(schema, "minLength") is > 0) yield return JsonValue.Create("");
            // Adds a control character that Alphabet does not contain; Allows tells whether the
            // pattern refuses it.
            if (schema.TryGetProperty("pattern", out _)) yield return JsonValue.Create(text + "\u0001");
        }
        else if (types.Contains("array"))
        {
            var array = value!.AsArray();
            var items = schema.GetProperty("items");
            yield return new JsonObject();
            yield return JsonValue.Create("[]");
            if (Length(schema, "maxItems") is { } max)
            {
                var longer = new JsonArray();
                // Running to i <= max gives max + 1 items: for maxItems 3, the list a, b becomes
                // a, b, a, b. Items are cloned because a JsonNode can have only one parent, and an
                // empty list has nothing to repeat, so items are drawn instead.
                for (var i = 0; i <= max; i++) longer.Add(array.Count > 0 ? array[i % array.Count]!.DeepClone() : Valid(items));
                yield return longer;
            }
            var withNull = (JsonArray)array.DeepClone();
            withNull.Add(null);
            yield return withNull;
            if (array.Count > 0)
            {
                // Breaking the first item is enough, as the items share one schema. Each broken
                // item is put into a fresh copy, so the variant is a whole list and neither the
                // original nor earlier variants change.
                foreach (var broken in Broken(items, array[0]))
                {
                    var copy = (JsonArray)array.DeepClone();
                    copy[0] = broken?.DeepClone();
                    yield return copy;
                }
            }
        }
        else if (types.Contains("object"))
        {
            var obj = value!.AsObject();
            yield return new JsonArray();
            foreach (var name in Required(schema))
            {
                // One variant for each required name, with just that member gone.
                var copy = (JsonObject)obj.DeepClone();
                copy.Remove(name);
                yield return copy;
            }
            foreach (var property in Properties(schema))
            {
                // Valid may have left out an optional member, and then there is no value to break.
                if (!obj.ContainsKey(property.Name)) continue;
                foreach (var broken in Broken(property.Value, obj[property.Name]))
                {
                    // The nested variant goes into a copy of the whole object, so at each level of
                    // the recursion the caller receives a complete body.
                    var copy = (JsonObject)obj.DeepClone();
                    copy[property.Name] = broken?.DeepClone();
                    yield return copy;
                }
            }
        }
    }

    /// <summary>Whether the schema allows the value: the document's verdict on a body.</summary>
    public bool Allows(JsonElement schema, JsonNode? value)
    {
        schema = Resolve(schema);
        var types = Types(schema);
        // Null is settled by the type list alone. A schema without a type permits it, because
        // Types then lists every type.
        if (value == null) return types.Contains("null");
        switch (value.GetValueKind())
        {
            case JsonValueKind.Number:
                {
                    if (!types.Contains("integer") && !types.Contains("number")) return false;
                    // Writing the number out and parsing it again gives one way to test it,
                    // whatever .NET type the node holds: 7.5 fails TryGetInt64 and so is not an
                    // integer.
                    using var parsed = JsonDocument.Parse(value.ToJsonString());
                    var n = parsed.RootElement;
                    if (types.Contains("integer") && !n.TryGetInt64(out _)) return false;
                    var d = n.GetDouble();
                    if (Bound(schema, "minimum") is { } min && d < min) return false;
                    return Bound(schema, "maximum") is not { } max || d <= max;
                }
            case JsonValueKind.String:
                {
                    if (!types.Contains("string")) return false;
                    var text = value.GetValue<string>();
                    // Counts Unicode code points, as JSON Schema does, so an emoji outside the
                    // basic plane counts as 1 although its string Length is 2.
                    var length = text.EnumerateRunes().Count();
                    if (Length(schema, "minLength") is { } min && length < min) return false;
                    if (Length(schema, "maxLength") is { } max && length > max) return false;
                    // IsMatch looks for a match anywhere in the text, so a pattern limits the
                    // whole text only if it carries its own anchors.
                    return !schema.TryGetProperty("pattern", out var pattern) || Regex.IsMatch(text, pattern.GetString()!);
                }
            case JsonValueKind.True or JsonValueKind.False:
                return types.Contains("boolean");
            case JsonValueKind.Array:
                {
                    if (!types.Contains("array")) return false;
                    var array = value.AsArray();
                    if (Length(schema, "maxItems") is { } max && array.Count > max) return false;
                    var items = schema.GetProperty("items");
                    // An empty list passes, and a null item passes only if the item schema permits
                    // null.
                    return array.All(item => Allows(items, item));
                }
            default:
                {
                    if (!types.Contains("object")) return false;
                    var obj = value.AsObject();
                    // Only presence counts here; a required member holding null is judged by its
                    // own schema in the loop below.
                    if (Required(schema).Any(name => !obj.ContainsKey(name))) return false;
                    foreach (var property in Properties(schema))
                    {
                        // Members the schema does not list are never looked at, so extra ones are
                        // allowed.
                        if (obj.TryGetPropertyValue(property.Name, out var member) && !Allows(property.Value, member)) return false;
                    }
                    return true;
                }
        }
    }

    private static List<string> Types(JsonElement schema)
    {
        // No type keyword means no restriction on type. The order matters to Valid, which takes
        // the first entry and so draws an object.
        if (!schema.TryGetProperty("type", out var type)) return ["object", "array", "string", "integer", "number", "boolean", "null"];
        return type.ValueKind == JsonValueKind.Array ? type.EnumerateArray().Select(t => t.GetString()!).ToList() : [type.GetString()!];
    }

    private static IEnumerable<JsonProperty> Properties(JsonElement schema) =>
        schema.TryGetProperty("properties", out var properties) ? properties.EnumerateObject() : [];

    private static HashSet<string> Required(JsonElement schema) =>
        schema.TryGetProperty("required", out var required) ? required.EnumerateArray().Select(r => r.GetString()!).ToHashSet() : [];

    /// <summary>
    /// Null means the keyword is absent and there is no bound. A bound must be a whole number that
    /// fits a long, or GetInt64 throws.
    /// </summary>
    private static long? Bound(JsonElement schema, string keyword) =>
        schema.TryGetProperty(keyword, out var bound) ? bound.GetInt64() : null;

    private static int? Length(JsonElement schema, string keyword) =>
        schema.TryGetProperty(keyword, out var length) ? length.GetInt32() : null;
}
