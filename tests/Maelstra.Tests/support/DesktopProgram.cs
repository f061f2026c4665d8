using System.Diagnostics;
using System.Reflection;

namespace Maelstra.Tests.Support;

/// <summary>What one run of the program printed and returned.</summary>
public sealed record ProgramRun(int ExitCode, string Output, string Error);

/// <summary>
/// Runs the <c>maelstra</c> program as a child process: the build's <c>dotnet maelstra.dll</c>, or the executable
/// <see cref="ProgramVariable"/> names (the packaged, trimmed program, to run the suite against what users install).
/// </summary>
public static class DesktopProgram
{
    /// <summary>Names a <c>maelstra</c> executable for the tests to run in place of the build's assembly.</summary>
    public const string ProgramVariable = "MAELSTRA_TEST_PROGRAM";

    /// <summary>The command that starts the program under test, before its arguments.</summary>
    public static IReadOnlyList<string> Command
    {
        get
        {
            if (Environment.GetEnvironmentVariable(ProgramVariable) is not { Length: > 0 } program)
                return [DotnetHost, AssemblyPath];
            Assert.True(File.Exists(program), $"{ProgramVariable} names {program}, which is not there");
            // By its real path, as the program itself reports where it runs from (a link such as /usr/bin/maelstra resolved).
            var file = new FileInfo(program);
            return [file.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? file.FullName];
        }
    }

    /// <summary>The program's assembly, as the build recorded it (see the test project file); the build runs it when no other program is named.</summary>
    public static string AssemblyPath
    {
        get
        {
            var path = typeof(DesktopProgram).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(a => a.Key == "MaelstraProgram")?.Value;
            Assert.False(string.IsNullOrEmpty(path), "the test build did not record where the maelstra program was built");
            Assert.True(File.Exists(path), $"the maelstra program is not at {path}: build the solution first");
            return path!;
        }
    }

    /// <summary>The dotnet host that runs these tests, so the child uses the same runtime.</summary>
    public static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>
    /// Runs the program with <paramref name="args"/>; <paramref name="environment"/> entries with a null value are removed.
    /// Unless the test names one, the run gets a session runtime folder of its own, removed afterwards,
    /// and a run that ended by itself must have removed every control folder it made there.
    /// </summary>
    public static ProgramRun Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? prefix = null,
        TimeSpan? timeout = null)
    {
        string[] command = prefix is null ? [.. Command] : [prefix, .. Command];
        using var runtime = RuntimeFolder.For(environment);
        var run = RunCommand(command[0], [.. command[1..], .. args], runtime.Environment, timeout);
        if (run.ExitCode < 128)
            runtime.AssertNoControlFolderLeft();
        return run;
    }

    /// <summary>
    /// A bash command line that runs <paramref name="script"/> with <paramref name="args"/> as $1, $2, ...; in the
    /// script, <c>maelstra</c> is the program under test.
    /// </summary>
    public static string[] Script(string script, params string[] args) =>
        ["bash", "-c", $"maelstra() {{ {string.Join(' ', Command.Select(ShellWord))} \"$@\"; }}\n{script}", "maelstra-test", .. args];

    private static string ShellWord(string word) => "'" + word.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

    /// <summary>Runs any program to its end, its input closed, and collects what it wrote.</summary>
    public static ProgramRun RunCommand(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null,
        TimeSpan? timeout = null, string? workingDirectory = null)
    {
        var info = StartInfo(program, args, environment);
        info.RedirectStandardInput = true;
        if (workingDirectory is not null)
            info.WorkingDirectory = workingDirectory;
        using var process = Process.Start(info)!;
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout ?? TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{Path.GetFileName(program)} {string.Join(' ', info.ArgumentList)} did not finish in time");
        }
        process.WaitForExit();
        return new ProgramRun(process.ExitCode, output.Result, error.Result);
    }

    private static readonly Lazy<string> s_stateHome = new(() => Directory.CreateTempSubdirectory("maelstra-state-").FullName);

    /// <summary>How to start <paramref name="program"/> with its output captured; null values remove a variable.</summary>
    public static ProcessStartInfo StartInfo(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        // Its standard error is a pipe, so the program keeps a log too: in a folder of the test run's, not the user's.
        info.Environment["XDG_STATE_HOME"] = s_stateHome.Value;
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
                info.Environment.Remove(key);
            else
                info.Environment[key] = value;
        }
        return info;
    }

    /// <summary>Ends a child process a test started, if it still runs, and releases it.</summary>
    public static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        process.Dispose();
    }

    /// <summary>Where an executable is found on PATH, or null.</summary>
    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => Path.Combine(dir, name))
        .FirstOrDefault(File.Exists);
}
