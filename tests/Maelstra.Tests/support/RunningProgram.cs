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
    /// <param name="prefix">A command the program runs under (setpriv, to run it as another user), which execs it in its place.</param>
    /// <param name="program">How to start the program, where not as <see cref="DesktopProgram.Command"/>.</param>
    public RunningProgram(IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment, string[]? prefix = null,
        IReadOnlyList<string>? program = null)
    {
        _runtime = RuntimeFolder.For(environment);
        string[] command = [.. prefix ?? [], .. program ?? DesktopProgram.Command, .. args];
        var info = DesktopProgram.StartInfo(command[0], command[1..], _runtime.Environment);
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

    /// <summary>Waits until each of <paramref name="lines"/> has come, in whichever order (outputs' threads say theirs side by side).</summary>
    public void WaitForLines(params string[] lines) =>
        WaitForLines(string.Join(" and ", lines.Select(l => $"'{l}'")), 30, [.. lines.Select(l => (Func<string, bool>)(x => x == l))]);

    /// <summary>Waits until each of <paramref name="wanted"/> has picked a line, in whichever order; the lines, in the order of the pickers.</summary>
    public string[] WaitForLines(string description, double seconds, params Func<string, bool>[] wanted)
    {
        var found = new string?[wanted.Length];
        while (found.Any(f => f is null))
        {
            var line = WaitForLine(l => Enumerable.Range(0, wanted.Length).Any(i => found[i] is null && wanted[i](l)), description, seconds);
            found[Enumerable.Range(0, wanted.Length).First(i => found[i] is null && wanted[i](line))] = line;
        }
        return found!;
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
