/*
 * Covers how PreferenceStore loads, types, edits, saves and reloads the JSON preference file. Put
 * collects edits that reach both the file and the getters when FinishEditing merges them into what
 * is on disk, and Reload then names the keys that changed since the store last reported. A broken
 * file is handled in two ways: opening moves it aside and starts empty, while Reload leaves it
 * alone and keeps the old values. One test starts child processes that save in a loop and kills
 * them to check that a save is never seen half done.
 */
using System.Diagnostics;
using System.Text.Json;
using Maelstra.Desktop.Host;
using Maelstra.Platform.Host;

namespace Maelstra.Tests.Desktop.Host;

public class PreferenceStoreTests
{
    /// <summary>
    /// Without a list the warnings are dropped, so tests that expect some must pass one.
    /// </summary>
    private static PreferenceStore Open(TempDir dir, List<string>? warnings = null) =>
        new(dir.File(HostPaths.PreferencesFileName), w => warnings?.Add(w));

    /// <summary>
    /// Reads the file without the store, using the default JSON rules, which reject comments and
    /// trailing commas. Clone detaches the element from its document so that it can be returned.
    /// </summary>
    private static JsonElement ReadJson(TempDir dir) =>
        JsonDocument.Parse(File.ReadAllBytes(dir.File(HostPaths.PreferencesFileName))).RootElement.Clone();

    [Fact]
    public void Values_are_saved_as_their_JSON_kinds_and_read_back_by_a_new_store()
    {
        using var dir = new TempDir();
        var store = Open(dir);
        store.StartEditing();
        store.Put("OptimiseFPS_key", StoredValue.Of(true));
        store.Put("Color1_key", StoredValue.Of(-16776941));
        // Text that looks like a number stays text: it must come back as a JSON string, not as 30.
        store.Put("FPS_key", StoredValue.Of("30"));
        store.Put("Text_key", StoredValue.Of("ü \"quoted\" <b>"));
        Assert.True(store.FinishEditing());

        var json = ReadJson(dir);
        Assert.Equal(JsonValueKind.True, json.GetProperty("OptimiseFPS_key").ValueKind);
        Assert.Equal(-16776941, json.GetProperty("Color1_key").GetInt32());
        Assert.Equal("30", json.GetProperty("FPS_key").GetString());

        var again = Open(dir);
        Assert.True(again.GetBool("OptimiseFPS_key", false));
        Assert.Equal(-16776941, again.GetInt("Color1_key", 0));
        Assert.Equal("30", again.GetString("FPS_key", "60"));
        Assert.Equal("ü \"quoted\" <b>", again.GetString("Text_key", ""));
        Assert.Equal("60", again.GetString("Absent_key", "60"));
    }

    /// <summary>
    /// The columns are the file, the getter called and the stored kind named in the exception. For
    /// example 4278190611 is a whole number but lies above 2147483647, so GetInt refuses it instead
    /// of wrapping it to a negative value.
    /// </summary>
    [Theory]
    [InlineData("{\"K\": \"7\"}", "int", "string")]
    [InlineData("{\"K\": 7}", "string", "int")]
    [InlineData("{\"K\": 7}", "bool", "int")]
    [InlineData("{\"K\": false}", "int", "bool")]
    [InlineData("{\"K\": 1.5}", "int", "a number that is not a 32-bit integer")]
    [InlineData("{\"K\": 4278190611}", "int", "a number that is not a 32-bit integer")]
    [InlineData("{\"K\": null}", "string", "null")]
    [InlineData("{\"K\": [1]}", "bool", "a list")]
    public void A_value_read_as_another_type_fails_naming_the_key_and_both_types(string file, string attempted, string stored)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(HostPaths.PreferencesFileName), file);
        // Opening accepts these values; the failure comes only when one is read under the wrong
        // type.
        var store = Open(dir);
        // The read is kept as a delegate so that Assert.Throws can run it; the last arm serves
        // "string".
        Action read = attempted switch
        {
            "int" => () => store.GetInt("K", 0),
            "bool" => () => store.GetBool("K", false),
            _ => () => store.GetString("K", ""),
        };
        var e = Assert.Throws<PreferenceTypeException>(read);
        Assert.Equal("K", e.Key);
        Assert.Equal(attempted, e.AttemptedType);
        Assert.Equal(stored, e.StoredType);
    }

    [Fact]
    public void Edits_reach_the_file_only_when_editing_finishes()
    {
        using var dir = new TempDir();
        var store = Open(dir);
        store.StartEditing();
        store.Put("A_key", StoredValue.Of(1));
        store.Put("B_key", StoredValue.Of(2));
        // Until editing finishes there is no file, and even the editing store still answers with
        // the default.
        Assert.False(File.Exists(dir.File(HostPaths.PreferencesFileName)));
        Assert.Equal(0, store.GetInt("A_key", 0));
        store.FinishEditing();
        Assert.Equal(2, ReadJson(dir).EnumerateObject().Count());
    }

    [Fact]
    public void A_file_that_is_not_JSON_is_moved_aside_whole_and_the_store_starts_empty()
    {
        using var dir = new TempDir();
        var path = dir.File(HostPaths.PreferencesFileName);
        // Cut off in mid-object, so that a reader cannot take the valid beginning for the whole.
        const string broken = "{ \"FPS_key\": \"30\", oops";
        File.WriteAllText(path, broken);
        var warnings = new List<string>();

        var store = Open(dir, warnings);

        Assert.Equal("60", store.GetString("FPS_key", "60"));
        // The old content survives whole under a new name, and the warning gives that name so the
        // user can find it.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, HostPaths.PreferencesFileName + ".bad-*"));
        Assert.Equal(broken, File.ReadAllText(aside));
        Assert.False(File.Exists(path));
        var warning = Assert.Single(warnings);
        Assert.Contains("not valid JSON", warning);
        Assert.Contains(aside, warning);

        // The path is free after the move, so the next save creates a new file and does not touch
        // the one set aside.
        store.StartEditing();
        store.Put("FPS_key", StoredValue.Of("24"));
        store.FinishEditing();
        Assert.Equal("24", ReadJson(dir).GetProperty("FPS_key").GetString());
        Assert.Equal(broken, File.ReadAllText(aside));
    }

    /// <summary>
    /// The first two are valid JSON but not objects. The third starts with a good object and is
    /// refused for what follows it.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"a\": 1} {\"b\": 2}")]
    public void A_file_whose_top_level_is_not_one_object_is_moved_aside(string content)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(HostPaths.PreferencesFileName), content);
        var warnings = new List<string>();
        Open(dir, warnings);
        Assert.Single(Directory.GetFiles(dir.Path, "*.bad-*"));
        Assert.Single(warnings);
    }

    [Fact]
    public void Hand_edited_files_may_have_comments_and_trailing_commas_and_keep_unusable_values()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(HostPaths.PreferencesFileName), """
            {
              // the user's note
              "FPS_key": "30",
              "Ratio_key": 1.25,
              "Tags_key": ["a", {"b": null}],
            }
            """);
        // Ratio_key and Tags_key have no type that a getter can return, yet they must be carried
        // through a save of another key. The comment is not expected to survive, as ReadJson would
        // fail on it.
        var store = Open(dir);
        Assert.Equal("30", store.GetString("FPS_key", "60"));

        store.StartEditing();
        store.Put("FPS_key", StoredValue.Of("20"));
        store.FinishEditing();

        var json = ReadJson(dir);
        Assert.Equal(1.25, json.GetProperty("Ratio_key").GetDouble());
        Assert.Equal("""["a",{"b":null}]""", JsonSerializer.Serialize(json.GetProperty("Tags_key")));
    }

    [Fact]
    public void ClearAll_empties_the_file_at_once()
    {
        using var dir = new TempDir();
        var store = Open(dir);
        store.StartEditing();
        store.Put("A_key", StoredValue.Of(true));
        store.FinishEditing();
        // ClearAll writes by itself, with no StartEditing or FinishEditing around it.
        store.ClearAll();
        Assert.Empty(ReadJson(dir).EnumerateObject());
        // Asking with both defaults proves that the key is gone, since a stored value would give
        // the same answer twice.
        Assert.True(store.GetBool("A_key", true) && !store.GetBool("A_key", false));
    }

    [Fact]
    public void A_save_merges_into_edits_made_meanwhile_by_another_writer()
    {
        using var dir = new TempDir();
        // Both stores open before either saves, so the wallpaper's copy lacks FPS_key when its own
        // save begins. Writing that copy as it stood would erase the other writer's key.
        var wallpaper = Open(dir);
        var cli = Open(dir);
        cli.StartEditing();
        cli.Put("FPS_key", StoredValue.Of("30"));
        cli.FinishEditing();

        wallpaper.StartEditing();
        wallpaper.Put("ColorPredefined_key", StoredValue.Of("7"));
        wallpaper.FinishEditing();

        var json = ReadJson(dir);
        Assert.Equal("30", json.GetProperty("FPS_key").GetString());
        Assert.Equal("7", json.GetProperty("ColorPredefined_key").GetString());
        // The other writer's key is still owed to the wallpaper as a change; its own is not.
        Assert.True(wallpaper.HasUnreportedChanges);
        // The merge brought FPS_key in, but it stays listed as a change until one Reload has
        // returned it.
        Assert.Equal(["FPS_key"], wallpaper.Reload());
        Assert.Empty(wallpaper.Reload());
    }

    [Fact]
    public void Reload_reports_exactly_the_keys_whose_value_or_type_changed()
    {
        using var dir = new TempDir();
        var path = dir.File(HostPaths.PreferencesFileName);
        File.WriteAllText(path, """{"Same_key": 1, "Value_key": 1, "Type_key": "1", "Gone_key": true}""");
        var store = Open(dir);

        // Same_key only moves and is not reported. Value_key goes from 1 to 2, Type_key from the
        // text "1" to the number 1, Gone_key disappears and New_key appears, which makes four
        // changes.
        File.WriteAllText(path, """{"New_key": false, "Same_key": 1, "Value_key": 2, "Type_key": 1}""");

        var changed = store.Reload();
        // Sorted first, so the check does not depend on the order in which Reload returns the
        // keys.
        Assert.Equal(["Gone_key", "New_key", "Type_key", "Value_key"], changed.Order(StringComparer.Ordinal));
        Assert.Empty(store.Reload());
        Assert.Equal(1, store.GetInt("Type_key", 0));
    }

    [Fact]
    public void Reload_waits_out_a_half_written_or_broken_file_and_warns_once()
    {
        using var dir = new TempDir();
        var path = dir.File(HostPaths.PreferencesFileName);
        File.WriteAllText(path, """{"A_key": 1}""");
        var warnings = new List<string>();
        var store = Open(dir, warnings);

        // An empty file is what a reader can see between another program's truncating the file and
        // writing it. It must not count as all keys deleted.
        File.WriteAllText(path, "");
        Assert.Empty(store.Reload());
        File.WriteAllText(path, """{"A_key": 2""");
        Assert.Empty(store.Reload());
        Assert.Empty(store.Reload());
        // Three failed reloads over two different contents give one warning between them.
        Assert.Single(warnings);
        Assert.Equal(1, store.GetInt("A_key", 0));
        // Reload must not rename the file, because its writer may still be at work on it.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.bad-*"));

        File.WriteAllText(path, """{"A_key": 3}""");
        Assert.Equal(["A_key"], store.Reload());
        Assert.Equal(3, store.GetInt("A_key", 0));
    }

    [Fact]
    public void A_deleted_file_reads_as_an_empty_store()
    {
        using var dir = new TempDir();
        var path = dir.File(HostPaths.PreferencesFileName);
        File.WriteAllText(path, """{"A_key": 1, "B_key": "x"}""");
        var store = Open(dir);
        File.Delete(path);
        // A missing file, unlike a broken one, is a real state: the loaded keys are reported as
        // changed and the defaults apply again.
        Assert.Equal(["A_key", "B_key"], store.Reload());
        Assert.Equal(5, store.GetInt("A_key", 5));
    }

    [Fact]
    public void A_kill_in_the_middle_of_saving_never_leaves_a_broken_file()
    {
        using var dir = new TempDir();
        var path = dir.File(HostPaths.PreferencesFileName);
        // The fixed seed repeats the same delays from run to run, though where a kill lands in a
        // save still varies.
        var random = new Random(4);
        for (var round = 0; round < 4; round++)
        {
            using var child = StartSaveLoop(path);
            // Blocks until the child reports, so the delay before the kill is not used up by
            // process start.
            var line = child.StandardOutput.ReadLine();
            Assert.Equal("saving", line);
            Thread.Sleep(random.Next(5, 60));
            child.Kill();
            // Kill does not wait for the process to end; the file is read only after it has.
            child.WaitForExit();

            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var counter = doc.RootElement.GetProperty("Counter_key").GetInt32();
            var payload = doc.RootElement.GetProperty("Payload_key").GetString()!;
            // One save's pair: the counter and both ends of the payload agree.
            Assert.StartsWith($"{counter}:", payload);
            Assert.EndsWith($":{counter}", payload);
            // The payload is 262144 characters plus the counter and a colon at both ends. With
            // counter 12 that adds 2 * (2 + 1) = 6, giving 262150.
            Assert.Equal(256 * 1024 + 2 * (counter.ToString().Length + 1), payload.Length);
        }
        // The next store to open the file tidies what a killed writer left beside it.
        Open(dir);
        // The lock file may stay; a leftover temporary would show up as a third name.
        Assert.Equal([HostPaths.PreferencesFileName, HostPaths.PreferencesFileName + ".lock"],
            Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Runs the test assembly itself as a program, with the verb that selects its save loop and the
    /// file to save to. The caller owns the returned process and disposes it.
    /// </summary>
    private static Process StartSaveLoop(string file)
    {
        // Output can be redirected only when the shell is not used to start the process.
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(TestProgram).Assembly.Location);
        start.ArgumentList.Add(TestProgram.SaveLoopVerb);
        start.ArgumentList.Add(file);
        return Process.Start(start)!;
    }

    /// <summary>The dotnet host running these tests, to run the test assembly as a program.</summary>
    private static string DotnetHost()
    {
        // Tries the current process if it is dotnet, then DOTNET_HOST_PATH if that file exists,
        // and last the bare name, which is looked up on the PATH. The first step fails when the
        // tests run under an executable of another name.
        if (Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet")
            return self;
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host))
            return host;
        return "dotnet";
    }
}
