using System.Text.Json.Serialization;
using MergeKeep.Game.Battle;

namespace MergeKeep.Game.Data;

/// <summary>
/// Every shape the game stores, sends or reads as JSON, written out when the game is built, so
/// nothing about them is looked up at run time and a trimmed build reads and writes them the same.
/// <see cref="PlayerJson.Options"/> resolves through it; a shape missing here is refused.
/// </summary>
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(List<UnitInfoHolder>))]
[JsonSerializable(typeof(List<UserItem>))]
[JsonSerializable(typeof(List<BazarInfo>))]
[JsonSerializable(typeof(List<LeaderBoard>))]
[JsonSerializable(typeof(User))]
[JsonSerializable(typeof(ServerManager.Gift))]
[JsonSerializable(typeof(ServerManager.RegisterStruct))]
[JsonSerializable(typeof(ServerManager.SetItemStruct))]
[JsonSerializable(typeof(ServerManager.TilesStruct))]
[JsonSerializable(typeof(ServerManager.Deck))]
[JsonSerializable(typeof(ServerManager.CurrencyStruct))]
[JsonSerializable(typeof(ServerManager.ChangeNameStruct))]
[JsonSerializable(typeof(ServerManager.GiftCode))]
[JsonSerializable(typeof(ServerManager.PurchaseStruct))]
internal sealed partial class PlayerJsonContext : JsonSerializerContext;
