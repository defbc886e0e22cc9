using System.Text.Json.Serialization;

namespace MergeKeep.Game.Data;

/// <summary>
/// The shapes the game keeps as JSON of its own (dates, the store's product list), written out when
/// the game is built, so nothing about them is looked up at run time and a trimmed build reads and
/// writes them the same. What also crosses the wire (units, items, the server's answers, the request
/// bodies) is the wire's context, <see cref="WireJson.Context"/>. <see cref="PlayerJson.Options"/>
/// resolves through both; a shape missing from them is refused.
/// </summary>
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(List<BazarInfo>))]
internal sealed partial class PlayerJsonContext : JsonSerializerContext;
