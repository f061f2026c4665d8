/*
 * Exercises PreferenceStore, and the prefs command above it, when the preference path leads to a
 * symbolic link, a named pipe, a device, a folder, an oversized file or a place below a plain
 * file. The tests build their case in a TempDir, open a store or run a command on it, then check
 * return values, warnings and what is left on disk. A path that cannot be read fails the
 * constructor with UnreadableFileException, while a store that is already open reports through its
 * warning callback and a false FinishEditing. Edits follow the order StartEditing, Put,
 * FinishEditing.
 */
using System.Diagnostics;
using Maelstra.Desktop;
using Maelstra.Desktop.Files;
using Maelstra.Desktop.Host;
using Maelstra.Wallpaper;

namespace Maelstra.Tests.Desktop.Host;

/// <summary>What the preference path may be besides a plain file: a link, a pipe, a device, a folder, something huge.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class PreferenceFileKindTests
{
    [Fact]
    public void A_save_through_a_symbolic_link_replaces_the_linked_file_and_keeps_the_link()
    {
        using var dir = new TempDir();
        // The link and its target live in separate folders, so the listings at the end can tell
        // which of the two a lock or temporary file was written to.
        var dotfiles = Directory.CreateDirectory(Path.Combine(dir.Path, "dotfiles")).FullName;
        var target = Path.Combine(dotfiles, "maelstra.json");
        File.WriteAllText(target, """{"FPS_key": "30"}""");
        var config = Directory.CreateDirectory(Path.Combine(dir.Path, "config")).FullName;
        var link = Path.Combine(config, HostPaths.PreferencesFileName);
        File.CreateSymbolicLink(link, target);

        var store = new PreferenceStore(link);
        Assert.Equal("30", store.GetString("FPS_key", "60"));
        store.StartEditing();
        store.Put("FPS_key", StoredValue.Of("24"));
        Assert.True(store.FinishEditing());

        // LinkTarget would be null if the save had put a regular file in the link's place.
        Assert.Equal(target, new FileInfo(link).LinkTarget);
        Assert.Contains("\"24\"", File.ReadAllText(target));
        // An empty result means the store does not report its own save back as a change.
        Assert.Empty(store.Reload());
        // A fresh store has nothing in memory, so the 24 must have come from disk through the
        // link.
        Assert.Equal("24", new PreferenceStore(link).GetString("FPS_key", "60"));
        // Nothing is left beside the link or the file.
        Assert.Equal([HostPaths.PreferencesFileName, HostPaths.PreferencesFileName + ".lock"], Directory.GetFiles(config).Select(Path.GetFileName).Order());
        // The lock belongs beside the link, so the target's folder ends with the one file it began
        // with.
        Assert.Equal(["maelstra.json"], Directory.GetFiles(dotfiles).Select(Path.GetFileName));
    }

    [Fact]
    public void A_broken_file_behind_a_link_sets_the_link_aside_and_leaves_the_file_it_points_to_untouched()
    {
        using var dir = new TempDir();
        var elsewhere = Directory.CreateDirectory(dir.File("elsewhere")).FullName;
        var target = Path.Combine(elsewhere, "notes.txt");
        File.WriteAllText(target, "not json");
        var config = Directory.CreateDirectory(dir.File("cfg")).FullName;
        var link = Path.Combine(config, HostPaths.PreferencesFileName);
        File.CreateSymbolicLink(link, target);
        var warnings = new List<string>();

        // Opening is what finds the bad content and renames the link; the edit that follows then
        // starts from an empty store.
        var store = new PreferenceStore(link, warnings.Add);
        store.StartEditing();
        store.Put("A_key", StoredValue.Of(1));
        Assert.True(store.FinishEditing());

        Assert.Equal(["notes.txt"], Directory.GetFileSystemEntries(elsewhere).Select(Path.GetFileName));
        Assert.Equal("not json", File.ReadAllText(target));
        // The renamed entry must still be a link to the same target, which shows that the link
        // itself was moved and not a copy of the text behind it.
        var aside = Assert.Single(Directory.GetFiles(config, HostPaths.PreferencesFileName + ".bad-*"));
        Assert.Equal(target, new FileInfo(aside).LinkTarget);
        // The next save made a file of its own in the folder.
        Assert.Null(new FileInfo(link).LinkTarget);
        // The file at the old path now holds the saved value, and the 0 default would show if it
        // did not.
        Assert.Equal(1, new PreferenceStore(link).GetInt("A_key", 0));
        Assert.Contains($"moved the link to {aside}, left {target} untouched", Assert.Single(warnings));
    }

    /// <summary>
    /// The two commands that only read, crossed with a linked and a plain broken file.
    /// </summary>
    public static TheoryData<string, bool> Looks() => new()
    {
        { "list", false },
        { "list", true },
        { "get", false },
        { "get", true },
    };

    /// <summary>
    /// Opening a store for use moves a broken file aside, but list and get must not. The proof is a
    /// listing of the whole tree, names, link targets and contents, taken before and after the
    /// command.
    /// </summary>
    [Theory]
    [MemberData(nameof(Looks))]
    public void Looking_at_a_broken_file_moves_nothing_linked_or_not(string command, bool linked)
    {
        using var dir = new TempDir();
        var elsewhere = Directory.CreateDirectory(dir.File("elsewhere")).FullName;
        var target = Path.Combine(elsewhere, "notes.txt");
        File.WriteAllText(target, "not json");
        // A temporary a killed writer left beside the linked file: not ours to remove from there.
        File.WriteAllText(target + ".tmp-2000000000", "");
        var paths = dir.HostPaths;
        Directory.CreateDirectory(paths.ConfigDir);
        if (linked)
            File.CreateSymbolicLink(paths.PreferencesFile, target);
        else
            File.WriteAllText(paths.PreferencesFile, "not json");
        var before = Listing(dir.Path);

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        string[] args = command == "get" ? ["get", "FPS_key"] : ["list"];
        // A broken file is no failure for a reading command: it exits with 0, answers from the
        // defaults and puts its warning on stderr.
        Assert.Equal(0, PrefsCommand.Run(args, stdout, stderr, paths));

        Assert.Equal(before, Listing(dir.Path));
        // The expected default comes from the key table, so the check follows the table if the
        // default changes there.
        var fps = PreferenceKeys.All.Single(k => k.Key == "FPS_key");
        if (command == "get")
            Assert.Equal(fps.DefaultText + Environment.NewLine, stdout.ToString());
        else
            Assert.Contains(stdout.ToString().Split(Environment.NewLine), l => l.StartsWith("FPS_key", StringComparison.Ordinal) && l.EndsWith("(default)", StringComparison.Ordinal));
        var warning = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("not valid JSON", warning);
        Assert.Contains("leaving the file as it is", warning);
    }

    /// <summary>Every entry under a folder with what it is: a link's target, or a file's content.</summary>
    private static List<string> Listing(string root) =>
        Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(e => new FileInfo(e) is { LinkTarget: { } to } ? $"{e} -> {to}" : File.Exists(e) ? $"{e}: {File.ReadAllText(e)}" : e + "/")
            .ToList();

    /// <summary>
    /// The first column tells SpecialFiles.Make what to put at the path, the second is the wording
    /// expected in the exception.
    /// </summary>
    public static TheoryData<string, string> NotRegularFiles() => new()
    {
        { "fifo", "a named pipe" },
        { "/dev/zero", "a character device" },
        { "/dev/urandom", "a character device" },
        { "folder", "a folder" },
    };

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public void What_is_not_a_regular_file_is_refused_at_once_with_one_clear_line(string what, string described)
    {
        using var dir = new TempDir();
        var path = dir.File(HostPaths.PreferencesFileName);
        SpecialFiles.Make(what, path);

        // Opening a pipe with no writer can block and /dev/zero has no end, so the kind has to be
        // checked before any read. The time limit shows that the refusal did not come after a long
        // wait.
        var watch = Stopwatch.StartNew();
        var e = Assert.Throws<UnreadableFileException>(() => new PreferenceStore(path));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "opening the store blocked");
        Assert.Equal($"the preference file {path} is {described}, not a regular file; replace it with a file", e.Message);
    }

    [Fact]
    public void A_file_far_bigger_than_preferences_get_is_refused_not_read_whole()
    {
        using var dir = new TempDir();
        var path = dir.File(HostPaths.PreferencesFileName);
        // SetLength gives a file one byte over the limit without writing content. The inner using
        // closes the handle before the store opens the path.
        using (var file = File.Create(path))
            file.SetLength(RegularFile.DefaultMaxBytes + 1);
        var e = Assert.Throws<UnreadableFileException>(() => new PreferenceStore(path));
        Assert.Contains(path, e.Message);
        Assert.Contains("larger than 4 MB", e.Message);
    }

    /// <summary>
    /// The store loads a regular file first and the path is swapped under it afterwards, so this
    /// covers Reload and saving, where the constructor's exception no longer applies.
    /// </summary>
    [Fact]
    public void A_running_store_keeps_its_values_when_the_file_turns_into_a_pipe_and_says_so_once()
    {
        using var dir = new TempDir();
        var path = dir.File(HostPaths.PreferencesFileName);
        File.WriteAllText(path, """{"A_key": 1}""");
        var warnings = new List<string>();
        var store = new PreferenceStore(path, warnings.Add);
        File.Delete(path);
        SpecialFiles.Make("fifo", path);

        // Empty means that no key changed. A missing file would report A_key as gone, but an
        // unreadable one leaves the loaded value in place, and the second call adds no second
        // warning.
        Assert.Empty(store.Reload());
        Assert.Empty(store.Reload());
        Assert.Equal(1, store.GetInt("A_key", 0));
        Assert.Contains("a named pipe", Assert.Single(warnings));
        // The warnings were counted before this edit, so only the result is checked here: with a
        // pipe still at the path, the save reports failure.
        store.StartEditing();
        store.Put("A_key", StoredValue.Of(2));
        Assert.False(store.FinishEditing());
    }

    [Fact]
    public void A_file_where_the_configuration_folder_should_be_fails_the_save_with_a_line_naming_it()
    {
        using var dir = new TempDir();
        var config = dir.File("maelstra");
        File.WriteAllText(config, "not a folder");
        var warnings = new List<string>();
        // Opening below a plain file neither throws nor warns. The single warning asserted at the
        // end therefore belongs to the save.
        var store = new PreferenceStore(Path.Combine(config, HostPaths.PreferencesFileName), warnings.Add);
        store.StartEditing();
        store.Put("A_key", StoredValue.Of(1));
        Assert.False(store.FinishEditing());
        Assert.Equal($"could not save the preferences: {config} is a file, where a folder should be; move it away or give --config DIR", Assert.Single(warnings));
    }
}
