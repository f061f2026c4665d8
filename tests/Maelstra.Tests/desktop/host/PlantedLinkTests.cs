using Maelstra.Desktop.Host;

namespace Maelstra.Tests.Desktop.Host;

/// <summary>
/// Links another user plants in a preference folder they own, for root's next save to follow: root runs
/// "prefs set" there, as it does configuring a user's wallpaper, and must overwrite nothing of its own.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class PlantedLinkTests
{
    private sealed class SharedConfig : IDisposable
    {
        public SharedConfig()
        {
            Config = Directory.CreateDirectory(Dir.File("config")).FullName;
            OtherUser.Give(Config);
            File.WriteAllText(Victim, Precious);
        }

        public TempDir Dir { get; } = new();

        public string Config { get; }

        /// <summary>What the victim holds: valid preferences, so that nothing sets a link to it aside as broken.</summary>
        public const string Precious = "{\"Precious_key\": 1}\n";

        /// <summary>A file of root's outside the folder, which a followed link would overwrite.</summary>
        public string Victim => Dir.File("victim");

        /// <summary>A file of root's that does not exist yet, which a followed link would create.</summary>
        public string Unmade => Dir.File("unmade");

        public HostPaths Paths => new(Config, Dir.File("run"));

        public string In(string name) => Path.Combine(Config, name);

        /// <summary>Plants a link of the other user's at <paramref name="name"/> in the folder.</summary>
        public void Plant(string name, string target)
        {
            File.CreateSymbolicLink(In(name), target);
            OtherUser.Give(In(name));
        }

        public (int Code, string Out, string Err) Prefs(params string[] args)
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            var code = PrefsCommand.Run(args, stdout, stderr, Paths);
            return (code, stdout.ToString(), stderr.ToString());
        }

        public void Dispose() => Dir.Dispose();
    }

    public static TheoryData<string, bool, string?> Plantings() => new()
    {
        // The temporary name saves used to take: this process's id made it predictable.
        { $"{HostPaths.PreferencesFileName}.tmp-{Environment.ProcessId}", false, null },
        { $"{HostPaths.PreferencesFileName}.tmp-{Environment.ProcessId}", true, null },
        // The lock file, opened with create: through a link it made files of root's anywhere.
        { $"{HostPaths.PreferencesFileName}.lock", true, "is a link, which is not followed" },
        { $"{HostPaths.PreferencesFileName}.lock", false, "is a link, which is not followed" },
        // The file itself, as a link of theirs: followed only when the caller's own.
        { HostPaths.PreferencesFileName, false, "is a link that another user (uid 65534) owns; not following it" },
        { HostPaths.PreferencesFileName, true, "is a link that another user (uid 65534) owns; not following it" },
    };

    [SkippableTheory]
    [MemberData(nameof(Plantings))]
    public void A_link_planted_under_a_name_a_save_uses_leads_root_to_overwrite_or_make_nothing(string name, bool toUnmade, string? refusal)
    {
        OtherUser.RequireRoot();
        using var shared = new SharedConfig();
        shared.Plant(name, toUnmade ? shared.Unmade : shared.Victim);

        var (code, output, error) = shared.Prefs("set", "FPS_key", "30");

        Assert.Equal(SharedConfig.Precious, File.ReadAllText(shared.Victim));
        Assert.False(File.Exists(shared.Unmade), "a link made root create a file");
        if (refusal is null)
        {
            Assert.True(code == 0, error);
            Assert.Contains("\"30\"", File.ReadAllText(shared.In(HostPaths.PreferencesFileName)));
            Assert.Equal("", error);
        }
        else
        {
            Assert.Equal(1, code);
            Assert.Equal("", output);
            Assert.Contains(refusal, Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            // The link stays as it was, for its owner to see.
            Assert.Equal(toUnmade ? shared.Unmade : shared.Victim, new FileInfo(shared.In(name)).LinkTarget);
        }
    }

    public static TheoryData<bool, bool> LinkOwners() => new()
    {
        { false, false },
        { true, false },
        { false, true },
        { true, true },
    };

    [SkippableTheory]
    [MemberData(nameof(LinkOwners))]
    public void A_link_at_the_file_is_followed_only_when_the_caller_owns_the_link_and_the_file_it_leads_to(bool linkIsOthers, bool targetIsOthers)
    {
        OtherUser.RequireRoot();
        using var dir = new TempDir();
        var dotfiles = Directory.CreateDirectory(dir.File("dotfiles")).FullName;
        var target = Path.Combine(dotfiles, "maelstra.json");
        File.WriteAllText(target, """{"FPS_key": "24"}""");
        var config = Directory.CreateDirectory(dir.File("config")).FullName;
        var link = Path.Combine(config, HostPaths.PreferencesFileName);
        File.CreateSymbolicLink(link, target);
        if (linkIsOthers)
            OtherUser.Give(link);
        if (targetIsOthers)
            OtherUser.Give(target);

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = PrefsCommand.Run(["set", "FPS_key", "30"], stdout, stderr, new HostPaths(config, dir.File("run")));

        Assert.Equal(target, new FileInfo(link).LinkTarget);
        if (!linkIsOthers && !targetIsOthers)
        {
            Assert.True(code == 0, stderr.ToString());
            Assert.Contains("\"30\"", File.ReadAllText(target));
            return;
        }
        Assert.Equal(1, code);
        Assert.Equal("""{"FPS_key": "24"}""", File.ReadAllText(target));
        var line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"maelstra prefs: warning: could not save {link}: ", line);
        Assert.Contains(linkIsOthers ? $"{link} is a link that another user (uid 65534) owns; not following it" : $"the link leads to {target}, which another user (uid 65534) owns", line);
        Assert.Equal(["maelstra.json"], Directory.GetFileSystemEntries(dotfiles).Select(Path.GetFileName));
    }
}
