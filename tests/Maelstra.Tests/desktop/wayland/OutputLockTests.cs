using Maelstra.Desktop.Wayland;
using Maelstra.Desktop.Window;
using Maelstra.Tests.Support;

namespace Maelstra.Tests.Desktop.Wayland;

/// <summary>
/// One wallpaper an output: the lock file each output's wallpaper holds, on its own, and the real
/// program under a private headless sway, where a second <c>--wallpaper</c> leaves the outputs that
/// have one be and <c>--replace</c> takes their place.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class OutputLockTests : IDisposable
{
    private const string Output = "HEADLESS-1";

    private readonly TempDir _dir = new();

    private string Folder => Path.Combine(_dir.Path, "maelstra");

    [Fact]
    public void The_lock_is_held_once_names_its_holder_and_goes_with_it()
    {
        using (var held = OutputLock.TryTake(Folder, "wayland-1", Output, out var none))
        {
            Assert.NotNull(held);
            Assert.Null(none);
            Assert.Null(OutputLock.TryTake(Folder, "wayland-1", Output, out var running));
            Assert.Equal(new RunningWallpaper(Output, Environment.ProcessId), running);
            Assert.Equal(running, OutputLock.FindRunning(Folder, "wayland-1", Output));
            // Another output, or the same name on another compositor, is a place of its own.
            using (var other = OutputLock.TryTake(Folder, "wayland-1", "HEADLESS-2", out _))
                Assert.NotNull(other);
            using (var elsewhere = OutputLock.TryTake(Folder, "/somewhere/else/wayland-1", Output, out _))
                Assert.NotNull(elsewhere);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Folder));
        }
        Assert.Empty(Directory.GetFileSystemEntries(Folder));
        // Looking makes nothing.
        Assert.Null(OutputLock.FindRunning(Folder, "wayland-1", Output));
        Assert.Empty(Directory.GetFileSystemEntries(Folder));
        using var again = OutputLock.TryTake(Folder, "wayland-1", Output, out _);
        Assert.NotNull(again);
    }

    /// <summary>What someone else left where the lock goes is neither followed nor taken over.</summary>
    [Theory]
    [InlineData("link at the lock file")]
    [InlineData("link as the folder")]
    public void A_planted_link_is_refused_and_its_target_left_alone(string planted)
    {
        var target = _dir.File("target");
        File.WriteAllText(target, "keep");
        if (planted == "link at the lock file")
        {
            Directory.CreateDirectory(Folder);
            File.CreateSymbolicLink(OutputLock.PathOf(Folder, "wayland-1", Output), target);
        }
        else
        {
            var elsewhere = Directory.CreateDirectory(_dir.File("elsewhere")).FullName;
            Directory.CreateSymbolicLink(Folder, elsewhere);
        }

        Assert.Throws<IOException>(() => OutputLock.TryTake(Folder, "wayland-1", Output, out _));
        Assert.Equal("keep", File.ReadAllText(target));
    }

    [SkippableFact]
    public void A_second_wallpaper_leaves_the_output_be_and_replace_takes_its_place()
    {
        using var sway = HeadlessCompositor.Sway();
        var environment = Shared(sway);
        using var first = new RunningProgram(Args("--stats"), environment);
        first.WaitForLine($"maelstra: {Output}: visible true");

        var second = DesktopProgram.Run(Args(), environment);
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}: {second.Error}");
        Assert.Equal($"maelstra: a wallpaper is already running on {Output} (process {first.Id}); leaving it be (--replace takes its place)", second.Error.Trim());
        Assert.DoesNotContain("wallpaper 640x360", second.Output);
        Assert.False(first.HasExited, "the running wallpaper stopped");

        using var third = new RunningProgram(Args("--replace"), environment);
        // The first stops as at logout: its figures said, its exit clean.
        Assert.Equal(0, first.ExitCodeWithin(30));
        Assert.Contains(first.Output, l => l.Contains(" frames after the first 30: ") || l.Contains(" too few to measure"));
        third.WaitForLine($"maelstra: {Output}: wallpaper 640x360 at scale 1");
        third.WaitForLine($"maelstra: {Output}: visible true");
        // Read by another program: .NET's own reading would take a lock of its own on the file.
        var lockFile = Assert.Single(Directory.GetFiles(Path.Combine(environment["XDG_RUNTIME_DIR"]!, "maelstra"), "*.lock"));
        Assert.Equal($"{third.Id}\n", DesktopProgram.RunCommand("cat", [lockFile]).Output);

        DesktopProgram.RunCommand("kill", ["-TERM", third.Id.ToString()]);
        Assert.Equal(0, third.ExitCodeWithin(30));
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(environment["XDG_RUNTIME_DIR"]!, "maelstra")));
    }

    /// <summary>Outputs are taken one by one: a second start takes the one left free and leaves the other be.</summary>
    [SkippableFact]
    public void A_second_wallpaper_takes_only_the_outputs_left_free()
    {
        using var sway = HeadlessCompositor.Sway();
        sway.Msg("create_output");
        sway.Msg("output", "HEADLESS-2", "resolution", "480x270");
        var environment = Shared(sway);
        using var first = new RunningProgram(Args("--monitor", "0"), environment);
        first.WaitForLine($"maelstra: {Output}: wallpaper 640x360 at scale 1");
        first.WaitForLine($"maelstra: {Output}: visible true");

        using var second = new RunningProgram(Args(), environment);
        second.WaitForLine("maelstra: HEADLESS-2: wallpaper 480x270 at scale 1");
        second.WaitForLine("maelstra: HEADLESS-2: visible true");

        Assert.DoesNotContain(second.Output, l => l.StartsWith($"maelstra: {Output}:"));
        Assert.Equal($"maelstra: a wallpaper is already running on {Output} (process {first.Id}); leaving it be (--replace takes its place)", second.Errors);
        Assert.False(first.HasExited, "the first wallpaper stopped");
    }

    /// <summary>Stop ends the wallpapers of every output, whichever process holds them.</summary>
    [SkippableFact]
    public void Stop_ends_every_outputs_wallpaper()
    {
        using var sway = HeadlessCompositor.Sway();
        sway.Msg("create_output");
        sway.Msg("output", "HEADLESS-2", "resolution", "480x270");
        var environment = Shared(sway);
        // Without an X display: stop speaks to the outputs only.
        environment["DISPLAY"] = null;
        using var first = new RunningProgram(Args("--monitor", "0"), environment);
        first.WaitForLine($"maelstra: {Output}: visible true");
        using var second = new RunningProgram(Args(), environment);
        second.WaitForLine("maelstra: HEADLESS-2: wallpaper 480x270 at scale 1");

        var stop = DesktopProgram.Run(["stop"], environment);

        Assert.True(stop.ExitCode == 0, $"exit {stop.ExitCode}: {stop.Error}");
        Assert.Equal($"stopped the wallpaper on {Output} and HEADLESS-2 (process {first.Id}, {second.Id})", stop.Output.Trim());
        Assert.Equal((0, 0), (first.ExitCodeWithin(5), second.ExitCodeWithin(5)));
        Assert.Empty(Directory.GetFiles(Path.Combine(environment["XDG_RUNTIME_DIR"]!, "maelstra"), "*.lock"));
        Assert.Equal("no wallpaper is running here", DesktopProgram.Run(["stop"], environment).Output.Trim());
    }

    /// <summary>Runs share one runtime folder, as the programs of one session do.</summary>
    private Dictionary<string, string?> Shared(HeadlessCompositor sway) =>
        new(sway.Environment) { ["XDG_RUNTIME_DIR"] = Directory.CreateDirectory(_dir.File("runtime")).FullName };

    private string[] Args(params string[] more) =>
        ["--wallpaper", "--verbose", "--config", Directory.CreateDirectory(_dir.File("config")).FullName, .. more];

    public void Dispose() => _dir.Dispose();
}
