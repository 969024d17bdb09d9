using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Utils;

/// <summary>The one place where the game's JSON settings live: records are plain classes with public fields.</summary>
public static class JsonDefaults
{
    /// <summary>
    /// Public fields included, member names exactly the field names (case as written), absent members keep
    /// their defaults; numbers and booleans may also be written as JSON strings ("12", "true"), as the
    /// catalogue's delimited form gives them. Writing gives every field, numbers as numbers.
    /// </summary>
    public static readonly JsonSerializerOptions Options = Create(rejectNull: false);

    /// <summary>As <see cref="Options"/>, but a JSON null where a non-nullable member is declared is an error.</summary>
    public static readonly JsonSerializerOptions NonNull = Create(rejectNull: true);

    private static JsonSerializerOptions Create(bool rejectNull)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            RespectNullableAnnotations = rejectNull,
        };
        options.Converters.Add(new LenientBooleanConverter());
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
