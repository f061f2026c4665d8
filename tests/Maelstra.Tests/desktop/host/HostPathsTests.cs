/*
 * Checks how the configuration and control folders are derived from an explicit folder and the
 * environment. Each test passes HostPaths.Resolve a lookup function in place of the real
 * environment, so the machine's own variables play no part. Programs meet through the control
 * folder, so its path has to be the same for each spelling of one configuration folder and differ
 * between two folders.
 */
using Maelstra.Desktop.Host;

namespace Maelstra.Tests.Desktop.Host;

public class HostPathsTests
{
    /// <summary>
    /// A name not in the list yields the default tuple, whose Value is null, so it reads as unset.
    /// That is distinct from a variable set to an empty string.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    /// <summary>
    /// Only an absolute XDG_CONFIG_HOME counts. A relative or empty one is passed over, and the
    /// folder falls back to .config under HOME.
    /// </summary>
    [Theory]
    [InlineData("/cfg", "/home/u", "/cfg/maelstra")]
    [InlineData("relative/cfg", "/home/u", "/home/u/.config/maelstra")]
    [InlineData("", "/home/u", "/home/u/.config/maelstra")]
    public void The_configuration_folder_follows_XDG_with_a_home_fallback(string xdg, string home, string expected)
    {
        var paths = HostPaths.Resolve(null, Env(("XDG_CONFIG_HOME", xdg), ("HOME", home)));
        Assert.Equal(expected, paths.ConfigDir);
        Assert.Equal(Path.Combine(expected, "preferences.json"), paths.PreferencesFile);
    }

    [Fact]
    public void A_given_folder_wins_over_the_environment()
    {
        var paths = HostPaths.Resolve("/given/dir", Env(("XDG_CONFIG_HOME", "/cfg")));
        Assert.Equal("/given/dir", paths.ConfigDir);
    }

    [Fact]
    public void The_control_folder_is_in_the_runtime_folder_one_per_configuration()
    {
        using var runtime = new TempDir();
        var env = Env(("XDG_RUNTIME_DIR", runtime.Path), ("HOME", "/home/u"));
        var a = HostPaths.Resolve("/a", env);
        var b = HostPaths.Resolve("/b", env);
        Assert.StartsWith(Path.Combine(runtime.Path, "maelstra") + "/", a.ControlDir);
        Assert.NotEqual(a.ControlDir, b.ControlDir);
        // Resolving again gives the same path, which lets separate processes find each other
        // without exchanging it.
        Assert.Equal(a.ControlDir, HostPaths.Resolve("/a", env).ControlDir);
    }

    /// <summary>
    /// Empty, relative and nonexistent runtime folders are all unusable, and each leads to "run"
    /// inside the configuration folder.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("relative")]
    [InlineData("/no/such/runtime/dir")]
    public void Without_a_usable_runtime_folder_the_control_folder_is_inside_the_configuration(string runtime)
    {
        var paths = HostPaths.Resolve("/a", Env(("XDG_RUNTIME_DIR", runtime)));
        Assert.Equal("/a/run", paths.ControlDir);
    }

    public static TheoryData<string> Spellings() => new()
    {
        "{d}/",
        "{d}//",
        "{d}/.",
        "{parent}/other/../d",
        "{link}",
        "{link}/",
        "{relative}",
    };

    [Theory]
    [MemberData(nameof(Spellings))]
    public void Every_spelling_of_one_folder_gets_the_same_control_channel(string spelling)
    {
        using var root = new TempDir();
        using var runtime = new TempDir();
        var d = Directory.CreateDirectory(root.File("d")).FullName;
        Directory.CreateDirectory(root.File("other"));
        var link = root.File("link");
        File.CreateSymbolicLink(link, d);
        var env = Env(("XDG_RUNTIME_DIR", runtime.Path));
        // The relative spelling depends on the current directory, so it is worked out here and not
        // written in the test data.
        var given = spelling.Replace("{d}", d).Replace("{parent}", root.Path).Replace("{link}", link)
            .Replace("{relative}", Path.GetRelativePath(Environment.CurrentDirectory, d));

        Assert.Equal(HostPaths.Resolve(d, env).ControlDir, HostPaths.Resolve(given, env).ControlDir);
        // A folder not made yet, below a link: the same as below the folder the link names.
        Assert.Equal(HostPaths.Resolve(Path.Combine(d, "new"), env).ControlDir, HostPaths.Resolve(Path.Combine(given, "new"), env).ControlDir);
        // Guards against an empty success: one fixed control folder for everything would pass the
        // two checks above.
        Assert.NotEqual(HostPaths.Resolve(d, env).ControlDir, HostPaths.Resolve(root.File("other"), env).ControlDir);
    }
}
