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
    private readonly RuntimeFolder _runtime;

    /// <summary>Starts the program with a session runtime folder of its own unless <paramref name="environment"/> names one.</summary>
    public RunningProgram(IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment)
    {
        _runtime = RuntimeFolder.For(environment);
        var info = DesktopProgram.StartInfo(DesktopProgram.Command[0], [.. DesktopProgram.Command.Skip(1), .. args], _runtime.Environment);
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

    public bool HasExited => _process.HasExited;

    public string Errors => string.Join('\n', _errors);

    /// <summary>Every line written to standard output so far.</summary>
    public IReadOnlyList<string> Output => _output.ToArray();

    /// <summary>Waits for the next output line equal to <paramref name="line"/>, skipping others.</summary>
    public void WaitForLine(string line, double seconds = 30) => WaitForLine(l => l == line, $"'{line}'", seconds);

    /// <summary>Waits for the next output line that <paramref name="wanted"/> picks, skipping others; the line.</summary>
    public string WaitForLine(Func<string, bool> wanted, string description, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var left = until - DateTime.UtcNow;
            Assert.True(left > TimeSpan.Zero && !_process.HasExited || _lines.Count > 0,
                $"no {description} from maelstra (exited: {_process.HasExited}); errors: {Errors}");
            if (_lines.TryTake(out var next, TimeSpan.FromMilliseconds(200)) && wanted(next))
                return next;
        }
    }

    /// <summary>Waits for the program to end by itself; fails the test when it does not, fails, or leaves a control folder.</summary>
    public void WaitForExit(double seconds = 60)
    {
        Assert.True(_process.WaitForExit(TimeSpan.FromSeconds(seconds)), "maelstra did not finish in time");
        Assert.True(_process.ExitCode == 0, $"maelstra exited with {_process.ExitCode}: {Errors}");
        _runtime.AssertNoControlFolderLeft();
    }

    /// <summary>The exit status once the program has ended, waiting at most <paramref name="seconds"/>; null while it still runs.</summary>
    public int? ExitCodeWithin(double seconds) =>
        _process.WaitForExit(TimeSpan.FromSeconds(seconds)) ? _process.ExitCode : null;

    public void Dispose()
    {
        DesktopProgram.Stop(_process);
        _runtime.Dispose();
    }
}
