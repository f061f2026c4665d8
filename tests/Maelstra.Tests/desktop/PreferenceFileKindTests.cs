/*
 * Opens PreferenceStore directly on paths that are links, pipes, devices, folders or oversized
 * files. Opening a store on something that is not a regular file, or is too large, throws
 * UnreadableFileException; a store already running keeps its values and reports through its
 * warning callback instead. Saves go through StartEditing, Put and FinishEditing in that order,
 * and the result of FinishEditing tells whether the save worked.
 */
using System.Diagnostics;
using Maelstra.Desktop.Files;
using Maelstra.Desktop;
using Maelstra.Desktop.Host;

namespace Maelstra.Tests.Desktop;

/// <summary>What the preference path may be besides a plain file: a link, a pipe, a device, a folder, something huge.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class PreferenceFileKindTests
{
    [Fact]
    public void A_save_through_a_symbolic_link_replaces_the_linked_file_and_keeps_the_link()
    {
        using var dir = new TempDir();
        var dotfiles = Directory.CreateDirectory(Path.Combine(dir.Path, "dotfiles")).FullName;
        var target = Path.Combine(dotfiles, "maelstra.json");
        File.WriteAllText(target, """{"FPS_key": "30"}""");
        var config = Directory.CreateDirectory(Path.Combine(dir.Path, "config")).FullName;
        var link = Path.Combine(config, HostPaths.PreferencesFileName);
        File.CreateSymbolicLink(link, target);

        var store = new PreferenceStore(link);
        // The fallback differs from the stored value, so a read that failed to follow the link
        // would show as 60.
        Assert.Equal("30", store.GetString("FPS_key", "60"));
        store.StartEditing();
        store.Put("FPS_key", StoredValue.Of("24"));
        Assert.True(store.FinishEditing());

        // LinkTarget is null for a plain file, so this fails if the save put a new file in the
        // link's place.
        Assert.Equal(target, new FileInfo(link).LinkTarget);
        Assert.Contains("\"24\"", File.ReadAllText(target));
        Assert.Empty(store.Reload());
        // A new store has to read the disk, so this doesn't rest on what the first one holds in
        // memory.
        Assert.Equal("24", new PreferenceStore(link).GetString("FPS_key", "60"));
        // Nothing is left beside the link or the file.
        Assert.Equal([HostPaths.PreferencesFileName, HostPaths.PreferencesFileName + ".lock"], Directory.GetFiles(config).Select(Path.GetFileName).Order());
        // The lock file stands beside the link, so the target's folder must hold the target alone,
        // with no temporary file left from the save.
        Assert.Equal(["maelstra.json"], Directory.GetFiles(dotfiles).Select(Path.GetFileName));
    }

    [Fact]
    public void A_broken_file_behind_a_link_is_set_aside_and_the_next_save_goes_through_the_link()
    {
        using var dir = new TempDir();
        var target = dir.File("real.json");
        File.WriteAllText(target, "{ broken");
        var link = dir.File(HostPaths.PreferencesFileName);
        File.CreateSymbolicLink(link, target);

        // Broken JSON does not make the constructor throw, unlike a path that is not a regular
        // file.
        var store = new PreferenceStore(link);
        store.StartEditing();
        store.Put("A_key", StoredValue.Of(1));
        Assert.True(store.FinishEditing());

        Assert.Equal(target, new FileInfo(link).LinkTarget);
        Assert.Equal(1, new PreferenceStore(target).GetInt("A_key", 0));
        // The copy is named after the link's target, not the link, and keeps the broken text
        // unchanged, so the user's content can still be recovered.
        Assert.Equal("{ broken", File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, "real.json.bad-*"))));
    }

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

        // A pipe without a writer can block whoever opens it, and the two devices never reach an
        // end, so the kind of file has to be found out before reading.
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
        // SetLength gives the file its size without writing the content, one byte past the limit.
        // The block closes it before the store opens it.
        using (var file = File.Create(path))
            file.SetLength(RegularFile.DefaultMaxBytes + 1);
        var e = Assert.Throws<UnreadableFileException>(() => new PreferenceStore(path));
        Assert.Contains(path, e.Message);
        Assert.Contains("larger than 4 MB", e.Message);
    }

    [Fact]
    public void A_running_store_keeps_its_values_when_the_file_turns_into_a_pipe_and_says_so_once()
    {
        using var dir = new TempDir();
        var path = dir.File(HostPaths.PreferencesFileName);
        File.WriteAllText(path, """{"A_key": 1}""");
        var warnings = new List<string>();
        var store = new PreferenceStore(path, warnings.Add);
        // The store has already read A_key from a regular file; only then does a pipe take over
        // the same name.
        File.Delete(path);
        SpecialFiles.Make("fifo", path);

        Assert.Empty(store.Reload());
        Assert.Empty(store.Reload());
        Assert.Equal(1, store.GetInt("A_key", 0));
        // Two reloads met the pipe but left one warning. This is checked before the save below,
        // which might add its own.
        Assert.Contains("a named pipe", Assert.Single(warnings));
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
        // The parent of this path is a file, so no preference file can exist there. Opening the
        // store still succeeds, and the failure comes only with the save; the single warning at
        // the end shows that opening gave none.
        var store = new PreferenceStore(Path.Combine(config, HostPaths.PreferencesFileName), warnings.Add);
        store.StartEditing();
        store.Put("A_key", StoredValue.Of(1));
        Assert.False(store.FinishEditing());
        Assert.Equal($"could not save the preferences: {config} is a file, where a folder should be; move it away or give --config DIR", Assert.Single(warnings));
    }
}
