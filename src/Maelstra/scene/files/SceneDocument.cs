using System.Text.Json;
using System.Text.Json.Serialization;

namespace Maelstra.Scene.Files;

/// <summary>A scene as a file holds it: its objects in order, each with its components.</summary>
public sealed class SceneDocument
{
    public List<SceneObjectEntry> Objects { get; set; } = [];
}

/// <summary>One scene object: where it hangs, where it stands, whether it is active, what it carries.</summary>
public sealed class SceneObjectEntry
{
    public required string Name { get; set; }

    /// <summary>Name of the parent object; none for a root object.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Parent { get; set; }

    /// <summary>Local position (x, y, z).</summary>
    public float[]? Position { get; set; }

    /// <summary>Local rotation as Euler angles in degrees (x, y, z), applied z, then x, then y.</summary>
    public float[]? Rotation { get; set; }

    /// <summary>Local scale (x, y, z); left out where start-up fits it.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public float[]? Scale { get; set; }

    public bool Active { get; set; } = true;

    public List<ComponentEntry> Components { get; set; } = [];
}

/// <summary>One component: its type name and the values of the settings the scene gives it.</summary>
public sealed class ComponentEntry
{
    public required string Type { get; set; }

    /// <summary>False for a component that starts disabled; left out when it is enabled.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? Enabled { get; set; }

    public Dictionary<string, JsonElement> Fields { get; set; } = [];
}

/// <summary>A gradient value in a scene file.</summary>
public sealed class GradientEntry
{
    public required List<ColorKeyEntry> ColorKeys { get; set; }

    public required List<AlphaKeyEntry> AlphaKeys { get; set; }
}

public sealed class ColorKeyEntry
{
    public required float[] Color { get; set; }

    public required float Time { get; set; }
}

public sealed class AlphaKeyEntry
{
    public required float Alpha { get; set; }

    public required float Time { get; set; }
}

/// <summary>A box value in a scene file: its centre and full size.</summary>
public sealed class BoundsEntry
{
    public required float[] Center { get; set; }

    public required float[] Size { get; set; }
}

/// <summary>
/// The scene file's JSON shapes, generated at build time. Unknown members are errors, so that a typing
/// mistake in a file is reported rather than silently ignored; comments and trailing commas are allowed
/// in files people edit by hand.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    WriteIndented = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    RespectNullableAnnotations = true)]
[JsonSerializable(typeof(SceneDocument))]
[JsonSerializable(typeof(GradientEntry))]
[JsonSerializable(typeof(BoundsEntry))]
[JsonSerializable(typeof(float[]))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(string))]
internal sealed partial class SceneJsonContext : JsonSerializerContext;
