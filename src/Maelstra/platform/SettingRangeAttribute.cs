namespace Maelstra.Platform;

/// <summary>
/// The sensible range of a whole-number setting, checked when a scene file is read rather than failing
/// later in the running scene. <see cref="Meaning"/> says what the number counts and <see cref="Why"/>
/// what goes wrong above <see cref="Maximum"/>, for the reader of the file's error.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SettingRangeAttribute(int minimum, int maximum, string meaning, string why) : Attribute
{
    public int Minimum { get; } = minimum;

    public int Maximum { get; } = maximum;

    public string Meaning { get; } = meaning;

    public string Why { get; } = why;
}
