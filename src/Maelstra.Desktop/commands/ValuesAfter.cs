using System.CommandLine;

namespace Maelstra.Desktop.Commands;

/// <summary>
/// An argument whose values depend on the word before it, as a preference's values depend on its key:
/// the completion scripts offer the values for the word that was typed there.
/// </summary>
public sealed class ValuesAfter(string name, IReadOnlyDictionary<string, IReadOnlyList<string>> byPrevious) : Argument<string>(name)
{
    /// <summary>The values to offer after each word the argument before it may hold.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> ByPrevious { get; } = byPrevious;
}
