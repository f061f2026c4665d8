/*
 * Turns scene JSON into live engine objects in two stages joined by a ScenePlan. Parse reads the
 * text into a SceneDocument and hands it to Check, which tests names, vectors, parents and
 * component types, creates the plan, then tries out the settings without touching an engine. Build
 * takes the plan and creates objects, places them, adds components, applies settings and
 * activates, in that order. Check and Build share ForEachSetting and SceneValues.Read and differ
 * in the ISceneReferences they pass: one tests that a name resolves, the other returns the live
 * object. The plan pairs document and component types by index, so the document must stay
 * unchanged between the stages.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Maelstra.Scene.Files;

/// <summary>A scene file that has been read and checked in full: building it cannot fail on its content.</summary>
public sealed class ScenePlan
{
    /// <summary>
    /// Check creates the plan before its settings pass, because that pass walks a plan, and returns
    /// it only once the pass has succeeded.
    /// </summary>
    internal ScenePlan(string source, SceneDocument document, IReadOnlyList<Type[]> componentTypes)
    {
        Source = source;
        Document = document;
        ComponentTypes = componentTypes;
    }

    /// <summary>Where the scene came from, as messages name it ("scene file 'my.json'").</summary>
    public string Source { get; }

    /// <summary>
    /// Held by reference, with ComponentTypes matched to it by position: adding, removing or
    /// reordering objects or components after Check would pair entries with the wrong types.
    /// </summary>
    public SceneDocument Document { get; }

    /// <summary>The component types of each object, in document order.</summary>
    internal IReadOnlyList<Type[]> ComponentTypes { get; }

    /// <summary>Whether the file itself gives <paramref name="setting"/> to a <paramref name="type"/> on the object named <paramref name="objectName"/>, rather than leaving it to the component.</summary>
    public bool Gives(string objectName, Type type, string setting)
    {
        var objects = Document.Objects ?? [];
        for (var i = 0; i < objects.Count; i++)
        {
            if (objects[i].Name != objectName)
                continue;
            var components = objects[i].Components ?? [];
            // Types are compared for equality, so asking for a base class does not find a derived
            // component. With two components of the same type on the object, either one giving the
            // setting is enough.
            for (var c = 0; c < components.Count; c++)
                if (ComponentTypes[i][c] == type && components[c].Fields.ContainsKey(setting))
                    return true;
        }
        // False also covers an unknown object name and an object without such a component, not
        // just a setting the file leaves out.
        return false;
    }
}

/// <summary>
/// Reads scene files and builds them into an engine. Reading checks everything a file can get wrong
/// (JSON, fields, component types, settings and their values, references, parents) before anything is
/// built, so a file with a mistake never leaves half a scene behind; the first mistake found is the
/// message of a <see cref="SceneFileException"/>.
/// </summary>
public static partial class SceneLoader
{
    /// <summary>
    /// Comments and trailing commas are accepted for hand-edited files. A repeated property is an
    /// error, because otherwise one of the two values would be dropped without a word.
    /// </summary>
    private static readonly JsonDocumentOptions s_jsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, AllowDuplicateProperties = false };

    /// <summary>
    /// These two lists serve both as the wording of "expected ..." messages and as identity
    /// markers: Required compares array references, so DescribeShapeError has to hand on these very
    /// instances, not copies.
    /// </summary>
    private static readonly string[] s_objectMembers = ["name", "parent", "position", "rotation", "scale", "active", "components"];
    private static readonly string[] s_componentMembers = ["type", "enabled", "fields"];

    /// <summary>Reads and checks a scene file's text; <paramref name="source"/> names it in messages.</summary>
    public static ScenePlan Parse(string json, string source)
    {
        JsonDocument parsed;
        try
        {
            parsed = JsonDocument.Parse(json, s_jsonOptions);
        }
        catch (JsonException e)
        {
            var at = e.LineNumber is { } line ? $" at line {line + 1}, column {e.BytePositionInLine + 1}" : "";
            throw new SceneFileException($"{source}: not valid JSON{at}: {Gist(e.Message)}");
        }

        // The document stays open through the deserialization catch, since DescribeShapeError
        // walks root to locate the mistake.
        using (parsed)
        {
            var root = parsed.RootElement;
            // Tested before deserializing so that a file holding, say, [1, 2] gets a message about
            // the top level instead of a converter error.
            if (root.ValueKind != JsonValueKind.Object)
                throw new SceneFileException($"{source}: expected an object {{\"objects\": [...]}} at the top, not {Describe(root)}");
            SceneDocument document;
            try
            {
                document = root.Deserialize(SceneJsonContext.Default.SceneDocument)
                           ?? throw new SceneFileException($"{source}: expected an object {{\"objects\": [...]}}");
            }
            catch (JsonException e)
            {
                throw new SceneFileException($"{source}: {DescribeShapeError(e, root)}");
            }
            return Check(document, source);
        }
    }

    /// <summary>Reads, checks and builds a scene file's text into <paramref name="engine"/>: all of it, or nothing.</summary>
    public static IReadOnlyDictionary<string, SceneObject> Load(Engine engine, string json, string source) =>
        Build(engine, Parse(json, source));

    /// <summary>Checks a document built in memory, as <see cref="Parse"/> checks one read from text.</summary>
    public static ScenePlan Check(SceneDocument document, string source)
    {
        // A missing or null list counts as an empty scene, which gives a valid plan with no
        // objects.
        var objects = document.Objects ?? [];
        // Filled completely before parents or references are looked at, so an object may name one
        // that comes later in the file. Ordinal comparison makes "Lamp" and "lamp" two different
        // objects.
        var byName = new Dictionary<string, SceneObjectEntry>(StringComparer.Ordinal);
        for (var i = 0; i < objects.Count; i++)
        {
            var entry = objects[i] ?? throw new SceneFileException($"{source}: objects[{i}]: expected an object, not null");
            if (string.IsNullOrEmpty(entry.Name))
                throw new SceneFileException($"{source}: objects[{i}]: \"name\" must not be empty");
            if (!byName.TryAdd(entry.Name, entry))
                throw new SceneFileException($"{source}: object '{entry.Name}': another object has the same name; references need unique names");
        }

        var types = new List<Type[]>();
        foreach (var entry in objects)
        {
            var at = $"{source}: object '{entry.Name}'";
            CheckVector(entry.Position, "position", at);
            CheckVector(entry.Rotation, "rotation", at);
            CheckVector(entry.Scale, "scale", at);
            if (entry.Parent is { } parentName && !byName.ContainsKey(parentName))
                throw new SceneFileException($"{at}, parent: no object named '{parentName}'");
            CheckParentCycle(entry, byName, at);

            // An object without components still adds an empty array, which keeps index i in types
            // equal to index i in the document.
            var componentTypes = new Type[entry.Components?.Count ?? 0];
            for (var c = 0; c < componentTypes.Length; c++)
            {
                var component = entry.Components![c] ?? throw new SceneFileException($"{at}, components[{c}]: expected a component, not null");
                componentTypes[c] = Files.ComponentTypes.Find(component.Type)
                                    ?? throw new SceneFileException($"{at}, components[{c}]: unknown component type '{component.Type}'{Suggest(component.Type)}");
            }
            types.Add(componentTypes);
        }

        // Has to exist before the settings are checked: ForEachSetting takes its types from it,
        // and CheckingReferences looks up the components of referenced objects in it.
        var plan = new ScenePlan(source, document, types);
        var references = new CheckingReferences(plan, byName);
        // A dry run of the settings pass in Build: each value is converted and tested, then
        // dropped. The indices and type are ignored because there is no live component yet.
        ForEachSetting(plan, (_, _, _, setting, json, at) =>
        {
            object? value;
            try
            {
                value = SceneValues.Read(json, setting.Type, references);
            }
            catch (SceneValueException e)
            {
                throw new SceneFileException($"{at}: {e.Message}");
            }
            // CheckingReferences returns null even for a reference that resolves, so at this point
            // the setting's own check sees null for references, and a list of nulls for a list of
            // them.
            if (setting.Check(value) is { } problem)
                throw new SceneFileException($"{at}: {problem}");
        });
        return plan;
    }

    /// <summary>
    /// Builds a checked scene into <paramref name="engine"/>. Every object is assembled inactive with all its
    /// components and settings in place; only then are the objects switched on in file order, so each
    /// component's creation callback sees its references set. Returns the objects by name.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2062", Justification = KeptWhole.Reason)]
    public static IReadOnlyDictionary<string, SceneObject> Build(Engine engine, ScenePlan plan)
    {
        var objects = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var entries = plan.Document.Objects ?? [];
        try
        {
            // All objects are created before the next loop, so a parent can be looked up even when
            // it stands later in the file.
            foreach (var entry in entries)
            {
                var obj = engine.CreateObject(entry.Name);
                obj.SetActive(false);
                objects.Add(entry.Name, obj);
            }
            foreach (var entry in entries)
            {
                var t = objects[entry.Name].Transform;
                // The parent comes first so that the local values are written last and hold
                // relative to it, whatever SetParent does to them. A value the file omits is left
                // as the transform has it; the indexing relies on CheckVector having required
                // exactly three numbers.
                if (entry.Parent is { } parent)
                    t.SetParent(objects[parent].Transform);
                if (entry.Position is { } p)
                    t.LocalPosition = new(p[0], p[1], p[2]);
                if (entry.Rotation is { } r)
                    t.LocalEulerAngles = new(r[0], r[1], r[2]);
                if (entry.Scale is { } s)
                    t.LocalScale = new(s[0], s[1], s[2]);
            }
            for (var i = 0; i < entries.Count; i++)
            {
                var obj = objects[entries[i].Name];
                var components = entries[i].Components ?? [];
                for (var c = 0; c < components.Count; c++)
                {
                    // Components are added strictly in document order, because the settings pass
                    // finds each one again by its index alone.
                    var component = obj.AddComponent((Component)Activator.CreateInstance(plan.ComponentTypes[i][c])!);
                    // Enabled has three states: only an explicit false is applied, while null and
                    // true leave the component as it was constructed.
                    if (components[c].Enabled == false)
                        component.Enabled = false;
                }
            }

            // Created once all components are in place, so a setting can refer to a component on a
            // later object, or two components can refer to each other.
            var references = new LiveReferences(objects);
            ForEachSetting(plan, (objectIndex, componentIndex, _, setting, json, at) =>
            {
                // Relies on Components listing exactly what was added above, in the same order and
                // starting at 0; anything in front would send settings to the wrong component.
                var component = objects[entries[objectIndex].Name].Components[componentIndex];
                try
                {
                    setting.Set(component, SceneValues.Read(json, setting.Type, references));
                }
                catch (Exception e) when (e is SceneValueException or System.Reflection.TargetInvocationException or ArgumentException)
                {
                    // A setter invoked through reflection wraps its exception, and the wrapper's
                    // text says nothing about the cause, so the inner message is used when there
                    // is one. Exceptions outside the filter keep their own type and reach the
                    // outer catch.
                    var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                    throw new SceneFileException($"{at}: {inner.Message}");
                }
            });
        }
        catch
        {
            // The dictionary holds the objects registered so far, so a failure partway through
            // removes those and then passes on the same exception.
            foreach (var obj in objects.Values)
                engine.DestroyNow(obj);
            throw;
        }

        // Runs after the last setting has been applied. An entry with active false simply gets
        // false again and stays off.
        foreach (var entry in entries)
            objects[entry.Name].SetActive(entry.Active);
        return objects;
    }

    /// <summary>
    /// Called once per setting given in the file. The two indices let Build find the live
    /// component, and at is the finished place prefix for messages.
    /// </summary>
    private delegate void SettingVisitor(int objectIndex, int componentIndex, Type type, ComponentSetting setting, JsonElement json, string at);

    /// <summary>
    /// Walks objects, components and fields in document order, so the first mistake reported is the
    /// first in the file. Both passes go through here, which keeps their order and their message
    /// prefixes the same.
    /// </summary>
    private static void ForEachSetting(ScenePlan plan, SettingVisitor visit)
    {
        var entries = plan.Document.Objects ?? [];
        for (var i = 0; i < entries.Count; i++)
        {
            var components = entries[i].Components ?? [];
            for (var c = 0; c < components.Count; c++)
            {
                var type = plan.ComponentTypes[i][c];
                var settings = Files.ComponentTypes.Settings(type);
                foreach (var (name, json) in components[c].Fields ?? [])
                {
                    var at = $"{plan.Source}: object '{entries[i].Name}', component {type.Name}, field {name}";
                    // Names must match exactly, including case. Throwing here instead of in the
                    // visitors means the pass in Check already rejects an unknown name, with the
                    // component's valid settings listed.
                    var setting = settings.FirstOrDefault(s => s.Name == name)
                                  ?? throw new SceneFileException($"{plan.Source}: object '{entries[i].Name}', component {type.Name}: unknown field '{name}'"
                                                                  + $" (its settings: {string.Join(", ", settings.Select(s => s.Name))})");
                    visit(i, c, type, setting, json, at);
                }
            }
        }
    }

    /// <summary>
    /// Null means the file does not give the member and passes. Anything else needs three finite
    /// numbers: [1, 2] fails on length, and [1e39, 0, 0] fails because 1e39 overflows a float to
    /// infinity.
    /// </summary>
    private static void CheckVector(float[]? values, string member, string at)
    {
        if (values is not null && (values.Length != 3 || !values.All(float.IsFinite)))
            throw new SceneFileException($"{at}, field {member}: expected an array of 3 numbers [x, y, z]");
    }

    /// <summary>
    /// Follows the parents upwards until the chain ends or returns to the start: if A has parent B
    /// and B has parent A, the message shows A -&gt; B -&gt; A. The length limit stops a walk that
    /// enters a loop it did not start on. With three objects, where C hangs under the loop A, B,
    /// the chain C, A, B, A, B reaches 5, which is more than 3 + 1, and the walk gives up.
    /// </summary>
    private static void CheckParentCycle(SceneObjectEntry entry, Dictionary<string, SceneObjectEntry> byName, string at)
    {
        var chain = new List<string> { entry.Name };
        for (var parent = entry.Parent; parent != null; parent = byName[parent].Parent)
        {
            chain.Add(parent);
            if (parent == entry.Name)
                throw new SceneFileException($"{at}, parent: the parents form a cycle ({string.Join(" -> ", chain)})");
            if (chain.Count > byName.Count + 1)
                return; // a cycle further up, reported at an object on it
        }
    }

    /// <summary>
    /// Catches wrong capitals only: "LIGHT" would suggest a type named Light, while a misspelling
    /// such as "Ligth" gets no suggestion.
    /// </summary>
    private static string Suggest(string typeName)
    {
        var close = Files.ComponentTypes.Names.FirstOrDefault(n => string.Equals(n, typeName, StringComparison.OrdinalIgnoreCase));
        return close is null ? "" : $" (did you mean {close}?)";
    }

    /// <summary>Says where in the document's shape a deserialization failure is, and what belongs there.</summary>
    private static string DescribeShapeError(JsonException e, JsonElement root)
    {
        // Follows the exception's path and the parsed JSON side by side. For
        // "$.objects[1].position[0]" the steps are: objects enters the list, [1] enters the object
        // and records its name in place, position becomes the culprit, and [0] stops the walk
        // because position is not a list of entries. The message then reads "object 'X': field
        // position: expected an array of 3 numbers [x, y, z], not ...".
        var path = e.Path ?? "$";
        var place = new List<string>();
        var element = root;
        // Names allowed at the current level; replaced each time the walk enters an object or a
        // component.
        var members = new[] { "objects" };
        string? culprit = null;
        // Unlike culprit, this survives an index step, and it tells whether an index selects an
        // entry or merely a number inside a value.
        string? lastList = null;
        var atEntry = true; // at the top, an object or a component rather than inside one of their members
        foreach (Match m in PathSegment().Matches(path))
        {
            if (m.Groups["name"].Success)
            {
                culprit = m.Groups["name"].Value;
                lastList = culprit;
                if (!members.Contains(culprit, StringComparer.Ordinal))
                    return $"{Where(place)}unknown field '{culprit}' (expected {string.Join(", ", members)})";
                // If the named member is absent from the JSON, element stays on its owner and
                // atEntry is unchanged, so the missing-field test after the loop can still run on
                // that entry.
                if (element.ValueKind == JsonValueKind.Object && element.TryGetProperty(culprit, out var child))
                {
                    element = child;
                    atEntry = false;
                }
                continue;
            }
            var index = int.Parse(m.Groups["index"].Value, System.Globalization.CultureInfo.InvariantCulture);
            // The path and the document no longer agree, so the message is built from the place
            // reached so far.
            if (element.ValueKind != JsonValueKind.Array || index >= element.GetArrayLength())
                break;
            if (lastList is not ("objects" or "components"))
                break; // inside a value such as a position: the member holding it is the culprit
            var list = lastList;
            element = element[index];
            atEntry = true;
            culprit = null;
            if (list == "objects")
            {
                // An entry is named by its own text if it has one; otherwise its zero-based index
                // has to do.
                place.Add(element.ValueKind == JsonValueKind.Object && element.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                    ? $"object '{n.GetString()}'"
                    : $"objects[{index}]");
                members = s_objectMembers;
            }
            else
            {
                place.Add(element.ValueKind == JsonValueKind.Object && element.TryGetProperty("type", out var ty) && ty.ValueKind == JsonValueKind.String
                    ? $"component {ty.GetString()}"
                    : $"components[{index}]");
                members = s_componentMembers;
            }
        }

        var where = Where(place);
        // The failure concerns the entry as a whole, so its members are examined directly. Unknown
        // names come before missing ones, because a misspelt "nmae" explains better than a missing
        // "name" what went wrong.
        if (atEntry && element.ValueKind == JsonValueKind.Object)
        {
            var unknown = element.EnumerateObject().Select(p => p.Name).FirstOrDefault(n => !members.Contains(n, StringComparer.Ordinal));
            if (unknown != null)
                return $"{where}unknown field '{unknown}' (expected {string.Join(", ", members)})";
            // A required member that is present but null is reported as missing too.
            var missing = Required(members).FirstOrDefault(r => !element.TryGetProperty(r, out var v) || v.ValueKind == JsonValueKind.Null);
            if (missing != null)
                return $"{where}missing field '{missing}' ({ExpectedMember(missing)})";
        }
        // At an entry where neither test found anything, no single member can be blamed, so the
        // reader's own text is used.
        var member = atEntry ? null : culprit;
        return member is null
            ? $"{where}{Gist(e.Message)}"
            : $"{where}field {member}: expected {ExpectedMember(member)}, not {Describe(element)}";
    }

    /// <summary>
    /// Ends with a colon and a space so callers can put it straight in front of their text; at the
    /// top level it is empty.
    /// </summary>
    private static string Where(List<string> place) => place.Count == 0 ? "" : string.Join(", ", place) + ": ";

    /// <summary>
    /// Compares references, not contents. The top-level list is a separate array and so requires
    /// nothing, in line with Check accepting a document without objects.
    /// </summary>
    private static IEnumerable<string> Required(string[] members) =>
        members == s_objectMembers ? ["name"] : members == s_componentMembers ? ["type"] : [];

    /// <summary>
    /// Goes with the member lists above: a member added there without a case here would be
    /// described only as "a known field".
    /// </summary>
    private static string ExpectedMember(string member) => member switch
    {
        "objects" => "an array of objects",
        "name" => "the object's name, a text",
        "parent" => "the name of the parent object, a text",
        "position" or "rotation" or "scale" => "an array of 3 numbers [x, y, z]",
        "active" or "enabled" => "true or false",
        "components" => "an array of components {\"type\": ..., \"fields\": {...}}",
        "type" => "a component type name, a text",
        "fields" => "an object of setting names and values",
        _ => "a known field",
    };

    private static string Describe(JsonElement element)
    {
        // Whitespace runs are collapsed before the length is measured, so an indented block is
        // judged as one line. Longer than 40 characters becomes 37 plus three dots, 40 in all.
        var text = string.Join(' ', element.GetRawText().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        return text.Length > 40 ? text[..37] + "..." : text;
    }

    /// <summary>The reader's own words without its position suffix, which the message gives in plain form.</summary>
    private static string Gist(string message)
    {
        // For example "'x' is an invalid start of a value. LineNumber: 0 | BytePositionInLine: 4."
        // becomes "'x' is an invalid start of a value". The trim at the end also removes the bar
        // left over when a path stood before the line number.
        foreach (var cut in new[] { " LineNumber:", " Path:" })
        {
            var at = message.IndexOf(cut, StringComparison.Ordinal);
            if (at >= 0)
                message = message[..at];
        }
        return message.Trim().TrimEnd('.', '|').Trim();
    }

    /// <summary>
    /// Matches the three kinds of step in a path: .name, ['name'] for names with special
    /// characters, and [3]. Both name forms fill the same group, and the leading $ matches nothing
    /// and is skipped.
    /// </summary>
    [GeneratedRegex(@"\.(?<name>[A-Za-z_][\w]*)|\['(?<name>[^']*)'\]|\[(?<index>\d+)\]")]
    private static partial Regex PathSegment();

    /// <summary>Checks references against the document: the object must exist and carry a component of the field's type.</summary>
    private sealed class CheckingReferences(ScenePlan plan, Dictionary<string, SceneObjectEntry> byName) : ISceneReferences
    {
        /// <summary>
        /// Succeeds by returning null, since no live object exists yet; failure is reported by
        /// throwing.
        /// </summary>
        public object? Resolve(string objectName, Type type)
        {
            if (!byName.TryGetValue(objectName, out var entry))
                throw new SceneValueException($"no object named '{objectName}' in the scene");
            if (!typeof(Component).IsAssignableFrom(type))
                return null;
            // The position in the document is also the row in ComponentTypes, which is how the
            // entry leads to its resolved types.
            var index = plan.Document.Objects.IndexOf(entry);
            // A component derived from the setting's type counts as a match, as it does in
            // LiveReferences.
            if (!plan.ComponentTypes[index].Any(type.IsAssignableFrom))
                throw new SceneValueException($"object '{objectName}' has no {type.Name} component");
            return null;
        }
    }

    private sealed class LiveReferences(Dictionary<string, SceneObject> objects) : ISceneReferences
    {
        /// <summary>
        /// Looks the name up without a test of its own, relying on CheckingReferences having
        /// accepted the same reference earlier.
        /// </summary>
        public object? Resolve(string objectName, Type type)
        {
            var obj = objects[objectName];
            if (type == typeof(SceneObject))
                return obj;
            if (type == typeof(Transform))
                return obj.Transform;
            // If several components fit, the first one added wins, so their order in the file
            // decides.
            return obj.Components.FirstOrDefault(type.IsInstanceOfType);
        }
    }
}
