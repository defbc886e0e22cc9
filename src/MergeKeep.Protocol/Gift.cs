using System.Text.Json;
using System.Text.Json.Serialization;

namespace MergeKeep.Protocol;

/// <summary>
/// What a gift code pays, the 200 answer of User/SetGiftCode: <c>{"Currency":0,"Amount":500}</c>.
/// The currency is 0 coins or 1 gems; it is read as its number or its name ("Coin", "Gem", in any
/// case) and always written as the number.
/// </summary>
public sealed class Gift
{
    public const int Coin = 0;
    public const int Gem = 1;

    [JsonConverter(typeof(CurrencyConverter))]
    public int Currency { get; set; }

    public int Amount { get; set; }

    /// <summary>Reads a currency as its number or its name; writes the number.</summary>
    public sealed class CurrencyConverter : JsonConverter<int>
    {
        public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Number) return reader.GetInt32();
            if (reader.TokenType == JsonTokenType.String)
            {
                var name = reader.GetString();
                if (string.Equals(name, nameof(Coin), StringComparison.OrdinalIgnoreCase)) return Coin;
                if (string.Equals(name, nameof(Gem), StringComparison.OrdinalIgnoreCase)) return Gem;
            }
            throw new JsonException("a currency is 0, 1, \"Coin\" or \"Gem\"");
        }

        public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }
}
