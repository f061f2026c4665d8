namespace Maelstra.Desktop.Commands;

/// <summary>Reads an option's value back into the choice it names, for enums named one value a word.</summary>
public static class ChoiceNames
{
    /// <summary>True when <paramref name="text"/> is the name of one of <typeparamref name="T"/>'s values; else <paramref name="choice"/> is the default value.</summary>
    public static bool TryParse<T>(string text, Func<T, string> name, out T choice) where T : struct, Enum
    {
        foreach (var candidate in Enum.GetValues<T>())
        {
            if (name(candidate) == text)
            {
                choice = candidate;
                return true;
            }
        }
        choice = default;
        return false;
    }
}
