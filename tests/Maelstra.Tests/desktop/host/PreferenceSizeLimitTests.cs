/*
 * Checks both sides of RegularFile.DefaultMaxBytes, the most that is read back of a preference
 * file. One test fills a file through "prefs set" until a save is refused, then shows that the
 * file is untouched and still works. The other puts something unreadable at the file's path and
 * shows that "prefs reset" moves it aside and starts afresh. Both go through Prefs, which runs the
 * command in-process on a temporary folder.
 */
using Maelstra.Desktop.Files;
using Maelstra.Desktop.Host;

namespace Maelstra.Tests.Desktop.Host;

/// <summary>The most the program reads back of a preference file: no save may pass it, and a reset gets past any file.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class PreferenceSizeLimitTests
{
    private static (int Code, string Out, string Err) Prefs(TempDir dir, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = PrefsCommand.Run(args, stdout, stderr, dir.HostPaths);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Values_that_would_grow_the_file_past_what_is_read_back_are_refused_and_the_file_stays_readable()
    {
        using var dir = new TempDir();
        var file = dir.File(HostPaths.PreferencesFileName);
        var value = new string('x', 120 * 1024);
        int stored;
        for (stored = 0; stored < 40; stored++)
        {
            // Taken before each save, so that the refused one can be compared with the bytes it
            // found. There is no file before the first save, hence the empty array.
            var before = File.Exists(file) ? File.ReadAllBytes(file) : [];
            var (code, output, error) = Prefs(dir, "set", $"Big{stored}_key", value, "--type", "string");
            if (code == 0)
                continue;
            Assert.Equal(2, code);
            Assert.Equal("", output);
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains($"{file} would grow to", line);
            Assert.Contains("past the 4 MB it can be read back at; the file is unchanged", line);
            Assert.Equal(before, File.ReadAllBytes(file));
            break;
        }
        // Each value adds a little over 122,880 bytes, so some 32 to 34 fit in 4 MB. If no save
        // were refused, the loop would end with stored at 40 and fail here.
        Assert.InRange(stored, 30, 35);
        Assert.True(new FileInfo(file).Length <= RegularFile.DefaultMaxBytes);
        // Everything still works on the file as it is.
        Assert.Equal(0, Prefs(dir, "list").Code);
        // The set runs first and the get only inside the tuple, so the output compared is what was
        // read back after a further small save.
        Assert.Equal((0, "30" + Environment.NewLine, ""), Prefs(dir, "set", "FPS_key", "30") is var (c, _, e) ? (c, Prefs(dir, "get", "FPS_key").Out, e) : default);
        Assert.Equal(value, new PreferenceStore(file).GetString("Big0_key", ""));
    }

    public static TheoryData<string> Unreadable() => new() { "too big", "fifo", "folder" };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Reset_gets_back_to_the_defaults_from_a_file_it_cannot_read_and_keeps_that_file_aside(string what)
    {
        using var dir = new TempDir();
        var file = dir.File(HostPaths.PreferencesFileName);
        byte[]? content = null;
        if (what == "too big")
        {
            // Valid JSON whose one string alone is as long as the limit, so the size is the only
            // reason not to read it.
            content = System.Text.Encoding.UTF8.GetBytes($$"""{"FPS_key": "30", "Big_key": "{{new string('x', (int)RegularFile.DefaultMaxBytes)}}"}""");
            File.WriteAllBytes(file, content);
        }
        else
            SpecialFiles.Make(what, file);

        var (code, output, error) = Prefs(dir, "reset");

        Assert.True(code == 0, error);
        // The count is 0 even for the big file, which holds two preferences, because its content
        // is never read.
        Assert.Equal("cleared 0 preference(s); no running wallpaper to tell", output.TrimEnd());
        var aside = Assert.Single(Directory.GetFileSystemEntries(dir.Path, HostPaths.PreferencesFileName + ".bad-*"));
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"maelstra prefs: warning: {file} {(what switch
        {
            "too big" => "is larger than 4 MB",
            "fifo" => "is a named pipe, not a regular file",
            _ => "is a folder, not a regular file",
        })}; moved it to {aside} and started from the defaults", line);
        // Only the big file has bytes to compare. Opening a pipe to read could block with no
        // writer, so for the other two it is enough that the entry moved aside is, or is not, a
        // folder.
        if (content is not null)
            Assert.Equal(content, File.ReadAllBytes(aside));
        else
            Assert.Equal(what == "folder", Directory.Exists(aside));
        Assert.Equal("{}", File.ReadAllText(file).Trim());
        // A second command prints no warning: the fresh file reads normally and the one set aside
        // is not reported again.
        Assert.Equal((0, ""), Prefs(dir, "list") is var (c, _, e) ? (c, e) : default);
    }
}
