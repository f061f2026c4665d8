namespace Maelstra.Tests.Desktop;

/// <summary>
/// The scripts of <c>maelstra completion</c>, run in the real shells: bash completes from <c>COMP_WORDS</c>
/// as it does at a Tab, fish through its own <c>complete -C</c>, zsh from <c>words</c> and <c>CURRENT</c>.
/// </summary>
public class ShellCompletionTests : IDisposable
{
    private static readonly Dictionary<string, string?> s_noDisplay = new() { ["DISPLAY"] = null };

    private readonly TempDir _dir = new();

    public static TheoryData<string, string[]> Lines() => new()
    {
        // The command line up to the cursor (the last word is being completed), and what it completes to.
        { "maelstra ", ["autostart", "completion", "monitors", "prefs", "scene", "settings", "stop"] },
        { "maelstra pr", ["prefs"] },
        { "maelstra prefs ", ["get", "list", "reset", "set"] },
        { "maelstra prefs --config somewhere g", ["get"] },
        { "maelstra prefs set Color", ["Color1_key", "Color2_key", "Color3_key", "Color4_key", "Color5_key", "Color6_key", "Color7_key", "Color8_key", "ColorPredefined_key"] },
        { "maelstra prefs get Pa", ["PauseOn_key"] },
        { "maelstra prefs set On", ["OnBattery_key"] },
        { "maelstra prefs set FPS_key 30 --t", ["--type"] },
        // A preference's values, after its key.
        { "maelstra prefs set PauseOn_key ", ["any-monitor", "never", "same-monitor"] },
        { "maelstra prefs set CustomColors_key o", ["off", "on"] },
        { "maelstra prefs --config somewhere set FingersType_key ", ["0", "1"] },
        { "maelstra prefs set ColorPredefined_key 3", ["3", "30", "31"] },
        { "maelstra prefs set Color1_key ", ["#000113"] },
        { "maelstra prefs set X_key 1 --type ", ["bool", "int", "string"] },
        { "maelstra --pause-on ", ["any-monitor", "never", "same-monitor"] },
        { "maelstra --device ", ["auto", "cpu", "gpu"] },
        { "maelstra --frames 3 --dev", ["--device"] },
        { "maelstra --wallpaper --pause-on never --mon", ["--monitor"] },
        { "maelstra --wal", ["--wallpaper"] },
        { "maelstra --wallpaper --rep", ["--replace"] },
        { "maelstra settings --", ["--config", "--frames", "--help", "--input", "--screenshot", "--size"] },
        { "maelstra settings --size 800x600 ", ["--config", "--frames", "--help", "--input", "--screenshot", "--size"] },
        { "maelstra autostart on --", ["--config", "--device", "--help", "--monitor", "--pause-on", "--quality", "--scene"] },
        { "maelstra scene export ", ["default", "followers", "obstacles"] },
        // Nothing more to name: what is left are its options.
        { "maelstra scene export default ", ["--help"] },
        { "maelstra completion ", ["bash", "fish", "zsh"] },
        { "maelstra --scene fol", ["followers"] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void The_bash_script_completes_what_a_tab_would(string line, string[] expected)
    {
        Assert.Equal(expected, Bash(line));
    }

    [SkippableTheory]
    [MemberData(nameof(Lines))]
    public void The_fish_script_completes_the_same(string line, string[] expected)
    {
        var fish = DesktopProgram.FindOnPath("fish");
        Skip.If(fish is null, "fish is not installed");
        var script = Script("fish");
        var run = DesktopProgram.RunCommand(fish!, ["--no-config", "-c", $"source {script}; complete -C {Quote(line)}"]);
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Equal(expected, run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t')[0]).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Paths_complete_as_files_and_folders_where_the_option_takes_one()
    {
        Directory.CreateDirectory(_dir.File("shots"));
        File.WriteAllText(_dir.File("shot.png"), "");
        File.WriteAllText(_dir.File("my scene.json"), "");

        Assert.Equal([_dir.File("shot.png"), _dir.File("shots")], Bash($"maelstra --screenshot {_dir.File("sho")}"));
        Assert.Equal([_dir.File("shots")], Bash($"maelstra prefs list --config {_dir.File("sho")}"));
        // A name with a space stays one completion.
        Assert.Equal([_dir.File("my scene.json")], Bash($"maelstra --scene {_dir.File("my")}"));
    }

    [SkippableTheory]
    [MemberData(nameof(Lines))]
    public void The_zsh_script_completes_the_same(string line, string[] expected)
    {
        var zsh = DesktopProgram.FindOnPath("zsh");
        Skip.If(zsh is null, "zsh is not installed");
        Assert.StartsWith("#compdef maelstra", File.ReadAllText(Script("zsh")));
        // Outside a Tab, zsh's completion system is not loaded: compadd stands in for it, keeping the
        // words that start as the current one does, as it would.
        var words = line.Split(' ');
        var setup = $"compdef() {{ }}; source {Quote(Script("zsh"))}; "
                    + "compadd() { shift; for w in \"$@\"; do [[ $w == ${words[CURRENT]}* ]] && print -r -- $w; done; }; _files() { }; "
                    + $"words=({string.Join(' ', words.Select(Quote))}); CURRENT={words.Length}; _maelstra";
        var run = DesktopProgram.RunCommand(zsh!, ["-f", "-c", setup]);
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Equal(expected, run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal));
    }

    /// <summary>Completes the last word of <paramref name="line"/> in bash with the program's own script; the answers, sorted.</summary>
    private string[] Bash(string line)
    {
        var words = line.Split(' ');
        var setup = $"source {Quote(Script("bash"))}; COMP_WORDS=({string.Join(' ', words.Select(Quote))}); COMP_CWORD={words.Length - 1}; "
                    + "_maelstra; printf '%s\\n' \"${COMPREPLY[@]}\"";
        var run = DesktopProgram.RunCommand("bash", ["--norc", "--noprofile", "-c", setup]);
        Assert.True(run.ExitCode == 0, run.Error);
        return [.. run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal)];
    }

    /// <summary>The script the program prints for <paramref name="shell"/>, in a file.</summary>
    private string Script(string shell)
    {
        var file = _dir.File($"maelstra.{shell}");
        if (!File.Exists(file))
        {
            var run = DesktopProgram.Run(["completion", shell], s_noDisplay);
            Assert.True(run.ExitCode == 0, run.Error);
            Assert.Empty(run.Error);
            File.WriteAllText(file, run.Output);
        }
        return file;
    }

    private static string Quote(string word) => "'" + word.Replace("'", "'\\''") + "'";

    public void Dispose() => _dir.Dispose();
}
