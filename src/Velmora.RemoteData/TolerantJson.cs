using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Velmora.RemoteData;

/// <summary>A member a reader could not take and left at its default: where it is ("Life.Max", "List[3].Category") and why.</summary>
public sealed record DroppedMember(string Path, string Reason)
{
    public override string ToString() => $"{Path}: {Reason}";
}

/// <summary>
/// Reads JSON into the game's records (plain classes with public fields, member names exactly the field names)
/// member by member: a member that is null or of the wrong type keeps its default and is reported, every other
/// member is kept, and unknown members are ignored. Read leniently, as a person or an older build may have written
/// it: numbers in quotes, a whole number written 5.0, booleans as true/false, 0/1 or their texts, blanks around a
/// value. A nested record is read the same way; in a list of records a null or non-object entry is left out and
/// reported; a list or array of plain values is taken whole or not at all. Never throws for any input text.
/// Values never appear in the reasons: settings texts may hold keys.
/// </summary>
public static class TolerantJson
{
    private static readonly JsonDocumentOptions sDocument = new() { MaxDepth = 64 };
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> sFields = new();

    /// <summary>
    /// A fresh <typeparamref name="T"/> with every member of <paramref name="text"/> that reads; null with the reason
    /// in <paramref name="error"/> when the text is empty, not JSON, or not a JSON object.
    /// </summary>
    public static T? Read<T>(string? text, List<DroppedMember> dropped, out string? error) where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(dropped);
        if (!TryParse(text, out JsonDocument? doc, out error)) return null;
        using (doc)
        {
            JsonElement root = doc!.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = $"the text holds {Describe(root.ValueKind)}, not an object";
                return null;
            }
            var value = new T();
            Populate(value, root, "", dropped);
            return value;
        }
    }

    /// <summary>
    /// As <see cref="Read{T}"/>, for a document the caller has parsed and still owns (so it can look at the text's
    /// shape without reading it twice); null with the reason when the root is not an object.
    /// </summary>
    internal static T? ReadParsed<T>(JsonElement root, List<DroppedMember> dropped, out string? error) where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(dropped);
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = $"the text holds {Describe(root.ValueKind)}, not an object";
            return null;
        }
        var value = new T();
        Populate(value, root, "", dropped);
        error = null;
        return value;
    }

    /// <summary>Parses <paramref name="text"/> as one JSON document; false with the reason when it is empty or not JSON.</summary>
    internal static bool TryParse(string? text, out JsonDocument? doc, out string? error)
    {
        doc = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "the text is empty";
            return false;
        }
        try
        {
            doc = JsonDocument.Parse(text, sDocument);
            error = null;
            return true;
        }
        catch (JsonException e)
        {
            error = "not JSON: " + e.Message;
            return false;
        }
    }

    /// <summary>Overwrites the members of <paramref name="target"/> that <paramref name="obj"/> holds and that read.</summary>
    internal static void Populate(object target, JsonElement obj, string path, List<DroppedMember> dropped) =>
        Populate(target, obj, path, -1, dropped);

    // The record's own path is <paramref name="path"/>, or "path[index]" for an entry of a list; member paths are
    // only put together when something is reported or a nested value needs one, as a large catalogue reports nothing.
    private static void Populate(object target, JsonElement obj, string path, int index, List<DroppedMember> dropped)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(dropped);
        Dictionary<string, FieldInfo> fields = FieldsOf(target.GetType());
        foreach (JsonProperty member in obj.EnumerateObject())
        {
            // A name that is not valid Unicode names no field of ours.
            if (!TryGetName(member, out string name)) continue;
            if (!fields.TryGetValue(name, out FieldInfo? field)) continue;
            Type type = field.FieldType;
            bool plain = IsPlain(type);
            string? memberPath = plain ? null : MemberPath(path, index, field.Name);
            object? current = plain ? null : field.GetValue(target);
            if (TryRead(member.Value, type, current, memberPath, dropped, out object? value, out string? reason))
                field.SetValue(target, value);
            else
                dropped.Add(new DroppedMember(memberPath ?? MemberPath(path, index, field.Name), reason!));
        }
    }

    private static string MemberPath(string path, int index, string name)
    {
        if (index >= 0) return string.Create(CultureInfo.InvariantCulture, $"{path}[{index}].{name}");
        return path.Length == 0 ? name : path + "." + name;
    }

    // Values whose reading reports nothing but their own fault, so they need no path of their own.
    private static bool IsPlain(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        return type.IsPrimitive || type.IsEnum || type == typeof(string);
    }

    /// <summary>A whole number from a JSON number or numeric text (blanks allowed); 5.0 is 5, 5.5 is not.</summary>
    internal static bool TryReadInteger(JsonElement v, long min, long max, out long value)
    {
        value = 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long whole))
        {
            value = whole;
            return whole >= min && whole <= max;
        }
        if (!TryReadNumber(v, out double d) || d != Math.Floor(d) || d < min || d > max) return false;
        value = (long)d;
        return true;
    }

    /// <summary>A finite number from a JSON number or numeric text (blanks allowed).</summary>
    internal static bool TryReadNumber(JsonElement v, out double value)
    {
        value = 0;
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                return v.TryGetDouble(out value) && double.IsFinite(value);
            case JsonValueKind.String:
                if (!TryGetText(v, out string text)) return false;
                text = text.Trim();
                // Only plain decimal notation: "NaN", "Infinity" and thousands separators are not numbers here.
                return text.Length > 0
                    && double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                        CultureInfo.InvariantCulture, out value)
                    && double.IsFinite(value);
            default:
                return false;
        }
    }

    /// <summary>A boolean from true/false, the numbers 0/1, or the texts "true"/"false"/"0"/"1" (any case, blanks allowed).</summary>
    internal static bool TryReadBoolean(JsonElement v, out bool value)
    {
        value = false;
        switch (v.ValueKind)
        {
            case JsonValueKind.True: value = true; return true;
            case JsonValueKind.False: return true;
            case JsonValueKind.Number:
                if (!v.TryGetDouble(out double d) || (d != 0 && d != 1)) return false;
                value = d == 1;
                return true;
            case JsonValueKind.String:
                if (!TryGetText(v, out string text)) return false;
                text = text.Trim();
                if (text == "1" || text.Equals("true", StringComparison.OrdinalIgnoreCase)) { value = true; return true; }
                return text == "0" || text.Equals("false", StringComparison.OrdinalIgnoreCase);
            default:
                return false;
        }
    }

    private static bool TryRead(JsonElement v, Type type, object? current, string? path, List<DroppedMember> dropped, out object? value, out string? reason)
    {
        value = null;
        reason = null;
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (v.ValueKind == JsonValueKind.Null) return true;
            type = underlying;
        }
        if (v.ValueKind == JsonValueKind.Null)
        {
            reason = "null; kept the default";
            return false;
        }
        if (type == typeof(string))
        {
            if (v.ValueKind != JsonValueKind.String) return Wrong(v, "text", out reason);
            if (TryGetText(v, out string text)) { value = text; return true; }
            reason = "text that is not valid Unicode; kept the default";
            return false;
        }
        if (type == typeof(bool))
        {
            if (TryReadBoolean(v, out bool b)) { value = b; return true; }
            return Wrong(v, "a boolean", out reason);
        }
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte))
        {
            (long min, long max) = type == typeof(int) ? (int.MinValue, int.MaxValue)
                : type == typeof(long) ? (long.MinValue, long.MaxValue)
                : type == typeof(short) ? (short.MinValue, short.MaxValue)
                : (byte.MinValue, (long)byte.MaxValue);
            if (TryReadInteger(v, min, max, out long whole))
            {
                value = type == typeof(int) ? (int)whole : type == typeof(long) ? whole : type == typeof(short) ? (short)whole : (object)(byte)whole;
                return true;
            }
            return Wrong(v, "a whole number in range", out reason);
        }
        if (type == typeof(float) || type == typeof(double))
        {
            if (TryReadNumber(v, out double d) && (type == typeof(double) || float.IsFinite((float)d)))
            {
                value = type == typeof(float) ? (object)(float)d : d;
                return true;
            }
            return Wrong(v, "a finite number", out reason);
        }
        if (type.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.String && TryGetText(v, out string name) && Enum.TryParse(type, name.Trim(), ignoreCase: false, out object? named)
                && Enum.IsDefined(type, named!))
            {
                value = named;
                return true;
            }
            if (TryReadInteger(v, int.MinValue, int.MaxValue, out long n)) { value = Enum.ToObject(type, (int)n); return true; }
            return Wrong(v, "a " + type.Name, out reason);
        }
        if (type.IsArray && type.GetArrayRank() == 1)
            return TryReadList(v, type.GetElementType()!, path ?? "", dropped, asArray: true, out value, out reason);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return TryReadList(v, type.GetGenericArguments()[0], path ?? "", dropped, asArray: false, out value, out reason);
        if (IsRecord(type))
        {
            if (v.ValueKind != JsonValueKind.Object) return Wrong(v, "an object", out reason);
            // Read into the record in place so that members the text leaves out keep what they held.
            object record = current ?? Activator.CreateInstance(type)!;
            Populate(record, v, path ?? "", dropped);
            value = record;
            return true;
        }
        reason = $"a {type.Name} member cannot be read";
        return false;
    }

    private static bool TryReadList(JsonElement v, Type element, string path, List<DroppedMember> dropped, bool asArray, out object? value, out string? reason)
    {
        value = null;
        if (v.ValueKind != JsonValueKind.Array) return Wrong(v, "a list", out reason);
        var items = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        int index = 0;
        if (IsRecord(element))
        {
            foreach (JsonElement item in v.EnumerateArray())
            {
                int at = index++;
                if (item.ValueKind != JsonValueKind.Object)
                {
                    dropped.Add(new DroppedMember(string.Create(CultureInfo.InvariantCulture, $"{path}[{at}]"),
                        $"{Describe(item.ValueKind)}, not an object; left out"));
                    continue;
                }
                object record = Activator.CreateInstance(element)!;
                Populate(record, item, path, at, dropped);
                items.Add(record);
            }
        }
        else
        {
            // Plain values carry meaning by position (a box's chance, say), so one bad entry keeps the whole default.
            var scratch = new List<DroppedMember>();
            foreach (JsonElement item in v.EnumerateArray())
            {
                if (!TryRead(item, element, null, $"{path}[{index}]", scratch, out object? one, out string? why))
                {
                    reason = $"entry {index} is {why}";
                    return false;
                }
                index++;
                items.Add(one);
            }
        }
        reason = null;
        if (asArray)
        {
            Array array = Array.CreateInstance(element, items.Count);
            items.CopyTo(array, 0);
            value = array;
        }
        else
        {
            value = items;
        }
        return true;
    }

    /// <summary>The text of a JSON string; false for one whose escapes are not valid UTF-16 (a lone surrogate).</summary>
    internal static bool TryGetText(JsonElement v, out string text)
    {
        try
        {
            text = v.GetString() ?? "";
            return true;
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
    }

    private static bool TryGetName(JsonProperty member, out string name)
    {
        try
        {
            name = member.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = "";
            return false;
        }
    }

    private static bool Wrong(JsonElement v, string expected, out string? reason)
    {
        reason = $"{Describe(v.ValueKind)}, not {expected}; kept the default";
        return false;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private static bool IsRecord(Type type) =>
        type.IsClass && type != typeof(string) && !typeof(IEnumerable).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) != null;

    // Member names match field names exactly; a field a derived record hides comes first, as GetFields lists it.
    private static Dictionary<string, FieldInfo> FieldsOf(Type type) =>
        sFields.GetOrAdd(type, static t =>
        {
            var byName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            foreach (FieldInfo field in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (!field.IsInitOnly) byName.TryAdd(field.Name, field);
            return byName;
        });
}
