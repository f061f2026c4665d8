using System.Diagnostics;
using System.Reflection;

namespace Maelstra.Tests.Support;

/// <summary>What one run of the program printed and returned.</summary>
public sealed record ProgramRun(int ExitCode, string Output, string Error);

/// <summary>Runs the built <c>maelstra</c> program as a child process, from its own output folder.</summary>
public static class DesktopProgram
{
    /// <summary>The program's assembly, as the build recorded it (see the test project file).</summary>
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

    /// <summary>Runs <c>dotnet maelstra.dll args</c>; <paramref name="environment"/> entries with a null value are removed.</summary>
    public static ProgramRun Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? prefix = null,
        TimeSpan? timeout = null)
    {
        var info = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (prefix is not null)
        {
            info.FileName = prefix;
            info.ArgumentList.Add(DotnetHost);
        }
        else
        {
            info.FileName = DotnetHost;
        }
        info.ArgumentList.Add(AssemblyPath);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
                info.Environment.Remove(key);
            else
                info.Environment[key] = value;
        }

        using var process = Process.Start(info)!;
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout ?? TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"maelstra {string.Join(' ', args)} did not finish in time");
        }
        process.WaitForExit();
        return new ProgramRun(process.ExitCode, output.Result, error.Result);
    }

    /// <summary>Where an executable is found on PATH, or null.</summary>
    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => Path.Combine(dir, name))
        .FirstOrDefault(File.Exists);
}
