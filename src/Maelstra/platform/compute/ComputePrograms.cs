namespace Maelstra.Platform.Compute;

/// <summary>
/// The contracts of every compute program, by resource name. Programs register themselves from their
/// own code, so no device refers to any of them.
/// </summary>
public static class ComputePrograms
{
    private static readonly Dictionary<string, ProgramContract> s_contracts = new(StringComparer.Ordinal);
    private static readonly Lock s_lock = new();

    /// <summary>Makes a contract known by its name; registering a name again replaces it.</summary>
    public static void Register(ProgramContract contract)
    {
        lock (s_lock)
            s_contracts[contract.Name] = contract;
    }

    /// <summary>The contract of a program; throws <see cref="ComputeException"/> naming it when unknown.</summary>
    public static ProgramContract Find(string resourceName)
    {
        lock (s_lock)
        {
            if (s_contracts.TryGetValue(resourceName, out var contract))
                return contract;
        }
        throw new ComputeException($"no compute program named \"{resourceName}\"");
    }

    /// <summary>Every registered contract, ordered by name.</summary>
    public static IReadOnlyList<ProgramContract> All
    {
        get
        {
            lock (s_lock)
                return [.. s_contracts.Values.OrderBy(c => c.Name, StringComparer.Ordinal)];
        }
    }
}
