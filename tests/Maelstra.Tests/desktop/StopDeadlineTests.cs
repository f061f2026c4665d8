using System.Collections.Concurrent;
using System.Diagnostics;
using Maelstra.Desktop;

namespace Maelstra.Tests.Desktop;

/// <summary>A stop asked for from outside ends the program promptly, even in the middle of a frame that takes seconds.</summary>
public class StopDeadlineTests : IDisposable
{
    private readonly TempDir _dir = new();

    [Fact]
    public void The_deadline_exits_once_with_the_status_of_the_first_stop()
    {
        var exits = new BlockingCollection<int>();
        var deadline = new StopDeadline(TimeSpan.FromMilliseconds(20), exits.Add);
        deadline.Arm(143);
        deadline.Arm(130);
        Assert.True(exits.TryTake(out var status, TimeSpan.FromSeconds(30)), "the deadline never ran out");
        Assert.Equal(143, status);
        Assert.False(exits.TryTake(out _, TimeSpan.FromMilliseconds(200)), "the deadline ran out twice");
    }

    /// <summary>
    /// Grids and solver passes at their caps in a square window make one frame take seconds; SIGTERM in
    /// the first of them still ends the program within the deadline and a margin, not after the frame.
    /// </summary>
    [SkippableFact]
    public void SIGTERM_in_a_frame_of_seconds_ends_the_program_within_the_deadline()
    {
        var scene = _dir.File("slow.json");
        File.WriteAllText(scene, DefaultSceneFile.Variant(fluid: new Dictionary<string, int>
        {
            ["m_nResolution"] = 2048, ["m_nParticlesResolution"] = 4096, ["m_iterations"] = 1000, ["m_viscosity"] = 1,
        }));
        using var program = new RunningProgram(
            ["--scene", scene, "--size", "320x320", "--frames", "5", "--verbose", "--config", _dir.File("config")], VirtualDisplay.Shared.Environment);
        // Said at the start of the first frame, before its step.
        program.WaitForLine("maelstra: visible true", 60);

        var watch = Stopwatch.StartNew();
        DesktopProgram.RunCommand("kill", ["-TERM", program.Id.ToString()]);
        var status = program.ExitCodeWithin(30);
        Assert.NotNull(status);
        // 143 is the deadline's own exit: the frame (seconds long even on a fast machine, longer under load)
        // was cut short instead of waited for, which ends with 0. How soon after the deadline the process
        // is gone is the machine's business; the bound only says it was not the frame's end.
        Assert.Equal(143, status);
        Assert.True(watch.Elapsed < StopDeadline.Patience + TimeSpan.FromSeconds(10), $"SIGTERM took {watch.Elapsed.TotalSeconds:F1} s to end the program");
    }

    public void Dispose() => _dir.Dispose();
}
