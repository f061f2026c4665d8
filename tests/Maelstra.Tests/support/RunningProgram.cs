using System.Collections.Concurrent;
using System.Diagnostics;

namespace Maelstra.Tests.Support;

/// <summary>The <c>maelstra</c> program running in the background, its output read line by line.</summary>
public sealed class RunningProgram : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly ConcurrentQueue<string> _errors = new();
    private readonly ConcurrentQueue<string> _output = new();

    public RunningProgram(IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment)
    {
        var info = DesktopProgram.StartInfo(DesktopProgram.DotnetHost, [DesktopProgram.AssemblyPath, .. args], environment);
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
                return;
            _output.Enqueue(line);
            _lines.Add(line);
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
                _errors.Enqueue(line);
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public string Errors => string.Join('\n', _errors);

    /// <summary>Every line written to standard output so far.</summary>
    public IReadOnlyList<string> Output => _output.ToArray();

    /// <summary>Seconds of CPU the process has used so far, user and system.</summary>
    public double CpuSeconds
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime.TotalSeconds;
        }
    }

    /// <summary>Waits for the next output line equal to <paramref name="line"/>, skipping others.</summary>
    public void WaitForLine(string line, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var left = until - DateTime.UtcNow;
            Assert.True(left > TimeSpan.Zero && !_process.HasExited || _lines.Count > 0,
                $"no '{line}' from maelstra (exited: {_process.HasExited}); errors: {Errors}");
            if (_lines.TryTake(out var next, TimeSpan.FromMilliseconds(200)) && next == line)
                return;
        }
    }

    /// <summary>Waits for the program to end by itself; fails the test when it does not, or fails.</summary>
    public void WaitForExit(double seconds = 60)
    {
        Assert.True(_process.WaitForExit(TimeSpan.FromSeconds(seconds)), "maelstra did not finish in time");
        Assert.True(_process.ExitCode == 0, $"maelstra exited with {_process.ExitCode}: {Errors}");
    }

    /// <summary>The exit status once the program has ended, waiting at most <paramref name="seconds"/>; null while it still runs.</summary>
    public int? ExitCodeWithin(double seconds) =>
        _process.WaitForExit(TimeSpan.FromSeconds(seconds)) ? _process.ExitCode : null;

    public void Dispose()
    {
        DesktopProgram.Stop(_process);
    }
}
