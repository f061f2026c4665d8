using System.Diagnostics;
using System.Globalization;
using Maelstra.Desktop.Commands;
using Maelstra.Desktop.Native;
using Maelstra.Desktop.Session;
using Maelstra.Desktop.Wayland.Protocol;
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

    /// <summary>GNOME Shell keeps an X11 desktop window behind every window: the fallback is the way there, not a lesser one.</summary>
    public const string GnomeNoLayerShell = "GNOME has no layer shell";

    public const string GnomeFallBack = GnomeNoLayerShell + ": showing the wallpaper as a desktop window through XWayland";

    // Only mutter offers GTK's shell integration: the compositor is GNOME Shell.
    private const string GtkShell = "gtk_shell1";

    private static readonly TimeSpan s_watchInterval = TimeSpan.FromMilliseconds(250);

    private readonly WaylandConnection _connection;
    private readonly EventQueue _queue;
    private readonly Globals _globals;
    private readonly WallpaperRequest _request;
    private readonly Func<string?, ISurfaceRunner> _makeHost;
    private readonly Dictionary<uint, OutputInfo> _outputs = [];
    private readonly List<OutputWallpaper> _running = [];
    // Every wallpaper started, ended or not, for the figures in all.
    private readonly List<OutputWallpaper> _all = [];
    private readonly Lock _lock = new();
    private string? _onlyOutput;
    // Where each output's lock lives and the compositor's part of its name; no folder, no locks.
    private readonly string? _lockFolder = OutputLock.Folder();
    private string _displayKey = "";
    private readonly List<RunningWallpaper> _refused = [];
    private bool _warnedUnguarded;
    private int _claimFailure;
    private bool _refusedAny;
    private volatile bool _stopRequested;
    private bool _started;
    private IdleWatch? _idle;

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
        return WaylandConnection.SessionDisplay is { } name ? Open(name, request, makeHost, error, out refusal) : null;
    }

    /// <summary>As <see cref="Open(WallpaperRequest, Func{string?, ISurfaceRunner}, TextWriter, out int?)"/>, on the compositor socket <paramref name="displayName"/>.</summary>
    internal static WaylandWallpaper? Open(string displayName, WallpaperRequest request, Func<string?, ISurfaceRunner> makeHost, TextWriter error,
        out int? refusal)
    {
        refusal = null;
        var connection = WaylandConnection.TryConnect(displayName, out var problem);
        if (connection is null)
            return FallBack(problem!, error, out refusal);
        var wallpaper = new WaylandWallpaper(connection, request, makeHost) { _displayKey = OutputLock.DisplayKey(displayName) };
        switch (connection.StartRoundtrips(wallpaper._queue, 2))
        {
            case EventQueue.Answer.Lost:
                wallpaper.Dispose();
                return FallBack($"lost the connection to the Wayland compositor at '{connection.Name}'", error, out refusal);
            case EventQueue.Answer.Late:
                wallpaper.Dispose();
                return FallBack(connection.NoAnswer, error, out refusal, ExitStatus.RuntimeError);
        }
        if (wallpaper._globals.Find(ZwlrLayerShellV1.Name) is null)
        {
            var gnome = wallpaper._globals.Find(GtkShell) is not null;
            wallpaper.Dispose();
            return gnome ? FallBack(GnomeNoLayerShell, error, out refusal, shown: GnomeFallBack) : FallBack(NoLayerShell, error, out refusal);
        }
        wallpaper._idle = IdleWatch.Start(wallpaper._globals, request.Session,
            request.Verbose ? static line => Console.Out.WriteLine("maelstra: session: " + line) : null);
        if (request.Verbose)
            Console.Out.WriteLine(OutputCover.Protocol(wallpaper._globals) is { } list
                ? $"maelstra: windows followed through {list}"
                : "maelstra: " + OutputCover.NoWindowList);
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
    /// <param name="shown">The line for when XWayland is there, where the usual one would not say what happens.</param>
    private static WaylandWallpaper? FallBack(string why, TextWriter error, out int? refusal, int status = ExitStatus.UsageError, string? shown = null)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
        {
            error.WriteLine("maelstra: " + (shown ?? $"{why}: showing it as a window through XWayland instead"));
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
        // Under the lock that guards the starts: a wallpaper being started as the stop comes is either
        // told here or sees the stop before it starts.
        lock (_lock)
        {
            _stopRequested = true;
            foreach (var run in _running)
                run.Host.RequestStop();
        }
    }

    /// <summary>Runs the wallpapers until they end or a stop is asked for; the first failing status, else 0.</summary>
    /// <remarks>With <c>--stats</c> each output says its own figures as it ends, and this the whole process's after the last.</remarks>
    public int Run()
    {
        var start = Stopwatch.GetTimestamp();
        var startCpu = Process.GetCurrentProcess().TotalProcessorTime;
        var status = RunAll();
        if (_request.Stats && _started)
        {
            var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            var cpu = (Process.GetCurrentProcess().TotalProcessorTime - startCpu).TotalSeconds;
            long frames;
            int outputs;
            lock (_lock)
                (frames, outputs) = (_all.Sum(r => r.Surface?.Presented ?? 0), _all.Count);
            Console.Out.WriteLine(FormattableString.Invariant(
                $"maelstra: in all, {outputs} {(outputs == 1 ? "output" : "outputs")}: {frames} frames in {seconds:F1} s, {cpu / seconds:F2} cores of CPU for the whole process"));
        }
        return status;
    }

    private int RunAll()
    {
        foreach (var output in Outputs)
            StartIfWanted(output);
        _started = true;
        if (_refused.Count > 0)
        {
            Console.Error.WriteLine("maelstra: " + RunningWallpaper.AlreadyRunning(_refused));
            _refused.Clear();
        }
        lock (_lock)
        {
            // Every output already had its wallpaper (or kept the one it had): nothing to do here.
            if (_running.Count == 0 && (_refusedAny || _claimFailure != 0))
                return _claimFailure;
        }
        var status = 0;
        var endedByThemselves = 0;
        var lost = false;
        while (true)
        {
            if (lost)
            {
                Thread.Sleep(s_watchInterval / 5);
            }
            // Once stopping, the wallpapers' ends are looked for often: the process has a second in all.
            else if (!_queue.Pump(_stopRequested ? s_watchInterval / 10 : s_watchInterval))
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
        // Offered after the outputs: their places in the layout are asked for now.
        if (global.Interface == ZxdgOutputManagerV1.Name)
        {
            foreach (var known in _outputs.Values)
                known.FollowLogicalPlace(_globals);
            return;
        }
        if (global.Interface != WlOutput.Name)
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
        if (!TryClaim(output, out var claim))
            return;
        if (_request.Verbose)
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"maelstra: {output.Label}: output {output.Width}x{output.Height} at {output.X},{output.Y}, scale {output.Scale}"));
        var screenshot = _request.ScreenshotPath;
        // Several outputs, several screenshots: each named after its output.
        if (screenshot is { } path && _onlyOutput is null && Outputs.Count > 1)
            screenshot = ScreenshotFor(path, output.Label);
        var run = new OutputWallpaper(output, _makeHost(screenshot)) { Claim = claim };
        run.Thread = new Thread(() => RunOne(run), 16 * 1024 * 1024) { Name = "wallpaper " + output.Label };
        lock (_lock)
        {
            // A stop that came while the wallpaper was being made found it not yet running: it does not start.
            if (_stopRequested)
            {
                claim?.Dispose();
                return;
            }
            _running.Add(run);
            _all.Add(run);
            run.Thread.Start();
        }
    }

    /// <summary>
    /// Takes the output's lock for its wallpaper: false when another wallpaper keeps the output (said,
    /// or gathered into one line at the start). With <c>--replace</c> that one is asked to stop first.
    /// </summary>
    private bool TryClaim(OutputInfo output, out OutputLock? claim)
    {
        claim = null;
        if (_lockFolder is not { } folder)
            return true;
        try
        {
            claim = OutputLock.TryTake(folder, _displayKey, output.Label, out var running);
            if (claim is null && _request.Replace && running is not null)
                claim = TakeOver(folder, output, running);
            if (claim is not null || running is null)
                return claim is not null;
            _refusedAny = true;
            if (_started)
                Console.Error.WriteLine("maelstra: " + RunningWallpaper.AlreadyRunning([running]));
            else
                _refused.Add(running);
            return false;
        }
        catch (IOException e)
        {
            if (!_warnedUnguarded)
                Console.Error.WriteLine($"maelstra: cannot tell whether another wallpaper runs on the outputs ({e.Message}); running regardless");
            _warnedUnguarded = true;
            return true;
        }
    }

    /// <summary>Asks the output's wallpaper to stop and takes the lock once it has let go; null, said, when it stays.</summary>
    private OutputLock? TakeOver(string folder, OutputInfo output, RunningWallpaper running)
    {
        OutputLock.AskToStop(running);
        var until = DateTime.UtcNow + RunningWallpaper.StopPatience;
        while (DateTime.UtcNow < until)
        {
            Thread.Sleep(20);
            if (OutputLock.TryTake(folder, _displayKey, output.Label, out var still) is { } claim)
                return claim;
            // A newer one took it meanwhile: that one is asked too.
            if (still is not null && still.ProcessId != running.ProcessId)
                OutputLock.AskToStop(running = still);
        }
        Console.Error.WriteLine("maelstra: " + RunningWallpaper.DidNotStop([running]));
        _claimFailure = ExitStatus.RuntimeError;
        return null;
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
            run.Surface = new WaylandSurface(_connection, run.Output.Global.Name, _request.Verbose ? Console.Out : null);
            run.Status = run.Host.Run(run.Surface);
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
            // Only now: whoever takes the output next finds this wallpaper's surface gone.
            run.Claim?.Dispose();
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
        _idle?.Dispose();
        _idle = null;
        _globals.Dispose();
        _queue.Dispose();
        _connection.Dispose();
    }

    private sealed class OutputWallpaper(OutputInfo output, ISurfaceRunner host)
    {
        public OutputInfo Output { get; } = output;

        public ISurfaceRunner Host { get; } = host;

        /// <summary>The output's lock, held while its wallpaper runs; null where none could be kept.</summary>
        public OutputLock? Claim { get; init; }

        public Thread Thread { get; set; } = null!;

        /// <summary>Its surface, once its thread has made it: its frame count outlives it.</summary>
        public volatile WaylandSurface? Surface;

        public int Status { get; set; }

        public volatile bool Done;

        public volatile bool OutputGone;
    }
}

/// <summary>What the wallpaper was asked for that the outputs' watch needs: which output, where screenshots go, how talkative, whether it takes the place of a running one, whether it says its figures, and the session it reports idleness to.</summary>
/// <param name="Session">Where the compositor's word on idleness goes, for every output's wallpaper to read.</param>
internal sealed record WallpaperRequest(int? Monitor, string? ScreenshotPath, bool Verbose, bool Replace = false, SessionState? Session = null, bool Stats = false);
