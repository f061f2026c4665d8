using System.Text;

namespace Maelstra.Desktop.Host;

/// <summary>The man page's PREFERENCES section, written from the key table so that it lists every key as <c>prefs</c> knows it.</summary>
public static class PreferenceManual
{
    /// <summary>The section in roff, from its <c>.SH</c> line to its last line.</summary>
    public static string Section()
    {
        var text = new StringBuilder();
        text.Append(".SH PREFERENCES\n");
        text.Append("Each key of preferences.json, the kind of setting it is, what it takes and its default, as\n");
        text.Append(".B maelstra prefs\n");
        text.Append("shows them.\n");
        foreach (var key in DesktopPreferenceKeys.All)
        {
            text.Append(".TP\n");
            text.Append(".B ").Append(key.Key).Append('\n');
            text.Append(Roff($"{PreferenceText.Kind(key)}: {PreferenceText.Takes(key)}; default {PreferenceText.ShowDefault(key)}.")).Append('\n');
        }
        return text.ToString();
    }

    // A line must not start with a dot or a quote, and a backslash is roff's escape.
    private static string Roff(string line) => line.Replace("\\", "\\e", StringComparison.Ordinal).Replace("-", "\\-", StringComparison.Ordinal);
}
