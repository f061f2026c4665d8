namespace Maelstra.Platform;

/// <summary>
/// Marks a public read-write property of a platform component as a setting that scene files carry.
/// Components of the subsystems keep their settings in public fields, which scene files carry as they are.
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class SceneSettingAttribute : Attribute;
