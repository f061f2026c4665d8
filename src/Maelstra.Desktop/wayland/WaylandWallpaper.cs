using System.Globalization;
using Maelstra.Desktop.Commands;
using Maelstra.Desktop.Window;

namespace Maelstra.Desktop.Wayland;

/// <summary>
/// <c>--wallpaper</c> under a Wayland compositor with the wlr layer shell: a wallpaper of its own on
/// every output (or the one <c>--monitor</c> names), each an engine on its own thread with its own
/// EGL context and event queue. Outputs that appear get one; one that goes ends its own. This thread
/// watches the outputs and ends when every wallpaper has ended by itself, or when asked to stop.
/// </summary>
internal sealed class WaylandWallpaper : IDisposable
{
    public const string NoLayerShell = "the Wayland compositor offers no layer shell (zwlr_layer_shell_v1), so no wallpaper can sit behind its windows";

    private static readonly TimeSpan s_watchInterval = TimeSpan.FromMilliseconds(250);

    private readonly WaylandConnection _connection;
    private readonly EventQueue _queue;
    private readonly Globals _globals;
    private readonly WallpaperRequest _request;
    private readonly Func<string?, ISurfaceRunner> _makeHost;
    private readonly Dictionary<uint, OutputInfo> _outputs = [];
    private readonly List<OutputWallpaper> _running = [];
    private readonly Lock _lock = new();
    private string? _onlyOutput;
    private volatile bool _stopRequested;
    private bool _started;

    private WaylandWallpaper(WaylandConnection connection, WallpaperRequest request, Func<string?, ISurfaceRunner> makeHost)
    {
        _connection = connection;
        _request = request;
        _makeHost = makeHost;
        _queue = connection.CreateQueue();
        _globals = new Globals(_queue);
        _globals.Added += OnAdded;
        _globals.Removed += OnRemoved;
    }

    /// <summary>
    /// The wallpaper for the session's compositor. Null with <paramref name="refusal"/> null when this
    /// is no Wayland session or the X11 way is to be taken (its one line written); null with a status
    /// when it cannot run at all (its one line written).
    /// </summary>
    /// <paramref name="makeHost"/> makes one output's wallpaper, given the path its screenshot goes to.
    public static WaylandWallpaper? Open(WallpaperRequest request, Func<string?, ISurfaceRunner> makeHost, TextWriter error, out int? refusal)
    {
        refusal = null;
        if (WaylandConnection.SessionDisplay is null)
            return null;
        var connection = WaylandConnection.TryConnect(out var problem);
        if (connection is null)
            return FallBack(problem!, error, out refusal);
        var wallpaper = new WaylandWallpaper(connection, request, makeHost);
        switch (connection.StartRoundtrips(wallpaper._queue, 2))
        {
            case EventQueue.Answer.Lost:
                wallpaper.Dispose();
                return FallBack($"lost the connection to the Wayland compositor at '{connection.Name}'", error, out refusal);
            case EventQueue.Answer.Late:
                wallpaper.Dispose();
                return FallBack(connection.NoAnswer, error, out refusal, ExitStatus.RuntimeError);
        }
        if (wallpaper._globals.Find(LayerShellProtocol.ShellName) is null)
        {
            wallpaper.Dispose();
            return FallBack(NoLayerShell, error, out refusal);
        }
        if (request.Monitor is { } n)
        {
            var outputs = wallpaper.Outputs;
            if (n >= outputs.Count)
            {
                error.WriteLine("maelstra: " + NoSuchOutput(n, outputs.Count));
                wallpaper.Dispose();
                refusal = ExitStatus.UsageError;
                return null;
            }
            wallpaper._onlyOutput = outputs[n].Label;
        }
        return wallpaper;
    }

    /// <summary>Where Wayland cannot show the wallpaper, XWayland may still show a window; without it, nothing can.</summary>
    private static WaylandWallpaper? FallBack(string why, TextWriter error, out int? refusal, int status = ExitStatus.UsageError)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
        {
            error.WriteLine($"maelstra: {why}: showing it as a window through XWayland instead");
            refusal = null;
        }
        else
        {
            error.WriteLine($"maelstra: {why}, and there is no XWayland to show a window in (DISPLAY is not set)");
            refusal = status;
        }
        return null;
    }

    /// <summary>The outputs known now, in the order the compositor announced them: what <c>--monitor</c> counts.</summary>
    public IReadOnlyList<OutputInfo> Outputs =>
        [.. _globals.Offered.Where(g => _outputs.ContainsKey(g.Name)).Select(g => _outputs[g.Name]).Where(o => o.Known)];

    public static string NoSuchOutput(int index, int count) => count switch
    {
        0 => $"--monitor {index}: the compositor shows no output",
        1 => $"--monitor {index}: there is one output, number 0 (see maelstra monitors)",
        _ => $"--monitor {index}: there are {count} outputs, numbered 0 to {count - 1} (see maelstra monitors)",
    };

    /// <summary>Finishes every wallpaper after its current frame (Ctrl+C, the session's SIGTERM).</summary>
    public void RequestStop()
    {
        _stopRequested = true;
        lock (_lock)
            foreach (var run in _running)
                run.Host.RequestStop();
    }

    /// <summary>Runs the wallpapers until they end or a stop is asked for; the first failing status, else 0.</summary>
    public int Run()
    {
        _started = true;
        foreach (var output in Outputs)
            StartIfWanted(output);
        var status = 0;
        var endedByThemselves = 0;
        var lost = false;
        while (true)
        {
            if (lost)
            {
                Thread.Sleep(s_watchInterval / 5);
            }
            else if (!_queue.Pump(s_watchInterval))
            {
                // Said once; each output's wallpaper ends by itself as it finds the connection gone.
                Console.Error.WriteLine($"maelstra: lost the connection to the Wayland compositor at '{_connection.Name}'");
                lost = true;
                status = ExitStatus.RuntimeError;
                RequestStop();
            }
            foreach (var run in Finished())
            {
                run.Thread.Join();
                if (run.OutputGone || _stopRequested)
                    continue;
                endedByThemselves++;
                if (status == 0)
                    status = run.Status;
            }
            bool idle;
            lock (_lock)
                idle = _running.Count == 0;
            if (idle && (_stopRequested || endedByThemselves > 0))
                return status;
        }
    }

    private List<OutputWallpaper> Finished()
    {
        lock (_lock)
        {
            var done = _running.Where(r => r.Done).ToList();
            foreach (var run in done)
                _running.Remove(run);
            return done;
        }
    }

    private void OnAdded(Global global)
    {
        if (global.Interface != "wl_output")
            return;
        var output = OutputInfo.Bind(_globals, global);
        _outputs[global.Name] = output;
        // Its name and mode come with its first done.
        var seen = false;
        output.Changed += () =>
        {
            if (seen)
                return;
            seen = true;
            if (_started)
                StartIfWanted(output);
        };
    }

    private void OnRemoved(Global global)
    {
        if (!_outputs.Remove(global.Name, out var output))
            return;
        lock (_lock)
            foreach (var run in _running.Where(r => r.Output == output))
            {
                run.OutputGone = true;
                run.Host.RequestStop();
            }
        output.Dispose();
    }

    private void StartIfWanted(OutputInfo output)
    {
        if (_stopRequested || _onlyOutput is { } only && output.Label != only)
            return;
        var screenshot = _request.ScreenshotPath;
        // Several outputs, several screenshots: each named after its output.
        if (screenshot is { } path && _onlyOutput is null && Outputs.Count > 1)
            screenshot = ScreenshotFor(path, output.Label);
        var run = new OutputWallpaper(output, _makeHost(screenshot));
        lock (_lock)
            _running.Add(run);
        run.Thread = new Thread(() => RunOne(run), 16 * 1024 * 1024) { Name = "wallpaper " + output.Label };
        run.Thread.Start();
    }

    public static string ScreenshotFor(string path, string outputName)
    {
        var extension = Path.GetExtension(path);
        return string.Create(CultureInfo.InvariantCulture, $"{path[..^extension.Length]}-{outputName}{extension}");
    }

    private void RunOne(OutputWallpaper run)
    {
        try
        {
            run.Status = run.Host.Run(new WaylandSurface(_connection, run.Output.Global.Name, _request.Verbose ? Console.Out : null));
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"maelstra: {run.Output.Label}: stopped: {e.Message}");
            run.Status = ExitStatus.RuntimeError;
        }
        finally
        {
            if (_request.Verbose)
                Console.Out.WriteLine($"maelstra: {run.Output.Label}: wallpaper ended{(run.OutputGone ? " with its output" : "")}");
            run.Done = true;
        }
    }

    public void Dispose()
    {
        RequestStop();
        List<OutputWallpaper> left;
        lock (_lock)
            left = [.. _running];
        foreach (var run in left)
            run.Thread.Join();
        foreach (var output in _outputs.Values)
            output.Dispose();
        _outputs.Clear();
        _globals.Dispose();
        _queue.Dispose();
        _connection.Dispose();
    }

    private sealed class OutputWallpaper(OutputInfo output, ISurfaceRunner host)
    {
        public OutputInfo Output { get; } = output;

        public ISurfaceRunner Host { get; } = host;

        public Thread Thread { get; set; } = null!;

        public int Status { get; set; }

        public volatile bool Done;

        public volatile bool OutputGone;
    }
}

/// <summary>What the wallpaper was asked for that the outputs' watch needs: which output, where screenshots go, how talkative.</summary>
internal sealed record WallpaperRequest(int? Monitor, string? ScreenshotPath, bool Verbose);
