using System.Buffers;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Maelstra.Scene.Files;

/// <summary>
/// Writes a live scene as a scene file: every object with its parent, local transform and active flag,
/// and every component with the current values of its settings, references written as object names.
/// What start-up and running work out (<see cref="WorkingStateAttribute"/>, <see cref="SetsAtStartAttribute"/>)
/// is left out, so reading the file back builds the same scene as its start-up would from its file.
/// </summary>
public static partial class SceneExporter
{
    /// <summary>The scene in <paramref name="engine"/> as a document, objects in creation order.</summary>
    public static SceneDocument Export(Engine engine)
    {
        var objects = engine.Objects.Where(o => !o.IsDestroyed).ToList();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var obj in objects)
            if (!names.Add(obj.Name))
                throw new SceneFileException($"cannot export the scene: two objects are named '{obj.Name}', and a scene file refers to objects by name");

        var startUp = SetAtStart(objects);
        var document = new SceneDocument();
        foreach (var obj in objects)
        {
            var t = obj.Transform;
            var entry = new SceneObjectEntry
            {
                Name = obj.Name,
                Parent = t.Parent?.SceneObject.Name,
                Position = [t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z],
                Rotation = [Tidy(t.LocalEulerAngles.X), Tidy(t.LocalEulerAngles.Y), Tidy(t.LocalEulerAngles.Z)],
                Scale = startUp.Contains((obj, SetsAtStartAttribute.Scale)) ? null : [t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z],
                Active = obj.ActiveSelf,
            };
            foreach (var component in obj.Components.Where(c => !c.IsDestroyed))
                entry.Components.Add(ExportComponent(obj, component, names, startUp));
            document.Objects.Add(entry);
        }
        return document;
    }

    /// <summary>A document as the indented JSON text of a scene file.</summary>
    public static string ToJson(SceneDocument document)
    {
        var text = JsonSerializer.Serialize(document, SceneJsonContext.Default.SceneDocument);
        // Vectors and colours on one line each, as people write them: [0, 0, -18].
        return NumberArray().Replace(text, m => "[" + string.Join(", ", m.Groups[1].Value.Split(',').Select(n => n.Trim())) + "]") + Environment.NewLine;
    }

    /// <summary>What the scene's components set up on other objects at start: (component, setting) and (object, "scale").</summary>
    private static HashSet<(object Target, string Member)> SetAtStart(List<SceneObject> objects)
    {
        var set = new HashSet<(object, string)>();
        foreach (var component in objects.SelectMany(o => o.Components).Where(c => !c.IsDestroyed))
        {
            foreach (var setting in ComponentTypes.Settings(component.GetType()).Where(s => s.SetsAtStart.Count > 0))
            {
                var target = setting.Get(component);
                var targetObject = target switch
                {
                    Component c => c.SceneObject,
                    SceneObject o => o,
                    Transform t => t.SceneObject,
                    _ => null,
                };
                if (targetObject is null)
                    continue;
                foreach (var member in setting.SetsAtStart)
                {
                    if (member == SetsAtStartAttribute.Scale)
                        set.Add((targetObject, member));
                    else if (target is Component c)
                        set.Add((c, member));
                    else
                        foreach (var onTarget in targetObject.Components)
                            set.Add((onTarget, member));
                }
            }
        }
        return set;
    }

    private static ComponentEntry ExportComponent(SceneObject obj, Component component, HashSet<string> names, HashSet<(object, string)> startUp)
    {
        var type = component.GetType();
        var typeName = ComponentTypes.NameOf(type)
                       ?? throw new SceneFileException($"cannot export object '{obj.Name}': scene files cannot hold a {type.Name} component");
        var entry = new ComponentEntry { Type = typeName, Enabled = component.Enabled ? null : false };
        foreach (var setting in ComponentTypes.Settings(type))
        {
            if (setting.IsWorkingState || startUp.Contains((component, setting.Name)))
                continue;
            var value = setting.Get(component);
            // A reference left unset, or to something no longer in the scene, is simply not written.
            if (value is null || (value is Component or SceneObject or Transform && !InScene(value, names)))
                continue;
            try
            {
                entry.Fields[setting.Name] = ToElement(value, setting.Type);
            }
            catch (SceneValueException e)
            {
                throw new SceneFileException($"cannot export object '{obj.Name}', component {typeName}, field {setting.Name}: {e.Message}");
            }
        }
        return entry;
    }

    private static bool InScene(object value, HashSet<string> names) => value switch
    {
        Component { IsDestroyed: false } c => c.SceneObject is { IsDestroyed: false } o && names.Contains(o.Name),
        SceneObject o => !o.IsDestroyed && names.Contains(o.Name),
        Transform t => !t.SceneObject.IsDestroyed && names.Contains(t.SceneObject.Name),
        _ => false,
    };

    private static JsonElement ToElement(object value, Type type)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
            SceneValues.Write(writer, value, type, NameOf);
        using var parsed = JsonDocument.Parse(buffer.WrittenMemory);
        return parsed.RootElement.Clone();
    }

    [GeneratedRegex(@"\[\s*(-?[0-9][0-9.eE+-]*(?:\s*,\s*-?[0-9][0-9.eE+-]*)*)\s*\]")]
    private static partial Regex NumberArray();

    private static string NameOf(object reference) => reference switch
    {
        Component c => c.SceneObject.Name,
        SceneObject o => o.Name,
        Transform t => t.SceneObject.Name,
        _ => throw new SceneValueException($"{reference} is not an object or a component"),
    };

    /// <summary>Euler angles read back from a rotation carry float noise (269.99998); a file shows 270.</summary>
    private static float Tidy(float degrees)
    {
        var rounded = MathF.Round(degrees, 3) + 0f; // + 0 turns -0 into 0
        return rounded >= 360f ? rounded - 360f : rounded;
    }
}
