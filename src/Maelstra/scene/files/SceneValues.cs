/*
 * Converts setting values between JSON and .NET types, one value at a time and without keeping
 * state. Read and Write are the two directions; both call themselves for the elements of arrays
 * and lists, using ElementType to find the element type. Read leaves references to the
 * ISceneReferences it is given, so the same conversion serves a check without live objects and the
 * real build, while Write gets names from a callback. Failures are SceneValueExceptions without a
 * location, which the caller adds. IsSupported, Expected, Read and Write each list the kinds of
 * value, so a new kind has to be added to all four.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Maelstra.Platform.Rendering;

namespace Maelstra.Scene.Files;

/// <summary>A value in a scene file that does not fit the setting it is for; the message says what was expected.</summary>
internal sealed class SceneValueException(string message) : Exception(message);

/// <summary>Finds what a reference in a scene file names: an object, or a component on it.</summary>
internal interface ISceneReferences
{
    /// <summary>The <see cref="SceneObject"/>, <see cref="Transform"/> or component of <paramref name="type"/> that <paramref name="objectName"/> names.</summary>
    object? Resolve(string objectName, Type type);
}

/// <summary>
/// The kinds of value a scene file can give a setting, and how each is written in JSON: numbers, true or
/// false, texts, enumeration member names, vectors and colours as arrays of numbers, gradients and boxes
/// as small objects, references as the name of the object, and arrays of any of these.
/// </summary>
internal static class SceneValues
{
    /// <summary>
    /// Has to agree with the branches of Read. Types are compared exactly, so a nullable int is not
    /// supported. Collections are judged by their element, to any depth: List&lt;float[]&gt; leads
    /// to float[], then to float, which is accepted.
    /// </summary>
    public static bool IsSupported(Type type)
    {
        if (type == typeof(bool) || type == typeof(int) || type == typeof(float) || type == typeof(double) || type == typeof(string))
            return true;
        if (type.IsEnum || VectorLength(type) > 0 || type == typeof(Color) || type == typeof(Gradient) || type == typeof(Bounds))
            return true;
        if (IsReference(type))
            return true;
        return ElementType(type) is { } element && IsSupported(element);
    }

    /// <summary>
    /// Decides both which settings are written as an object's name and, in Read, which ones may be
    /// null.
    /// </summary>
    public static bool IsReference(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type);

    /// <summary>The element type of an array or list setting; null for anything else.</summary>
    public static Type? ElementType(Type type)
    {
        // Multi-dimensional arrays are left out, because a flat JSON array could not give their
        // shape.
        if (type.IsArray && type.GetArrayRank() == 1)
            return type.GetElementType();
        // Only List<T> itself qualifies, not its interfaces or subclasses; MakeCollection counts
        // on this when it creates the list.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return type.GetGenericArguments()[0];
        return null;
    }

    /// <summary>What a value for <paramref name="type"/> looks like, for messages.</summary>
    public static string Expected(Type type)
    {
        if (type == typeof(bool))
            return "true or false";
        if (type == typeof(int))
            return "a whole number";
        if (type == typeof(float) || type == typeof(double))
            return "a number";
        if (type == typeof(string))
            return "a text in double quotes";
        if (type.IsEnum)
            return "one of " + string.Join(", ", Enum.GetNames(type).Select(n => $"\"{n}\""));
        // VectorLength gives 0 for anything that is not a vector, so the pattern both tests the
        // type and captures its length.
        if (VectorLength(type) is var n and > 0)
            return $"an array of {n} numbers";
        if (type == typeof(Color))
            return "a colour [r, g, b] or [r, g, b, a]";
        if (type == typeof(Gradient))
            return "a gradient {\"colorKeys\": [{\"color\": [r, g, b], \"time\": t}], \"alphaKeys\": [{\"alpha\": a, \"time\": t}]}";
        if (type == typeof(Bounds))
            return "a box {\"center\": [x, y, z], \"size\": [x, y, z]}";
        if (type == typeof(SceneObject) || type == typeof(Transform))
            return "the name of an object";
        if (typeof(Component).IsAssignableFrom(type))
            return $"the name of an object with a {type.Name}";
        // Built from the element's own description, so List<Vector3> reads "an array of an array
        // of 3 numbers".
        if (ElementType(type) is { } element)
            return "an array of " + Expected(element);
        return type.Name;
    }

    /// <summary>
    /// Returns the value boxed as the setting's type, or null where null is allowed or the resolver
    /// returns it. JSON that does not fit raises a SceneValueException quoting what was found.
    /// </summary>
    public static object? Read(JsonElement json, Type type, ISceneReferences references)
    {
        // Null can clear a reference or a gradient. For other types it falls through to the tests
        // below and is refused, strings included.
        if (json.ValueKind == JsonValueKind.Null && (IsReference(type) || type == typeof(Gradient)))
            return null;
        if (type == typeof(bool))
        {
            return json.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Mismatch(json, type),
            };
        }
        // The kind is tested first because TryGetInt32 throws on anything but a number. 1.5 and
        // 2147483648 are both refused, the second because it is one above the largest int.
        if (type == typeof(int))
            return json.ValueKind == JsonValueKind.Number && json.TryGetInt32(out var i) ? i : throw Mismatch(json, type);
        // A number too large for a float, such as 1e39, is read as infinity instead of failing, so
        // the finite test is what refuses it.
        if (type == typeof(float))
            return json.ValueKind == JsonValueKind.Number && json.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw Mismatch(json, type);
        if (type == typeof(double))
            return json.ValueKind == JsonValueKind.Number && json.TryGetDouble(out var d) && double.IsFinite(d) ? d : throw Mismatch(json, type);
        if (type == typeof(string))
            return json.ValueKind == JsonValueKind.String ? json.GetString() : throw Mismatch(json, type);
        if (type.IsEnum)
        {
            // Names are compared before parsing because Enum.Parse alone would also take numbers
            // in text form and comma-separated lists. The match is case-sensitive.
            if (json.ValueKind == JsonValueKind.String && Enum.GetNames(type).Contains(json.GetString(), StringComparer.Ordinal))
                return Enum.Parse(type, json.GetString()!);
            throw Mismatch(json, type);
        }
        if (VectorLength(type) is var length and > 0)
            return ToVector(type, Numbers(json, type, length, length));
        if (type == typeof(Color))
        {
            // Three numbers give an opaque colour: [1, 0, 0] is read with alpha 1.
            var c = Numbers(json, type, 3, 4);
            return new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
        }
        if (type == typeof(Gradient))
            return ReadGradient(json);
        if (type == typeof(Bounds))
        {
            // The entry type guarantees only arrays of numbers; ToVector3 then checks that each
            // has three finite ones.
            var box = Deserialize(json, type, SceneJsonContext.Default.BoundsEntry);
            return new Bounds(ToVector3(box.Center, type), ToVector3(box.Size, type));
        }
        if (IsReference(type))
        {
            // An empty name is refused here with the expected form, before it reaches the
            // resolver.
            if (json.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(json.GetString()))
                throw Mismatch(json, type);
            // What comes back depends on the resolver: null from the checking one, the object or
            // component itself while building.
            return references.Resolve(json.GetString()!, type);
        }
        if (ElementType(type) is { } element)
        {
            if (json.ValueKind != JsonValueKind.Array)
                throw Mismatch(json, type);
            var items = new List<object?>();
            var index = 0;
            foreach (var item in json.EnumerateArray())
            {
                try
                {
                    items.Add(Read(item, element, references));
                }
                catch (SceneValueException e)
                {
                    // Each level of nesting adds its zero-based position, so a bad number in a
                    // list of lists reads "entry 2: entry 0: expected a number, not ...".
                    throw new SceneValueException($"entry {index}: {e.Message}");
                }
                index++;
            }
            return MakeCollection(type, element, items);
        }
        // Reached for types that IsSupported rejects.
        throw new SceneValueException($"a setting of type {type.Name} cannot be given in a scene file");
    }

    /// <summary>
    /// Chooses the form by the value's runtime type; the declared type is needed only for the
    /// elements of a collection and for the final message. Nested values are written as they are
    /// visited, so a refused value can leave a partly written array or object in the writer.
    /// </summary>
    public static void Write(Utf8JsonWriter writer, object? value, Type type, Func<object, string> nameOf)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                return;
            case bool b:
                writer.WriteBooleanValue(b);
                return;
            case int i:
                writer.WriteNumberValue(i);
                return;
            case float f:
                writer.WriteNumberValue(Finite(f));
                return;
            case double d:
                // JSON has no form for NaN or infinity. Tested here because Finite takes a float,
                // and narrowing would lose precision.
                writer.WriteNumberValue(double.IsFinite(d) ? d : throw new SceneValueException($"{d} is not a number a scene file can hold"));
                return;
            case string s:
                writer.WriteStringValue(s);
                return;
            case Enum e:
                writer.WriteStringValue(e.ToString());
                return;
            case Color c:
                // Alpha is written even when it is 1, so the colour comes back through the
                // four-number form in Read.
                WriteNumbers(writer, c.R, c.G, c.B, c.A);
                return;
            case Vector2 v2:
                // This and the vector cases below write the parts in the order ToVector reads
                // them.
                WriteNumbers(writer, v2.X, v2.Y);
                return;
            case Vector3 v3:
                WriteNumbers(writer, v3.X, v3.Y, v3.Z);
                return;
            case Vector4 v4:
                WriteNumbers(writer, v4.X, v4.Y, v4.Z, v4.W);
                return;
            case Quaternion q:
                WriteNumbers(writer, q.X, q.Y, q.Z, q.W);
                return;
            case Gradient g:
                // Uses the layout that Expected shows for a gradient, with colour and alpha keys
                // in separate lists, each carrying its own times.
                writer.WriteStartObject();
                writer.WriteStartArray("colorKeys");
                foreach (var key in g.ColorKeys)
                {
                    writer.WriteStartObject();
                    writer.WritePropertyName("color");
                    WriteNumbers(writer, key.Color.R, key.Color.G, key.Color.B, key.Color.A);
                    writer.WriteNumber("time", Finite(key.Time));
                    writer.WriteEndObject();
                }
                writer.WriteEndArray();
                writer.WriteStartArray("alphaKeys");
                foreach (var key in g.AlphaKeys)
                {
                    writer.WriteStartObject();
                    writer.WriteNumber("alpha", Finite(key.Alpha));
                    writer.WriteNumber("time", Finite(key.Time));
                    writer.WriteEndObject();
                }
                writer.WriteEndArray();
                writer.WriteEndObject();
                return;
            case Bounds box:
                writer.WriteStartObject();
                writer.WritePropertyName("center");
                WriteNumbers(writer, box.Center.X, box.Center.Y, box.Center.Z);
                writer.WritePropertyName("size");
                WriteNumbers(writer, box.Size.X, box.Size.Y, box.Size.Z);
                writer.WriteEndObject();
                return;
            case SceneObject or Transform or Component:
                // A component is written as a name too; on reading, the setting's type selects the
                // component on that object.
                writer.WriteStringValue(nameOf(value));
                return;
        }
        // Comes after the switch because a string is enumerable as well and must already have been
        // written as text.
        if (ElementType(type) is { } element && value is System.Collections.IEnumerable items)
        {
            writer.WriteStartArray();
            foreach (var item in items)
                Write(writer, item, element, nameOf);
            writer.WriteEndArray();
            return;
        }
        throw new SceneValueException($"a value of type {type.Name} cannot be written to a scene file");
    }

    /// <summary>
    /// Refuses a non-finite number once it reaches it, by which time the opening bracket and any
    /// earlier numbers have been written.
    /// </summary>
    private static void WriteNumbers(Utf8JsonWriter writer, params ReadOnlySpan<float> numbers)
    {
        writer.WriteStartArray();
        foreach (var n in numbers)
            writer.WriteNumberValue(Finite(n));
        writer.WriteEndArray();
    }

    private static float Finite(float f) => float.IsFinite(f) ? f : throw new SceneValueException($"{f} is not a number a scene file can hold");

    /// <summary>
    /// Zero means "not a vector". Quaternions count as four plain numbers x, y, z, w, not as
    /// angles.
    /// </summary>
    private static int VectorLength(Type type) =>
        type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : type == typeof(Vector4) || type == typeof(Quaternion) ? 4 : 0;

    /// <summary>
    /// The last branch takes any remaining type as a Quaternion, so callers must first have seen
    /// VectorLength above 0 and must pass that many numbers. A new vector type belongs in both
    /// methods.
    /// </summary>
    private static object ToVector(Type type, float[] n) =>
        type == typeof(Vector2) ? new Vector2(n[0], n[1])
        : type == typeof(Vector3) ? new Vector3(n[0], n[1], n[2])
        : type == typeof(Vector4) ? new Vector4(n[0], n[1], n[2], n[3])
        : new Quaternion(n[0], n[1], n[2], n[3]);

    /// <summary>
    /// The type serves only the message, which describes the whole box and not just the corner of
    /// it that failed.
    /// </summary>
    private static Vector3 ToVector3(float[] n, Type type) =>
        n.Length == 3 && n.All(float.IsFinite) ? new Vector3(n[0], n[1], n[2]) : throw new SceneValueException("expected " + Expected(type));

    /// <summary>
    /// Both limits are inclusive: vectors pass their length twice, colours pass 3 and 4.
    /// </summary>
    private static float[] Numbers(JsonElement json, Type type, int min, int max)
    {
        if (json.ValueKind != JsonValueKind.Array)
            throw Mismatch(json, type);
        var length = json.GetArrayLength();
        if (length < min || length > max)
            throw Mismatch(json, type);
        var numbers = new float[length];
        var i = 0;
        foreach (var item in json.EnumerateArray())
        {
            // One bad item rejects the whole array, and the message quotes the array so the item
            // is seen in context.
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out numbers[i]) || !float.IsFinite(numbers[i]))
                throw Mismatch(json, type);
            i++;
        }
        return numbers;
    }

    private static Gradient ReadGradient(JsonElement json)
    {
        var entry = Deserialize(json, typeof(Gradient), SceneJsonContext.Default.GradientEntry);
        try
        {
            // The Select calls are lazy, so the keys are converted while the constructor
            // enumerates them, inside this try. A SceneValueException from ReadColour is not an
            // ArgumentException and passes through unchanged.
            return new Gradient(
                entry.ColorKeys.Select(k => new GradientColorKey(ReadColour(k.Color), k.Time)),
                entry.AlphaKeys.Select(k => new GradientAlphaKey(k.Alpha, k.Time)));
        }
        catch (ArgumentException e)
        {
            // Keeps the constructor's explanation but drops the " (Parameter 'name')" ending that
            // .NET appends, which means nothing to someone writing a scene file.
            throw new SceneValueException(e.Message.Split(" (Parameter")[0]);
        }

        static Color ReadColour(float[] c) =>
            c.Length is 3 or 4 ? new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f) : throw new SceneValueException("expected " + Expected(typeof(Color)) + " for a colour key");
    }

    private static T Deserialize<T>(JsonElement json, Type type, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info)
    {
        // Tested up front so that a number or an array in place of the object gets the usual
        // mismatch message.
        if (json.ValueKind != JsonValueKind.Object)
            throw Mismatch(json, type);
        try
        {
            return json.Deserialize(info) ?? throw Mismatch(json, type);
        }
        catch (JsonException)
        {
            // The reader's detail is given up in favour of the full expected layout, which shows
            // how the value should be written.
            throw Mismatch(json, type);
        }
    }

    /// <summary>
    /// The items have already been converted to the element type by Read, so they only need copying
    /// into a typed array or list. In the checking pass, the items for references are nulls.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067",
        Justification = "the type is the List<T> of a component's field, kept with the library, and List<T>'s parameterless constructor is in use throughout it")]
    private static object MakeCollection(Type type, Type element, List<object?> items)
    {
        if (type.IsArray)
        {
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++)
                array.SetValue(items[i], i);
            return array;
        }
        var list = (System.Collections.IList)Activator.CreateInstance(type)!;
        foreach (var item in items)
            list.Add(item);
        return list;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw
    /// Mismatch(...)" inside conditional and switch expressions.
    /// </summary>
    private static SceneValueException Mismatch(JsonElement json, Type type)
    {
        var text = json.GetRawText();
        // The cut is made on the raw text, before whitespace is collapsed, so line breaks and
        // indentation count towards the 40 characters and the quoted text can come out shorter.
        if (text.Length > 40)
            text = text[..37] + "...";
        text = string.Join(' ', text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        return new SceneValueException($"expected {Expected(type)}, not {text}");
    }
}
