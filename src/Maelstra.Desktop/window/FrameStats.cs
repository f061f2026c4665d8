using System.Diagnostics;

namespace Maelstra.Desktop.Window;

/// <summary>
/// Frame rate and CPU use measured on the program's own clock, from the end of frame
/// <see cref="SettleFrames"/> on: start-up and the window library's first frames would blur the figure.
/// </summary>
internal sealed class FrameStats
{
    public const int SettleFrames = 30;

    private long _start;
    private TimeSpan _startCpu;
    private int _lowestRate = int.MaxValue, _highestRate;

    public void FrameDone(int frame)
    {
        if (frame != SettleFrames)
            return;
        _start = Stopwatch.GetTimestamp();
        _startCpu = Process.GetCurrentProcess().TotalProcessorTime;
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
        if (frame <= SettleFrames)
        {
            Console.Out.WriteLine($"maelstra: {frame} frames, too few to measure (more than {SettleFrames} needed)");
            return;
        }
        var seconds = Stopwatch.GetElapsedTime(_start).TotalSeconds;
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - _startCpu).TotalSeconds;
        var frames = frame - SettleFrames;
        var paced = _lowestRate == _highestRate
            ? FormattableString.Invariant($"{_highestRate}")
            : FormattableString.Invariant($"{_lowestRate} to {_highestRate}");
        Console.Out.WriteLine(FormattableString.Invariant(
            $"maelstra: {frames} frames after the first {SettleFrames}: {frames / seconds:F1} fps (paced for {paced}), {cpu / seconds:F2} cores of CPU, {1000 * cpu / frames:F2} ms of CPU a frame"));
    }
}
