namespace Maelstra.Platform;

/// <summary>
/// Marks a reference setting whose target the component sets up at start: the named settings of the
/// referenced component, or <see cref="Scale"/> for the referenced object's local scale. An exported scene
/// leaves those out there, so that a copy does not pin what start-up computed for one screen or one store.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SetsAtStartAttribute(params string[] members) : Attribute
{
    /// <summary>Stands for the referenced object's local scale.</summary>
    public const string Scale = "scale";

    public IReadOnlyList<string> Members { get; } = members;
}
