namespace Maelstra.Platform;

/// <summary>
/// Why the library's reflection over its own types is safe in a trimmed publish: the program's project
/// names this assembly a trimmer root, so every type, field, property, method and constructor in it stays.
/// </summary>
internal static class KeptWhole
{
    public const string Reason = "Maelstra.Core is a trimmer root of the published program, so its component types and all their members are kept.";
}
