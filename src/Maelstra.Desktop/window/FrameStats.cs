using System.Diagnostics;

namespace Maelstra.Desktop.Window;

/// <summary>
/// Frame rate and CPU use measured on the program's own clock, from the end of frame
/// <see cref="SettleFrames"/> on: start-up and the window library's first frames would blur the figure.
/// A window counts the whole process's CPU; one output's wallpaper among several counts only its own
/// thread and its compute workers, named after its output.
/// </summary>
/// <param name="output">The output the wallpaper shows on; null for a window, the process's only one.</param>
/// <param name="workers">The compute workers' count and CPU so far.</param>
internal sealed class FrameStats(string? output = null, Func<(int Count, TimeSpan Cpu)>? workers = null)
{
    public const int SettleFrames = 30;

    private long _start;
    private TimeSpan _startCpu, _startWorkersCpu;
    private int _lowestRate = int.MaxValue, _highestRate;

    public void FrameDone(int frame)
    {
        if (frame != SettleFrames)
            return;
        _start = Stopwatch.GetTimestamp();
        (_startCpu, _startWorkersCpu) = (OwnCpu(), WorkersNow().Cpu);
    }

    /// <summary>The rate the frame after <paramref name="frame"/> is paced for; counted from the measured frames on.</summary>
    public void Paced(int frame, int framesPerSecond)
    {
        if (frame < SettleFrames)
            return;
        _lowestRate = Math.Min(_lowestRate, framesPerSecond);
        _highestRate = Math.Max(_highestRate, framesPerSecond);
    }

    public void Report(int frame)
    {
        var on = output is null ? "" : output + ": ";
        if (frame <= SettleFrames)
        {
            Console.Out.WriteLine($"maelstra: {on}{frame} frames, too few to measure (more than {SettleFrames} needed)");
            return;
        }
        var seconds = Stopwatch.GetElapsedTime(_start).TotalSeconds;
        var own = (OwnCpu() - _startCpu).TotalSeconds;
        var (count, workersCpu) = WorkersNow();
        var onWorkers = output is null ? 0 : (workersCpu - _startWorkersCpu).TotalSeconds;
        var cpu = own + onWorkers;
        var frames = frame - SettleFrames;
        var paced = _lowestRate == _highestRate
            ? FormattableString.Invariant($"{_highestRate}")
            : FormattableString.Invariant($"{_lowestRate} to {_highestRate}");
        var split = output is null ? ""
            : FormattableString.Invariant($" ({own / seconds:F2} on its thread, {onWorkers / seconds:F2} on its {count} compute workers)");
        Console.Out.WriteLine(FormattableString.Invariant(
            $"maelstra: {on}{frames} frames after the first {SettleFrames}: {frames / seconds:F1} fps (paced for {paced}), {cpu / seconds:F2} cores of CPU{split}, {1000 * cpu / frames:F2} ms of CPU a frame"));
    }

    private TimeSpan OwnCpu() => output is null ? Process.GetCurrentProcess().TotalProcessorTime : ThreadCpu.OfThisThread();

    private (int Count, TimeSpan Cpu) WorkersNow() => output is null || workers is null ? (0, TimeSpan.Zero) : workers();
}
