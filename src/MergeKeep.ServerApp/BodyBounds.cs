using System.Globalization;
using MergeKeep.Protocol;
using Microsoft.OpenApi;

namespace MergeKeep.Server;

/// <summary>
/// What <see cref="RequestRules"/> checks, written into the schemas of the request bodies: ranges,
/// lengths, list sizes and the members a body cannot do without. A body the document allows is one the
/// server takes, and one it forbids is refused (a test drives the server from the document to hold
/// both). Lengths count UTF-16 units as the server does; a name's limit counts characters as read.
/// </summary>
internal static class BodyBounds
{
    // Text of a name: no control characters (C0, DEL, C1).
    private const string NoControl = "^[^\\u0000-\\u001F\\u007F-\\u009F]*$";

    public static void Apply(OpenApiSchema schema, Type type)
    {
        if (type == typeof(RegisterStruct))
        {
            Text(schema, "deviceId", 1, RequestRules.MaxDeviceIdLength).Description = "the signed user name, exactly";
            Name(schema, "name");
        }
        else if (type == typeof(ChangeNameStruct))
        {
            Name(schema, "name");
        }
        else if (type == typeof(CurrencyStruct))
        {
            Int(schema, "currencyType", 0, 2).Description = "0 coins, 1 gems, 2 the stage";
            Int(schema, "amount", 0, int.MaxValue);
        }
        else if (type == typeof(SetItemStruct))
        {
            List(schema, "items", RequestRules.MaxItems);
        }
        else if (type == typeof(TilesStruct))
        {
            List(schema, "userTiles", RequestRules.TileCount);
        }
        else if (type == typeof(Deck))
        {
            List(schema, "deck", RequestRules.MaxDeckUnits);
        }
        else if (type == typeof(UserItem))
        {
            // A missing name reads as empty text, which is taken; null is not.
            Text(schema, "name", 0, RequestRules.MaxItemNameLength);
            Int(schema, "level", int.MinValue, int.MaxValue);
        }
        else if (type == typeof(UserTile))
        {
            Int(schema, "index", 0, RequestRules.TileCount - 1);
        }
        else if (type == typeof(UnitInfoHolder))
        {
            Int(schema, "Type", 0, RequestRules.UnitTypeCount - 1).Description = "0 Archer, 1 Shield, 2 Sleepy, 3 GroundSpike";
            // A missing level reads as 0, which no unit has; a missing type or tile reads as 0, which is one.
            Int(schema, "Level", 1, int.MaxValue);
            Int(schema, "TileIndex", 0, RequestRules.TileCount - 1);
            Require(schema, "Level");
        }
        else if (type == typeof(Gift))
        {
            Int(schema, "Currency", 0, 1).Description = "0 coins, 1 gems";
        }
        else if (type == typeof(GiftCode))
        {
            Text(schema, "code", 0, RequestRules.MaxCodeLength).Description = "empty or unknown: 404";
        }
    }

    private static void Name(OpenApiSchema schema, string member)
    {
        var name = Text(schema, member, 1, RequestRules.MaxNameTextElements);
        name.Pattern = NoControl;
        name.Description = "1 to 20 characters as a reader counts them, no control characters";
    }

    private static OpenApiSchema Int(OpenApiSchema schema, string member, long min, long max)
    {
        var p = Member(schema, member);
        p.Type = JsonSchemaType.Integer;
        p.Format = "int32";
        p.Minimum = min.ToString(CultureInfo.InvariantCulture);
        p.Maximum = max.ToString(CultureInfo.InvariantCulture);
        return p;
    }

    private static OpenApiSchema Text(OpenApiSchema schema, string member, int min, int max)
    {
        var p = Member(schema, member);
        p.Type = JsonSchemaType.String;
        p.MinLength = min;
        p.MaxLength = max;
        return p;
    }

    private static void List(OpenApiSchema schema, string member, int max)
    {
        var p = Member(schema, member);
        p.Type = JsonSchemaType.Array;
        p.MaxItems = max;
    }

    private static void Require(OpenApiSchema schema, string member)
    {
        schema.Required ??= new HashSet<string>();
        schema.Required.Add(member);
    }

    /// <summary>The member's own schema, made inline where it was a reference (an enumeration's).</summary>
    private static OpenApiSchema Member(OpenApiSchema schema, string member)
    {
        schema.Properties ??= new Dictionary<string, IOpenApiSchema>();
        if (schema.Properties.TryGetValue(member, out var found) && found is OpenApiSchema inline) return inline;
        var made = new OpenApiSchema();
        if (found is OpenApiSchema { Items: { } items }) made.Items = items;
        schema.Properties[member] = made;
        return made;
    }
}
