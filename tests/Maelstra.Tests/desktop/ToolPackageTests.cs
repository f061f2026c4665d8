using System.IO.Compression;
using System.Reflection;

namespace Maelstra.Tests.Desktop;

/// <summary>
/// <c>dotnet pack</c> of the program makes the .NET tool "maelstra": installed from that package alone
/// into a tool folder of its own, its command runs.
/// </summary>
public class ToolPackageTests : IDisposable
{
    private readonly TempDir _dir = new();

    [Fact]
    public void The_packed_tool_installs_from_its_package_and_its_command_runs()
    {
        var packages = Directory.CreateDirectory(_dir.File("packages")).FullName;
        // Packs what the test build already built, so it does not rebuild under running tests.
        Dotnet(["pack", Metadata("MaelstraProject"), "-c", Metadata("Configuration"), "--no-build", "-o", packages]);

        var package = Assert.Single(Directory.GetFiles(packages, "maelstra.*.nupkg"));
        using (var zip = ZipFile.OpenRead(package))
        {
            var names = zip.Entries.Select(e => e.FullName).ToList();
            Assert.Contains(names, n => n.EndsWith("/runtimes/linux-x64/native/libraylib.so", StringComparison.Ordinal));
            var settings = zip.Entries.Single(e => e.Name == "DotnetToolSettings.xml");
            using var reader = new StreamReader(settings.Open());
            Assert.Contains("<Command Name=\"maelstra\"", reader.ReadToEnd());
        }

        // Only the folder above as a source: the package must bring everything the tool needs.
        var config = _dir.File("nuget.config");
        File.WriteAllText(config, $"""
            <?xml version="1.0" encoding="utf-8"?>
            <configuration>
              <packageSources>
                <clear />
                <add key="local" value="{packages}" />
              </packageSources>
            </configuration>
            """);
        var tools = _dir.File("tools");
        Dotnet(["tool", "install", "--tool-path", tools, "--configfile", config, "maelstra"]);

        var help = Run(Path.Combine(tools, "maelstra"), ["--help"]);
        Assert.True(help.ExitCode == 0, help.Error);
        Assert.StartsWith("usage: maelstra", help.Output);
        Assert.Contains("--wallpaper", help.Output);
    }

    private static string Metadata(string key) =>
        typeof(ToolPackageTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;

    private void Dotnet(string[] args)
    {
        var run = Run(DesktopProgram.DotnetHost, args);
        Assert.True(run.ExitCode == 0, $"dotnet {string.Join(' ', args)} failed:\n{run.Output}\n{run.Error}");
    }

    private ProgramRun Run(string program, string[] args) =>
        DesktopProgram.RunCommand(program, args, new Dictionary<string, string?>
        {
            // The tool's launcher finds the runtime the tests run on, wherever it is installed.
            ["DOTNET_ROOT"] = Path.GetDirectoryName(Path.GetFullPath(ResolveHost())),
            ["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1",
            ["DOTNET_NOLOGO"] = "1",
        }, TimeSpan.FromMinutes(3), _dir.Path);

    private static string ResolveHost()
    {
        var host = DesktopProgram.DotnetHost;
        var path = Path.IsPathRooted(host) ? host : DesktopProgram.FindOnPath(host) ?? host;
        // /usr/bin/dotnet is often a link into the real installation.
        return new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
    }

    public void Dispose() => _dir.Dispose();
}
