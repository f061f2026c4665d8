using System.Runtime.InteropServices;
using System.Text;
using Maelstra.Desktop.Host;
using Maelstra.Desktop.Pointer;
using Maelstra.Desktop.Scenes;
using Maelstra.Desktop.Settings;
using Maelstra.Desktop.X11;

namespace Maelstra.Desktop;

/// <summary>
/// The desktop program: a resizable window showing the wallpaper, stirred with the mouse. Every failure
/// it can foresee is one line on standard error and a non-zero exit.
/// </summary>
public static class Program
{
    public const int UsageError = 2;
    public const int RuntimeError = 1;

    public static int Main(string[] args)
    {
        try
        {
            switch (args)
            {
                case ["prefs", .. var prefsArgs]:
                    var (rest, configDir) = TakeConfigDir(prefsArgs);
                    return PrefsCommand.Run(rest, Console.Out, Console.Error, configDir);
                case ["scene", .. var sceneArgs]:
                    return SceneCommand.Run(sceneArgs, Console.Out, Console.Error);
                case ["settings", .. var settingsArgs]:
                    return SettingsProgram.Run(settingsArgs);
                case ["autostart", .. var autostartArgs]:
                    return Autostart.Run(autostartArgs, Console.Out, Console.Error);
                case ["monitors", .. var monitorsArgs]:
                    if (monitorsArgs.Length > 0)
                        return Fail($"monitors takes no arguments, not '{Printable.Quote(string.Join(' ', monitorsArgs))}'", UsageError);
                    if (DisplayProbe.Problem() is { } noDisplay)
                        return Fail(noDisplay, UsageError);
                    return Monitors.Print(Console.Out);
            }

            var options = CommandLine.Parse(args);
            if (options.Help)
            {
                Console.Out.WriteLine(CommandLine.Usage);
                return 0;
            }
            // A scene file is read and checked in full before any window opens.
            var scene = SceneCatalog.Resolve(options.Scene);
            var script = options.InputPath is { } inputPath ? ReadScript(inputPath) : null;
            if (options.ScreenshotPath is { } shot && CheckWritable(shot) is { } problem)
                return Fail(problem, UsageError);
            if (DisplayProbe.Problem() is { } noWindow)
                return Fail(noWindow, UsageError);

            var host = new DesktopHost(options, scene, script);
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                host.RequestStop();
            };
            // A session ending at logout sends SIGTERM: finish the frame and leave as Ctrl+C does.
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
            {
                context.Cancel = true;
                host.RequestStop();
            });
            return host.Run();
        }
        catch (Exception e) when (e is UsageException or InputScriptException)
        {
            return Fail(e.Message, UsageError);
        }
        catch (UnreadableFileException e)
        {
            return Fail(e.Message, RuntimeError);
        }
        catch (Exception e)
        {
            // Not foreseen: still one line, in words, for the user to act on or report.
            return Fail($"stopped: {e.Message}", RuntimeError);
        }
    }

    /// <summary>Splits "--config DIR" off a sub-command's arguments, wherever it stands.</summary>
    private static (string[] Remaining, string? ConfigDir) TakeConfigDir(string[] args)
    {
        var rest = new List<string>();
        string? configDir = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] != "--config")
            {
                rest.Add(args[i]);
                continue;
            }
            if (i + 1 >= args.Length)
                throw new UsageException("option --config needs a folder (see --help)");
            configDir = args[++i];
        }
        return (rest.ToArray(), configDir);
    }

    internal static int Fail(string message, int status)
    {
        Console.Error.WriteLine("maelstra: " + Printable.Line(message));
        return status;
    }

    internal static InputScript ReadScript(string path)
    {
        byte[]? bytes;
        try
        {
            bytes = RegularFile.ReadIfExists(path, "the input script", InputScript.MaxBytes);
        }
        catch (UnreadableFileException e)
        {
            throw new InputScriptException(e.Message);
        }
        if (bytes is null)
            throw new InputScriptException($"cannot read input script '{Printable.Quote(path)}': there is no such file");
        return InputScript.Parse(Encoding.UTF8.GetString(bytes), $"input script '{Printable.Quote(path)}'");
    }

    /// <summary>Null when a file can be written at <paramref name="path"/>, else why not; leaves no file behind.</summary>
    internal static string? CheckWritable(string path)
    {
        try
        {
            var existed = File.Exists(path);
            using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write))
            {
            }
            if (!existed)
                File.Delete(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"cannot write the screenshot to '{Printable.Quote(path)}': {(e is UnauthorizedAccessException ? "permission denied" : e.Message)}";
        }
    }
}
