namespace Maelstra.Platform;

/// <summary>
/// Marks a public field that its component works out for itself, at start or while running (from the
/// screen, the preference store, the clock or input). A scene file may still give it, but an exported
/// scene leaves it out: a copy to edit holds settings, not what one run made of them.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class WorkingStateAttribute : Attribute;
