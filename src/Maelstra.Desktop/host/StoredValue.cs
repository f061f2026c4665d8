using System.Globalization;
using System.Text.Json;
using Maelstra.Desktop.Files;
using Maelstra.Platform.Host;

namespace Maelstra.Desktop.Host;

/// <summary>
/// One value in the preference file: a bool, an int or a string, or a JSON value of another kind
/// (a fraction, null, a list...) that the wallpaper cannot use but keeps exactly as it was written.
/// </summary>
public readonly record struct StoredValue : IJsonValue<StoredValue>
{
    private StoredValue(PreferenceType? type, object? value, string? rawJson, string typeName)
    {
        Type = type;
        Value = value;
        RawJson = rawJson;
        TypeName = typeName;
    }

    /// <summary>The stored type; null for a value of no preference type.</summary>
    public PreferenceType? Type { get; }

    /// <summary>The bool, int or string; null for a value of no preference type.</summary>
    public object? Value { get; }

    /// <summary>The JSON text of a value of no preference type.</summary>
    public string? RawJson { get; }

    /// <summary>"bool", "int", "string", or the JSON kind of a value of no preference type.</summary>
    public string TypeName { get; }

    public static StoredValue Of(bool value) => new(PreferenceType.Bool, value, null, "bool");

    public static StoredValue Of(int value) => new(PreferenceType.Int, value, null, "int");

    public static StoredValue Of(string value) => new(PreferenceType.String, value, null, "string");

    public static StoredValue Unusable(string rawJson, string kind) => new(null, null, rawJson, kind);

    /// <summary>The value as a person would type it: true, 42, the text itself, or the JSON of anything else.</summary>
    public override string ToString() => Value switch
    {
        bool b => b ? "true" : "false",
        int i => i.ToString(CultureInfo.InvariantCulture),
        string s => s,
        _ => RawJson ?? "",
    };

    /// <summary>True and false are bools, a whole number that fits 32 bits an int, text a string; anything else is kept as written.</summary>
    static StoredValue IJsonValue<StoredValue>.FromJson(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.True => Of(true),
        JsonValueKind.False => Of(false),
        JsonValueKind.String => Of(e.GetString()!),
        JsonValueKind.Number when e.TryGetInt32(out var i) => Of(i),
        _ => Unusable(JsonObjectCodec.Canonical(e), JsonObjectCodec.Kind(e)),
    };

    void IJsonValue<StoredValue>.WriteTo(Utf8JsonWriter writer, string name)
    {
        switch (Value)
        {
            case bool b:
                writer.WriteBoolean(name, b);
                break;
            case int i:
                writer.WriteNumber(name, i);
                break;
            case string s:
                writer.WriteString(name, s);
                break;
            default:
                writer.WritePropertyName(name);
                writer.WriteRawValue(RawJson!, skipInputValidation: false);
                break;
        }
    }
}
