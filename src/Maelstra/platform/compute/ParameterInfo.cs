namespace Maelstra.Platform.Compute;

/// <summary>The value shape of a program parameter; a setter of another shape is refused.</summary>
public enum ParameterType
{
    /// <summary>One 32-bit int.</summary>
    Int,

    /// <summary>Two ints: a grid size or a pair.</summary>
    Int2,

    /// <summary>One 32-bit float.</summary>
    Float,

    /// <summary>Two floats: a position or a value pair.</summary>
    Float2,
}

/// <summary>A named parameter of a compute program and the shape of its value.</summary>
public sealed record ParameterInfo(string Name, ParameterType Type);
