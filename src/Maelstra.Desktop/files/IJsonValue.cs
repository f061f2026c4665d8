using System.Text.Json;

namespace Maelstra.Desktop.Files;

/// <summary>A value of a <see cref="JsonObjectCodec"/> file: how one member's value is read from JSON and written back.</summary>
internal interface IJsonValue<TSelf> where TSelf : IJsonValue<TSelf>
{
    /// <summary>The value of a member as the file holds it; any JSON value is one, even one of no use to the reader.</summary>
    static abstract TSelf FromJson(JsonElement element);

    /// <summary>Writes the member <paramref name="name"/> with this value.</summary>
    void WriteTo(Utf8JsonWriter writer, string name);
}
