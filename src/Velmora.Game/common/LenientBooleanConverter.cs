using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Utils;

/// <summary>Reads a boolean from a JSON true/false or from the strings "true"/"false" (any case); writes true/false.</summary>
public sealed class LenientBooleanConverter : JsonConverter<bool>
{
    public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.True: return true;
            case JsonTokenType.False: return false;
            case JsonTokenType.String:
                var text = reader.GetString();
                if (bool.TryParse(text?.Trim(), out var value)) return value;
                // The text itself stays out of the message: settings texts may hold keys.
                throw new JsonException("The string is not a boolean.");
            default:
                throw new JsonException($"A {reader.TokenType} token is not a boolean.");
        }
    }

    public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) => writer.WriteBooleanValue(value);
}
