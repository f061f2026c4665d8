using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Maelstra.Desktop.Files;
using Maelstra.Desktop.Host;
using Maelstra.Desktop.Pointer;
using Maelstra.Desktop.Window;
using Maelstra.Platform;
using Maelstra.Platform.Compute;
using Maelstra.Sim;

namespace Maelstra.Desktop.Drivers;

/// <summary>
/// <c>maelstra --soak MINUTES</c>: the wallpaper left running under stress for a while: random drags,
/// theme changes written to the preference file as another process would, and window resizes. At the
/// end it prints the frame count, frame-time percentiles, memory and whether any field went non-finite,
/// and fails when memory grew after warm-up or a field did.
/// </summary>
internal sealed class Soak : IPointerDriver
{
    /// <summary>Growth of the process's own memory after warm-up (see <see cref="OwnMemory"/>) that counts as a leak.</summary>
    public const long MaxGrowthBytes = 5 * 1024 * 1024;

    private const double ThemeEvery = 3.0;
    private const double ResizeEvery = 5.0;
    private const double CheckEvery = 1.0;

    private readonly double _seconds;
    private readonly double _warmUp;
    private readonly Random _random = new(2026);
    private readonly PreferenceStore _otherWriter;
    private readonly double[] _frameTimes;
    private int _frames;
    private long _start;
    private long _lastFrame;
    private double _nextTheme = ThemeEvery;
    private double _nextResize = ResizeEvery;
    private double _nextCheck = CheckEvery;
    private bool _warmedUp;
    private readonly IWindowSurface _surface;
    private (int Width, int Height) _homeSize;
    private long _startMemory;
    private long _warmMemory;
    private long _warmResident;
    private long _warmManaged;
    private long _warmCommitted;
    private long _warmAllocated;
    private int _warmCollections;
    private int _themes;
    private int _resizes;
    private int _checks;
    private int _strokes;
    private string? _nonFinite;
    private Vector2[] _velocity = [];
    private float[] _dye = [];

    // The scripted hand: where it is heading and for how long the button stays down.
    private Vector2 _target;
    private double _strokeEnds;

    public Soak(double minutes, HostPaths paths, IWindowSurface surface)
    {
        _seconds = minutes * 60.0;
        _surface = surface;
        // Allocators, caches and the JIT settle in the first seconds; growth after that is what counts.
        _warmUp = Math.Min(20.0, _seconds / 4.0);
        _otherWriter = new PreferenceStore(paths.PreferencesFile, w => Console.Error.WriteLine("maelstra: soak: " + Printable.Line(w)));
        _frameTimes = new double[(int)Math.Min(_seconds * 250 + 1000, 10_000_000)];
    }

    public double Elapsed => _start == 0 ? 0 : Stopwatch.GetElapsedTime(_start).TotalSeconds;

    public bool Finished => Elapsed >= _seconds;

    /// <summary>Moves the scripted pointer, and on schedule changes the theme or the window's size.</summary>
    public void Move(in Frame frame, Engine engine, ref PointerState pointer)
    {
        var now = Stopwatch.GetTimestamp();
        if (_start == 0)
        {
            _start = now;
            _startMemory = OwnMemory();
            _homeSize = (_surface.Width, _surface.Height);
        }
        else if (_frames < _frameTimes.Length)
        {
            _frameTimes[_frames] = Stopwatch.GetElapsedTime(_lastFrame, now).TotalMilliseconds;
        }
        _lastFrame = now;
        _frames++;
        var t = Elapsed;

        Drive(t, engine.Screen.Width, engine.Screen.Height, ref pointer);
        if (t >= _nextTheme)
        {
            _nextTheme += ThemeEvery;
            _otherWriter.StartEditing();
            _otherWriter.Put("ColorPredefined_key", StoredValue.Of(_random.Next(0, 32).ToString(CultureInfo.InvariantCulture)));
            if (_otherWriter.FinishEditing())
                _themes++;
        }
        if (Measuring(t))
        {
            // The window's buffers grow with its size: both memory readings are taken at the same size.
            if ((_surface.Width, _surface.Height) != _homeSize)
                _surface.RequestSize(_homeSize.Width, _homeSize.Height);
        }
        else if (t >= _nextResize)
        {
            _nextResize += ResizeEvery;
            _surface.RequestSize(_random.Next(320, 1281), _random.Next(180, 721));
            _resizes++;
        }
        if (t >= _nextCheck)
        {
            _nextCheck += CheckEvery;
            CheckFields(engine);
        }
        if (!_warmedUp && t >= _warmUp)
        {
            _warmedUp = true;
            (_warmMemory, _warmResident) = SettledMemory();
            _warmManaged = GC.GetTotalMemory(forceFullCollection: false);
            _warmAllocated = GC.GetTotalAllocatedBytes();
            _warmCollections = GC.CollectionCount(0);
            _warmCommitted = GC.GetGCMemoryInfo().TotalCommittedBytes;
        }
    }

    /// <summary>The last second before each memory reading, in which the window stays at its first size.</summary>
    private bool Measuring(double t) => !_warmedUp ? t >= _warmUp - 1.0 : t >= _seconds - 1.0;

    /// <summary>Drags of random length and direction with pauses between them, as a restless hand would.</summary>
    private void Drive(double t, int width, int height, ref PointerState pointer)
    {
        if (t >= _strokeEnds)
        {
            var pressed = !pointer.Left && _random.NextDouble() < 0.7;
            pointer.Left = pressed;
            pointer.Right = !pressed && _random.NextDouble() < 0.2;
            _strokeEnds = t + 0.15 + _random.NextDouble() * 0.8;
            _target = new Vector2(_random.NextSingle() * width, _random.NextSingle() * height);
            if (pressed)
            {
                _strokes++;
                pointer.Position = new Vector2(_random.NextSingle() * width, _random.NextSingle() * height);
            }
        }
        // Ease toward the target; the speed varies with the distance, so strokes have fast and slow parts.
        pointer.Position = Vector2.Lerp(pointer.Position, _target, 0.08f);
    }

    /// <summary>Reads the velocity and dye back and notes the first value that is not finite.</summary>
    private void CheckFields(Engine engine)
    {
        if (_nonFinite != null || engine.FindFirst<Main_Fluid_Simulation>() is not { } sim)
            return;
        _checks++;
        if (sim.VelocityBuffer is { IsValid: true } velocity)
        {
            if (_velocity.Length != velocity.Count)
                _velocity = new Vector2[velocity.Count];
            velocity.GetData<Vector2>(_velocity);
            for (var i = 0; i < _velocity.Length; i++)
                if (!float.IsFinite(_velocity[i].X) || !float.IsFinite(_velocity[i].Y))
                {
                    _nonFinite = $"velocity cell {i} is {_velocity[i]} after {Elapsed:F1} s";
                    return;
                }
        }
        if (sim.ParticlesBuffer is { IsValid: true } dye)
        {
            if (_dye.Length != dye.Count)
                _dye = new float[dye.Count];
            dye.GetData<float>(_dye);
            for (var i = 0; i < _dye.Length; i++)
                if (!float.IsFinite(_dye[i]))
                {
                    _nonFinite = $"dye cell {i} is {_dye[i]} after {Elapsed:F1} s";
                    return;
                }
        }
    }

    int IPointerDriver.Finish() => Report();

    /// <summary>Prints the figures; 0 when the run held up, 1 when memory grew or a field went non-finite.</summary>
    public int Report()
    {
        var seconds = Elapsed;
        var allocated = GC.GetTotalAllocatedBytes() - _warmAllocated;
        var collections = GC.CollectionCount(0) - _warmCollections;
        var endResident = Environment.WorkingSet;
        var (endMemory, endSettled) = SettledMemory();
        var endManaged = GC.GetTotalMemory(forceFullCollection: false);
        var endCommitted = GC.GetGCMemoryInfo().TotalCommittedBytes;
        var count = Math.Min(_frames, _frameTimes.Length) - 1;
        var times = _frameTimes.AsSpan(1, Math.Max(count, 0)).ToArray();
        Array.Sort(times);
        var growth = endMemory - _warmMemory;
        var inv = CultureInfo.InvariantCulture;
        Console.Out.WriteLine(string.Create(inv,
            $"maelstra soak: {_frames} frames in {seconds:F1} s ({_frames / Math.Max(seconds, 1e-9):F1} fps); frame time p50 {Percentile(times, 0.50):F2} ms, p99 {Percentile(times, 0.99):F2} ms"));
        Console.Out.WriteLine(string.Create(inv,
            $"maelstra soak: memory {Mb(_startMemory)} MB at start, {Mb(_warmMemory)} MB after {_warmUp:F0} s of warm-up, {Mb(endMemory)} MB at end ({(growth >= 0 ? "+" : "")}{Mb(growth)} MB) of its own, after a full collection with free memory handed back; resident {Mb(_warmResident)} MB then {Mb(endSettled)} MB ({Mb(endResident)} MB at end before that); managed heap {Mb(_warmManaged)} MB then {Mb(endManaged)} MB (committed {Mb(_warmCommitted)} MB then {Mb(endCommitted)} MB), {allocated / 1024.0 / Math.Max(seconds - _warmUp, 1e-9):F1} KB allocated a second, {collections} collections"));
        Console.Out.WriteLine(string.Create(inv,
            $"maelstra soak: {_strokes} strokes, {_themes} theme changes through the preference file, {_resizes} window resizes"));
        Console.Out.WriteLine(_nonFinite is null
            ? $"maelstra soak: fields read back {_checks} times: no NaN or infinity"
            : $"maelstra soak: fields read back {_checks} times: {_nonFinite}");

        var failed = false;
        if (_nonFinite != null)
        {
            Console.Error.WriteLine("maelstra: soak failed: a field went NaN or infinite");
            failed = true;
        }
        if (!_warmedUp || growth > MaxGrowthBytes)
        {
            Console.Error.WriteLine(_warmedUp
                ? string.Create(inv, $"maelstra: soak failed: memory grew by {Mb(growth)} MB after warm-up, more than {Mb(MaxGrowthBytes)} MB")
                : "maelstra: soak failed: it ended before warm-up");
            failed = true;
        }
        return failed ? 1 : 0;
    }

    /// <summary>
    /// The process's own memory and all its resident memory, with the free memory of both heaps handed
    /// back first: a full collection that returns the collector's empty space, and the C heap trimmed.
    /// Only what is live is left to compare.
    /// </summary>
    /// <remarks>
    /// The raw figure rose with whatever was free but kept: garbage of preference reloads that no
    /// collection had picked up yet (young objects are only collected once a budget of megabytes has
    /// filled, and a soak never fills it), and the C heap's space freed by the JIT after it recompiled
    /// the preference path once that path had run thirty times, well after warm-up. Neither grows
    /// without bound, and a run of any length must not be judged by them; what is still allocated,
    /// managed or native, still counts.
    /// </remarks>
    private static (long Own, long Resident) SettledMemory()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeEnvironment.TrimCHeap();
        return (OwnMemory(), Environment.WorkingSet);
    }

    /// <summary>
    /// Resident anonymous and shared memory: every heap, stack, buffer and JIT-compiled method, but not
    /// the pages of mapped files. Those are library code, which the OpenGL driver pages in as it compiles
    /// a shader variant for a state it meets late (some 3 MB of its compiler once, five minutes into
    /// one run); they cannot outgrow the libraries and the system can drop them at any time.
    /// </summary>
    private static long OwnMemory()
    {
        try
        {
            long kb = 0;
            var found = 0;
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("RssAnon:", StringComparison.Ordinal) || line.StartsWith("RssShmem:", StringComparison.Ordinal))
                {
                    kb += long.Parse(line.AsSpan(line.IndexOf(':') + 1).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
                    found++;
                }
            if (found == 2)
                return kb * 1024;
        }
        catch (IOException)
        {
        }
        // Without the split (not Linux): all of it.
        return Environment.WorkingSet;
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("F1", CultureInfo.InvariantCulture);
}
