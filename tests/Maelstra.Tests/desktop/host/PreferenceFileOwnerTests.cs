using Maelstra.Desktop.Host;

namespace Maelstra.Tests.Desktop.Host;

/// <summary>
/// Who can still use the preferences after a save: root configuring a user's wallpaper must leave the
/// user's files theirs, and a user's save keeps the mode they gave their file.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class PreferenceFileOwnerTests
{
    public static TheoryData<string, string> RootSaves() => new()
    {
        // The user's file, readable by all: it stays theirs, with its mode.
        { "file", "65534:65534 644" },
        // No file yet in the user's folder: the new one is the folder owner's, and private.
        { "no file", "65534:65534 600" },
        // Not even the folder yet, in the user's home: both are the user's.
        { "no folder", "65534:65534 600" },
    };

    [SkippableTheory]
    [MemberData(nameof(RootSaves))]
    public void After_roots_prefs_set_in_a_users_folder_the_user_can_still_read_and_change_their_preferences(string before, string expected)
    {
        OtherUser.RequireRoot();
        using var dir = new TempDir();
        var home = Directory.CreateDirectory(dir.File("home")).FullName;
        OtherUser.Give(home);
        var config = Path.Combine(home, "maelstra");
        var file = Path.Combine(config, HostPaths.PreferencesFileName);
        if (before != "no folder")
        {
            Directory.CreateDirectory(config);
            OtherUser.Give(config);
        }
        if (before == "file")
        {
            File.WriteAllText(file, """{"FPS_key": "24"}""");
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            OtherUser.Give(file);
        }

        var stderr = new StringWriter();
        Assert.True(PrefsCommand.Run(["set", "FPS_key", "30"], new StringWriter(), stderr, new HostPaths(config, dir.File("run"))) == 0, stderr.ToString());

        Assert.Equal(expected, OtherUser.OwnerAndMode(file));
        Assert.StartsWith("65534:65534 ", OtherUser.OwnerAndMode(config));
        Assert.StartsWith("65534:65534 ", OtherUser.OwnerAndMode(file + ".lock"));
        // The user, running the real program, reads root's value and saves their own.
        var get = OtherUser.RunProgram(["prefs", "get", "FPS_key", "--config", config], home);
        Assert.True(get.ExitCode == 0, get.Error);
        Assert.Equal("30", get.Output.Trim());
        var set = OtherUser.RunProgram(["prefs", "set", "FPS_key", "20", "--config", config], home);
        Assert.True(set.ExitCode == 0, set.Error);
        Assert.Contains("\"20\"", File.ReadAllText(file));
        Assert.Equal(expected, OtherUser.OwnerAndMode(file));
    }

    [SkippableTheory]
    [InlineData("666")]
    [InlineData("640")]
    public void A_users_own_save_keeps_the_mode_they_gave_the_file_whatever_the_umask(string mode)
    {
        OtherUser.RequireRoot();
        using var dir = new TempDir();
        var home = Directory.CreateDirectory(dir.File("home")).FullName;
        var file = Path.Combine(home, HostPaths.PreferencesFileName);
        File.WriteAllText(file, "{}");
        File.SetUnixFileMode(file, (UnixFileMode)Convert.ToInt32(mode, 8));
        OtherUser.Give(file);

        var set = OtherUser.RunProgram(["prefs", "set", "FPS_key", "20", "--config", home], home);

        Assert.True(set.ExitCode == 0, set.Error);
        Assert.Contains("\"20\"", File.ReadAllText(file));
        Assert.Equal($"65534:65534 {mode}", OtherUser.OwnerAndMode(file));
    }
}
