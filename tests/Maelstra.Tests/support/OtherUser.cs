namespace Maelstra.Tests.Support;

/// <summary>
/// Another user on this machine, for tests of what the program does in folders it shares or that are
/// someone else's: nobody (65534). Tests run as root, who can give files to that user and run the real
/// program as that user.
/// </summary>
public static class OtherUser
{
    public const uint Id = 65534;

    public static bool CallerIsRoot => Environment.UserName == "root";

    /// <summary>Skips the test unless it runs as root, which alone can give a file to another user.</summary>
    public static void RequireRoot() => Skip.IfNot(CallerIsRoot, "only root can give files to another user");

    /// <summary>Gives the entries at <paramref name="paths"/> themselves (a link, not what it points to) to the other user.</summary>
    public static void Give(params string[] paths) => Chown($"{Id}:{Id}", paths);

    /// <summary>Gives the entries at <paramref name="paths"/> themselves to root.</summary>
    public static void GiveToRoot(params string[] paths) => Chown("0:0", paths);

    private static void Chown(string owner, string[] paths)
    {
        var run = DesktopProgram.RunCommand("chown", ["-h", owner, .. paths]);
        Assert.True(run.ExitCode == 0, $"chown {owner}: {run.Error}");
    }

    /// <summary>The owner, group and mode of the entry at <paramref name="path"/> itself, as <c>stat</c> says them: "65534:65534 644".</summary>
    public static string OwnerAndMode(string path)
    {
        var run = DesktopProgram.RunCommand("stat", ["-c", "%u:%g %a", path]);
        Assert.True(run.ExitCode == 0, $"stat {path}: {run.Error}");
        return run.Output.Trim();
    }

    /// <summary>Runs the built program as the other user, with a home folder it owns and no session runtime folder.</summary>
    public static ProgramRun RunProgram(IEnumerable<string> args, string home)
    {
        Give(home);
        var environment = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = null, [RuntimeFolder.Variable] = null };
        return DesktopProgram.RunCommand("setpriv",
            [$"--reuid={Id}", $"--regid={Id}", "--clear-groups", .. DesktopProgram.Command, .. args], environment);
    }
}
