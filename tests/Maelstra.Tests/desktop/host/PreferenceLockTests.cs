/*
 * Checks that PreferenceStore saves only while holding the lock file, whose name is the preference
 * path plus ".lock". A save reads the current file under the lock, merges its own keys and writes
 * the result, so savers that take turns keep one another's keys. The tests cover a slow holder,
 * many savers at once and a lock that cannot be opened.
 */
using System.Text.Json;
using Maelstra.Desktop.Host;

namespace Maelstra.Tests.Desktop.Host;

/// <summary>The lock beside the preference file: no save without it, however long another saver takes.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class PreferenceLockTests
{
    [Fact]
    public void A_save_waits_for_a_slow_saver_and_keeps_its_key()
    {
        using var dir = new TempDir();
        var path = dir.File(HostPaths.PreferencesFileName);
        var store = new PreferenceStore(path);
        var held = new ManualResetEventSlim();

        // Another process's merge: lock, read, take its time, write what it read plus its own key.
        var slow = new Thread(() =>
        {
            // FileShare.None makes another .NET open of the lock fail for as long as this handle
            // is open.
            using var lockFile = new FileStream(path + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            // Signalled only once the lock is held, so the main thread's save cannot get in first.
            held.Set();
            Thread.Sleep(2600);
            // This replaces the whole file without Quick_key. A save that had not waited would
            // lose its key here; the lock is released after the write, when the lambda ends.
            File.WriteAllText(path, """{"Slow_key": 1}""");
        });
        slow.Start();
        held.Wait();
        store.StartEditing();
        store.Put("Quick_key", StoredValue.Of(2));
        Assert.True(store.FinishEditing());
        slow.Join();

        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        Assert.Equal(1, doc.RootElement.GetProperty("Slow_key").GetInt32());
        Assert.Equal(2, doc.RootElement.GetProperty("Quick_key").GetInt32());
    }

    [Fact]
    public void Many_savers_at_once_lose_no_key()
    {
        using var dir = new TempDir();
        var path = dir.File(HostPaths.PreferencesFileName);
        // Up to 16 of the 48 savers run together, with a store and a distinct key apiece. The
        // warning list is local to the iteration because List is not thread-safe.
        Parallel.For(0, 48, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i =>
        {
            var w = new List<string>();
            var store = new PreferenceStore(path, w.Add);
            store.StartEditing();
            store.Put($"Key{i}_key", StoredValue.Of(i));
            Assert.True(store.FinishEditing(), string.Join("|", w));
        });
        var all = new PreferenceStore(path);
        // The default of -1 matches no expected value from 0 to 47, so a lost key cannot pass.
        for (var i = 0; i < 48; i++)
            Assert.Equal(i, all.GetInt($"Key{i}_key", -1));
    }

    [Fact]
    public void A_lock_that_cannot_be_taken_fails_the_save_instead_of_saving_without_it()
    {
        using var dir = new TempDir();
        var path = dir.File(HostPaths.PreferencesFileName);
        // A folder at the lock's path cannot be opened as a file, so the lock is out of reach.
        Directory.CreateDirectory(path + ".lock");
        var warnings = new List<string>();
        var store = new PreferenceStore(path, warnings.Add);
        store.StartEditing();
        store.Put("A_key", StoredValue.Of(1));

        Assert.False(store.FinishEditing());
        Assert.False(File.Exists(path));
        var warning = Assert.Single(warnings);
        Assert.StartsWith($"could not save the preferences: cannot open the lock file {path}.lock", warning);
        Assert.DoesNotContain("without the lock", warning);
    }
}
