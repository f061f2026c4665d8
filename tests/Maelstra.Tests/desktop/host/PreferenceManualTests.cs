/*
 * Compares the PREFERENCES section of packaging/maelstra.1 with the text
 * PreferenceManual.Section() builds, then checks that text against the key table.
 */
using System.Reflection;
using Maelstra.Desktop.Host;

namespace Maelstra.Tests.Desktop.Host;

/// <summary>The man page lists every preference key as the key table has it.</summary>
public class PreferenceManualTests
{
    private static readonly string s_manPage = Path.Combine(
        typeof(PreferenceManualTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "MaelstraRepository").Value!,
        "packaging", "maelstra.1");

    [Fact]
    public void The_man_page_has_the_preferences_section_the_key_table_writes()
    {
        // The searches below and the generated text use bare newlines, so a checkout with Windows
        // line endings must compare equal too.
        var page = File.ReadAllText(s_manPage).Replace("\r\n", "\n", StringComparison.Ordinal);
        var start = page.IndexOf(".SH PREFERENCES\n", StringComparison.Ordinal);
        Assert.True(start >= 0, "the man page has no PREFERENCES section");
        // The next heading ends the section, so another section has to follow PREFERENCES. The
        // slice stops at end + 1 to keep the newline before that heading.
        var end = page.IndexOf("\n.SH ", start + 1, StringComparison.Ordinal);
        var section = page[start..(end + 1)];
        var expected = PreferenceManual.Section();
        Assert.True(section == expected, $"packaging/maelstra.1's PREFERENCES section should read:\n{expected}");
    }

    [Fact]
    public void The_section_names_every_key_with_its_kind_and_default()
    {
        var section = PreferenceManual.Section();
        foreach (var key in DesktopPreferenceKeys.All)
            Assert.Contains($".B {key.Key}\n{PreferenceText.Kind(key)}:", section);
        // The loop checks names and kinds only. These two fixed entries pin the defaults and the
        // wording, with hyphens in choices escaped as roff's \-.
        Assert.Contains(".B Color1_key\ncolour: a colour like #1A2B3C; default #000113.", section);
        Assert.Contains(".B PauseOn_key\nchoice: same\\-monitor, any\\-monitor or never; default same\\-monitor.", section);
    }
}
