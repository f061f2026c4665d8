/*
 * Runs AtomicFile against a real file system and checks what it leaves there: which leftover
 * temporaries RemoveStaleTemporaries deletes, what Write leaves in the folder, and who owns a file
 * that root writes in another user's folder. Each test works in its own TempDir and reads the
 * result back from disk. Cases with a second user call OtherUser.RequireRoot before they set
 * anything up, because only root can give files away, and then use OtherUser.Give to change the
 * owner.
 */
using Maelstra.Desktop.Files;
using Maelstra.Desktop.Host;

namespace Maelstra.Tests.Desktop.Files;

/// <summary>What a save leaves behind it and removes: the file's owner and mode, and the temporaries of writers that died.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class AtomicFileTests
{
    // Past any process id Linux hands out: a writer that is gone.
    private const int GoneWriter = 999_999_999;

    /// <summary>
    /// The flag says whether the entry must be gone afterwards. The test body compares these
    /// strings to choose its setup, so a row renamed here alone falls into the default branch and
    /// becomes an ordinary file.
    /// </summary>
    public static TheoryData<string, bool> StaleEntries() => new()
    {
        { "a file of the caller's", true },
        { "a file of another user's", false },
        { "a link", false },
        { "a folder", false },
        { "a live writer's file", false },
    };

    [SkippableTheory]
    [MemberData(nameof(StaleEntries))]
    public void Only_temporaries_of_writers_that_are_gone_that_are_regular_files_of_the_caller_are_removed(string what, bool removed)
    {
        if (what.Contains("another user", StringComparison.Ordinal))
            OtherUser.RequireRoot();
        using var dir = new TempDir();
        var config = Directory.CreateDirectory(dir.File("config")).FullName;
        var file = Path.Combine(config, HostPaths.PreferencesFileName);
        File.WriteAllText(file, "{}");
        var victim = dir.File("victim.txt");
        File.WriteAllText(victim, "precious");
        // Process 1 always runs.
        var pid = what == "a live writer's file" ? 1 : GoneWriter;
        var temp = Path.Combine(config, $".{HostPaths.PreferencesFileName}.{pid}.0123456789abcdef.tmp");
        switch (what)
        {
            case "a link":
                // The link leads to the victim file, so a removal that followed it would show in
                // the victim's content below.
                File.CreateSymbolicLink(temp, victim);
                break;
            case "a folder":
                Directory.CreateDirectory(temp);
                break;
            default:
                File.WriteAllText(temp, "half a save");
                break;
        }
        if (what == "a file of another user's")
            OtherUser.Give(temp);

        AtomicFile.RemoveStaleTemporaries(file);

        // LinkTarget makes a link count as present in its own right, whatever it points to.
        Assert.Equal(!removed, Path.Exists(temp) || new FileInfo(temp).LinkTarget is not null);
        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Equal("{}", File.ReadAllText(file));
    }

    [Fact]
    public void A_save_leaves_nothing_but_the_file_and_no_two_saves_use_one_temporary_name()
    {
        using var dir = new TempDir();
        var file = dir.File("entry.desktop");
        var names = new HashSet<string>();
        // The watcher must be running before the first save: the temporaries are gone again by the
        // time the folder is listed.
        using var watcher = new FileSystemWatcher(dir.Path) { EnableRaisingEvents = true };
        watcher.Created += (_, e) =>
        {
            // Events come in on another thread, so the set is locked here and in Temporaries.
            lock (names)
                names.Add(e.Name!);
        };
        for (var i = 0; i < 5; i++)
            AtomicFile.Write(file, [(byte)('0' + i)]);

        Assert.Equal("4", File.ReadAllText(file));
        Assert.Equal(["entry.desktop"], Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));
        // Hidden, named after the file and this process, with a part no one can guess.
        var until = DateTime.UtcNow.AddSeconds(10);
        // Events may arrive after the saves have returned, hence the wait. Two saves sharing a
        // name would leave four entries in the set, and the count would fail once the ten seconds
        // are over.
        while (DateTime.UtcNow < until && Temporaries().Count < 5)
            Thread.Sleep(20);
        var temporaries = Temporaries();
        Assert.Equal(5, temporaries.Count);
        Assert.All(temporaries, t => Assert.Matches($@"^\.entry\.desktop\.{Environment.ProcessId}\.[0-9a-f]{{16}}\.tmp$", t));

        List<string> Temporaries()
        {
            lock (names)
                return names.Where(n => n != "entry.desktop").ToList();
        }
    }

    public static TheoryData<string?, string> Replaced() => new()
    {
        // A file of the other user's, readable by all; root's save must leave it theirs, as it was.
        { "644", "65534:65534 644" },
        { "640", "65534:65534 640" },
        // No file yet: it takes its folder's owner and stays private.
        { null, "65534:65534 600" },
    };

    [SkippableTheory]
    [MemberData(nameof(Replaced))]
    public void A_file_root_writes_in_a_users_folder_stays_or_becomes_theirs(string? oldMode, string expected)
    {
        OtherUser.RequireRoot();
        using var dir = new TempDir();
        var folder = Directory.CreateDirectory(dir.File("users")).FullName;
        // The folder changes hands before the file exists, so in the row without an old file the
        // expected owner can only come from the folder.
        OtherUser.Give(folder);
        var file = Path.Combine(folder, "entry.desktop");
        if (oldMode is not null)
        {
            File.WriteAllText(file, "old");
            // The mode is read as octal: "640" becomes 416, which is read and write for the owner
            // and read for the group.
            File.SetUnixFileMode(file, (UnixFileMode)Convert.ToInt32(oldMode, 8));
            OtherUser.Give(file);
        }

        AtomicFile.Write(file, "new"u8);

        Assert.Equal("new", File.ReadAllText(file));
        Assert.Equal(expected, OtherUser.OwnerAndMode(file));
    }
}
