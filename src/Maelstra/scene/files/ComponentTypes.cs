using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;

namespace Maelstra.Scene.Files;

/// <summary>One setting of a component type that a scene file can give: a public field, or a marked property.</summary>
internal sealed class ComponentSetting(MemberInfo member, Type type, Func<object, object?> get, Action<object, object?> set)
{
    public string Name { get; } = member.Name;
    public Type Type { get; } = type;

    /// <summary>Worked out by the component itself: readable from a file, left out of an export.</summary>
    public bool IsWorkingState { get; } = member.GetCustomAttribute<WorkingStateAttribute>() != null;

    /// <summary>What the component sets up at start on the target of this reference; empty for most settings.</summary>
    public IReadOnlyList<string> SetsAtStart { get; } = member.GetCustomAttribute<SetsAtStartAttribute>()?.Members ?? [];

    private readonly SettingRangeAttribute? _range = member.GetCustomAttribute<SettingRangeAttribute>();

    /// <summary>Null when the value is acceptable, else what was expected.</summary>
    public string? Check(object? value)
    {
        if (_range is not { } range || value is not int n)
            return null;
        if (n < range.Minimum)
            return string.Create(CultureInfo.InvariantCulture, $"expected a whole number of at least {range.Minimum} ({range.Meaning}), not {n}");
        if (n > range.Maximum)
            return string.Create(CultureInfo.InvariantCulture, $"expected a whole number of at most {range.Maximum} ({range.Meaning}; {range.Why}), not {n}");
        return null;
    }

    public object? Get(object component) => get(component);
    public void Set(object component, object? value) => set(component, value);
}

/// <summary>
/// The component types a scene file can name, by their class name, and the settings of each: its public
/// instance fields (read-only ones excepted) and its public read-write properties marked
/// <see cref="SceneSettingAttribute"/>, in declaration order, where the value is of a kind a file can hold.
/// A member of any other kind (a compute program, a clock reading) is the component's working state.
/// </summary>
public static class ComponentTypes
{
    private static readonly Lazy<IReadOnlyDictionary<string, Type>> s_types = new(FindTypes);
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<ComponentSetting>> s_settings = new();

    public static IReadOnlyCollection<string> Names => (IReadOnlyCollection<string>)s_types.Value.Keys;

    public static Type? Find(string name) => s_types.Value.GetValueOrDefault(name);

    /// <summary>The name a scene file uses for a component type, or null when files cannot hold it.</summary>
    public static string? NameOf(Type type) => s_types.Value.TryGetValue(type.Name, out var found) && found == type ? type.Name : null;

    /// <summary>The names of a type's settings, in order.</summary>
    public static IEnumerable<string> SettingNames(Type type) => Settings(type).Select(s => s.Name);

    internal static IReadOnlyList<ComponentSetting> Settings(Type type) => s_settings.GetOrAdd(type, CollectSettings);

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = KeptWhole.Reason)]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = KeptWhole.Reason)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptWhole.Reason)]
    private static IReadOnlyDictionary<string, Type> FindTypes()
    {
        var types = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var type in typeof(Component).Assembly.GetTypes())
        {
            if (type.IsAbstract || type.IsGenericTypeDefinition || !type.IsPublic || !typeof(Component).IsAssignableFrom(type)
                || type.GetConstructor(Type.EmptyTypes) is null)
                continue;
            if (!types.TryAdd(type.Name, type))
                throw new InvalidOperationException($"two component types are named {type.Name}: {types[type.Name].FullName} and {type.FullName}");
        }
        return types;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptWhole.Reason)]
    private static IReadOnlyList<ComponentSetting> CollectSettings(Type type)
    {
        var settings = new List<ComponentSetting>();
        // Base classes first, so that inherited settings come before a subclass's own.
        foreach (var level in Hierarchy(type))
        {
            const BindingFlags declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            var members = level.GetFields(declared).Cast<MemberInfo>()
                .Concat(level.GetProperties(declared))
                .OrderBy(m => m.MetadataToken);
            foreach (var member in members)
            {
                switch (member)
                {
                    case FieldInfo { IsInitOnly: false, IsLiteral: false } field when SceneValues.IsSupported(field.FieldType):
                        settings.Add(new ComponentSetting(field, field.FieldType, field.GetValue, field.SetValue));
                        break;
                    case PropertyInfo { CanRead: true, CanWrite: true } property
                        when property.GetCustomAttribute<SceneSettingAttribute>() != null && property.SetMethod!.IsPublic
                             && SceneValues.IsSupported(property.PropertyType):
                        settings.Add(new ComponentSetting(property, property.PropertyType, property.GetValue, property.SetValue));
                        break;
                }
            }
        }
        return settings;
    }

    private static IEnumerable<Type> Hierarchy(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            chain.Push(t);
        return chain;
    }
}
