using System.Collections.Concurrent;
using Maelstra.Platform.Compute;
using Maelstra.Platform.Gestures;
using Maelstra.Platform.Host;
using Maelstra.Platform.Rendering;

namespace Maelstra.Platform;

/// <summary>What an engine is made with; anything left null gets the ordinary desktop default.</summary>
public sealed class EngineOptions
{
    public IClock? Clock { get; init; }
    public IComputeDevice? Compute { get; init; }
    public ILogSink? Log { get; init; }
    public IHostBridge? Host { get; init; }

    /// <summary>
    /// The host stops a scene that lacks a part and says so itself: the engine records the failure in
    /// <see cref="Engine.MissingPart"/> instead of logging it.
    /// </summary>
    public bool HostReportsMissingParts { get; init; }
}

/// <summary>
/// Owns the scene and runs frames. One <see cref="Tick()"/> is one frame: host events, finger notifications, pending starts, fixed steps,
/// per-frame callbacks, due delayed calls and routines, late callbacks, the label pass, then
/// the destruction of objects destroyed during the frame. The host draws the scene after it.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] private static Engine? t_current;

    private readonly List<SceneObject> _objects = [];
    private readonly List<Component> _components = [];
    private readonly List<Component> _phase = [];
    private readonly List<SceneObject> _pendingDestroy = [];
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly IClock _clock;
    private double _lastRealtime;
    private int _nextOrder;
    private bool _disposed;
    // Set while frames owe more fixed steps than a frame runs: one warning per such stretch, not per frame.
    private bool _droppingFixedSteps;
    private readonly bool _hostReportsMissingParts;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        _clock = options.Clock ?? new SystemClock();
        _lastRealtime = _clock.RealtimeSeconds;
        Time = new Time(_clock);
        Log = new Logger(options.Log ?? new ConsoleLogSink());
        Compute = options.Compute ?? new CpuComputeDevice();
        Host = options.Host ?? new NullHostBridge();
        _hostReportsMissingParts = options.HostReportsMissingParts;
        Calls = new DelayedCalls(this);
        Routines = new RoutineRunner(this);
        Fingers = new FingerTracker(this);
        t_current = this;
    }

    /// <summary>The engine running on this thread: the ambient home of the scene-wide services.</summary>
    public static Engine? Current => t_current is { _disposed: false } e ? e : null;

    public Time Time { get; }

    public Logger Log { get; }

    public IComputeDevice Compute { get; }

    /// <summary>The wallpaper host; a stand-in that stores nothing when none is attached.</summary>
    public IHostBridge Host { get; }

    /// <summary>
    /// The first failure of a component for want of a part of the scene, with where it happened; null
    /// while the scene has what its components need.
    /// </summary>
    public string? MissingPart { get; private set; }

    public Screen Screen { get; } = new();

    public Input Input { get; } = new();

    public LabelLayer Labels { get; } = new();

    /// <summary>The fingers on the screen, followed from the touches of each frame before any component runs.</summary>
    public FingerTracker Fingers { get; }

    public ShaderLibrary Shaders { get; } = new();

    /// <summary>Frames per second the host should pace at; -1 leaves it to the host.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Raised once when the engine is disposed, so class-wide state tied to it can be cleared.</summary>
    public event Action<Engine>? Disposing;

    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>
    /// Queues work from any thread to run on the engine's thread at the start of the next frame, in order;
    /// host events travel this way.
    /// </summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>
    /// Runs the host events posted so far without running a frame: a paused wallpaper still hears its
    /// preferences change, one of which may be what ends the pause.
    /// </summary>
    public void RunHostEvents()
    {
        ThrowIfDisposed();
        t_current = this;
        RunPosted();
    }

    private void RunPosted()
    {
        while (_posted.TryDequeue(out var posted))
        {
            try
            {
                posted();
            }
            catch (Exception e)
            {
                if (!NoteMissingPart(e, "a host event"))
                    Log.LogError($"host event failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    internal DelayedCalls Calls { get; }

    internal RoutineRunner Routines { get; }

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        ThrowIfDisposed();
        var obj = new SceneObject(this, name);
        _objects.Add(obj);
        if (parent != null)
            obj.Transform.SetParent(parent);
        return obj;
    }

    public SceneObject? FindObject(string name) => _objects.FirstOrDefault(o => o.Name == name && !o.IsDestroyed);

    /// <summary>The first live component of a type, in creation order; inactive objects only when asked.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy))
                return t;
        return null;
    }

    public IEnumerable<T> FindAll<T>(bool includeInactive = false) where T : class =>
        _components.Where(c => !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy)).OfType<T>();

    /// <summary>Destroys an object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyPending)
            return;
        obj.DestroyPending = true;
        _pendingDestroy.Add(obj);
    }

    /// <summary>Destroys one component at once.</summary>
    public void Destroy(Component component)
    {
        if (component.IsDestroyed)
            return;
        TearDown(component);
        component.SceneObject.RemoveComponent(component);
    }

    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
            return;
        foreach (var child in obj.Transform.Children.ToArray())
            DestroyNow(child.SceneObject);
        foreach (var component in obj.Components.ToArray())
            TearDown(component);
        obj.IsDestroyed = true;
        obj.Transform.SetParent(null);
        _objects.Remove(obj);
    }

    /// <summary>Marks an object to survive <see cref="UnloadScene"/>.</summary>
    public void KeepAcrossScenes(SceneObject obj)
    {
        var root = obj.Transform;
        while (root.Parent != null)
            root = root.Parent;
        root.SceneObject.Persistent = true;
    }

    /// <summary>Destroys every root object that is not persistent, with its children.</summary>
    public void UnloadScene()
    {
        foreach (var obj in _objects.Where(o => o.Transform.Parent is null && !o.Persistent).ToArray())
            DestroyNow(obj);
    }

    /// <summary>Runs one frame, with the frame time measured by the clock.</summary>
    public void Tick()
    {
        var now = _clock.RealtimeSeconds;
        var dt = (float)(now - _lastRealtime);
        _lastRealtime = now;
        RunFrame(dt);
    }

    /// <summary>Runs one frame with a frame time given by the host (the window library's).</summary>
    public void Tick(float deltaTime)
    {
        _lastRealtime = _clock.RealtimeSeconds;
        RunFrame(deltaTime);
    }

    private void RunFrame(float rawDelta)
    {
        ThrowIfDisposed();
        t_current = this;
        var dt = float.IsFinite(rawDelta) && rawDelta > 0f ? MathF.Min(rawDelta, Time.MaximumDeltaTime) : 0f;
        Time.FrameCount++;
        Time.TimeSinceStart += dt;
        Time.SmoothDeltaTime = Time.FrameCount == 1 ? dt : Time.SmoothDeltaTime + (dt - Time.SmoothDeltaTime) * 0.2f;

        RunPosted();

        Fingers.Update(Input.Touches, dt);
        RunPhase(Phase.Start);

        Time.FixedAccumulator += dt;
        float fixedStep = Time.FixedDeltaTime;
        if (fixedStep > 0f && Time.FixedAccumulator >= fixedStep)
        {
            // The steps owed are counted once, as a whole number: subtracting the step from a float
            // backlog one step at a time stops changing it once the backlog is large enough, and the
            // loop would never end.
            double backlog = Time.FixedAccumulator;
            double owed = Math.Floor(backlog / fixedStep);
            int steps = Time.MaximumFixedStepsPerFrame;
            if (owed > steps)
            {
                // Catching up would make this frame, and the next ones, only longer: the rest is dropped.
                Time.FixedAccumulator = 0f;
                if (!_droppingFixedSteps)
                    Log.LogWarning(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"fixed steps fell behind: a frame owed {owed:0} steps of {fixedStep} s and ran {steps}; the rest is dropped, and so are later backlogs past {steps} steps until the steps keep up again"));
                _droppingFixedSteps = true;
            }
            else
            {
                steps = (int)owed;
                Time.FixedAccumulator = (float)Math.Max(0.0, backlog - steps * (double)fixedStep);
                _droppingFixedSteps = false;
            }
            for (int i = 0; i < steps; i++)
            {
                Time.DeltaTime = fixedStep;
                RunPhase(Phase.Fixed);
            }
        }
        else
        {
            _droppingFixedSteps = false;
        }
        Time.DeltaTime = dt;

        RunPhase(Phase.Update);
        Calls.RunDue();
        Routines.RunDue();
        RunPhase(Phase.Late);
        Labels.BeginPass();
        RunPhase(Phase.Labels);
        FlushDestroyed();
    }

    private enum Phase
    {
        Start,
        Fixed,
        Update,
        Late,
        Labels,
    }

    private enum Callback
    {
        OnCreate,
        OnEnable,
        OnDisable,
        Start,
        FixedUpdate,
        Update,
        LateUpdate,
        DrawLabels,
        OnDestroy,
    }

    private void RunPhase(Phase phase)
    {
        _phase.Clear();
        _phase.AddRange(_components);
        foreach (var c in _phase)
        {
            if (!c.IsActiveAndEnabled)
                continue;
            if (!c.Started)
            {
                // Start comes before any other callback of the first frame the component runs in.
                c.Started = true;
                Call(c, Callback.Start);
                if (!c.IsActiveAndEnabled)
                    continue;
            }
            switch (phase)
            {
                case Phase.Fixed:
                    Call(c, Callback.FixedUpdate);
                    break;
                case Phase.Update:
                    Call(c, Callback.Update);
                    break;
                case Phase.Late:
                    Call(c, Callback.LateUpdate);
                    break;
                case Phase.Labels:
                    Call(c, Callback.DrawLabels);
                    break;
            }
        }
        _phase.Clear();
    }

    // A plain switch rather than delegates: no allocation per callback per frame.
    private void Call(Component c, Callback callback)
    {
        try
        {
            switch (callback)
            {
                case Callback.OnCreate: c.OnCreate(); break;
                case Callback.OnEnable: c.OnEnable(); break;
                case Callback.OnDisable: c.OnDisable(); break;
                case Callback.Start: c.Start(); break;
                case Callback.FixedUpdate: c.FixedUpdate(); break;
                case Callback.Update: c.Update(); break;
                case Callback.LateUpdate: c.LateUpdate(); break;
                case Callback.DrawLabels: c.DrawLabels(); break;
                case Callback.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            ReportException(c, callback.ToString(), e);
        }
    }

    internal void RunGuarded(Component component, string callback, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            ReportException(component, callback, e);
        }
    }

    internal void ReportException(Component component, string callback, Exception e)
    {
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
        if (!NoteMissingPart(inner, $"{component}.{callback}"))
            Log.LogError($"{component}.{callback}: {inner.GetType().Name}: {inner.Message}");
    }

    /// <summary>Records the first missing part; true when the host, not the log, reports it.</summary>
    private bool NoteMissingPart(Exception e, string where)
    {
        if (e is not MissingScenePartException)
            return false;
        MissingPart ??= $"{e.Message} ({where})";
        return _hostReportsMissingParts;
    }

    internal void Register(Component component)
    {
        component.Order = _nextOrder++;
        _components.Add(component);
    }

    internal void Activate(Component component)
    {
        if (!component.Created)
        {
            component.Created = true;
            Call(component, Callback.OnCreate);
        }
        if (component.Enabled && !component.EnabledCalled && !component.IsDestroyed && component.SceneObject.ActiveInHierarchy)
        {
            component.EnabledCalled = true;
            Call(component, Callback.OnEnable);
        }
    }

    internal void EnabledChanged(Component component, bool enabled)
    {
        if (enabled)
            Activate(component);
        else
            Deactivate(component);
    }

    internal void ActivationChanged(SceneObject obj, bool active)
    {
        foreach (var component in obj.Components.ToArray())
        {
            if (active)
                Activate(component);
            else
                Deactivate(component);
        }
        foreach (var child in obj.Transform.Children.ToArray())
            if (child.SceneObject.ActiveSelf)
                ActivationChanged(child.SceneObject, active);
    }

    private void Deactivate(Component component)
    {
        if (!component.EnabledCalled)
            return;
        component.EnabledCalled = false;
        Call(component, Callback.OnDisable);
    }

    private void TearDown(Component component)
    {
        if (component.IsDestroyed)
            return;
        Deactivate(component);
        if (component.Created)
            Call(component, Callback.OnDestroy);
        component.IsDestroyed = true;
        Calls.RemoveAll(component);
        Routines.StopAll(component);
        _components.Remove(component);
    }

    private void FlushDestroyed()
    {
        if (_pendingDestroy.Count == 0)
            return;
        var batch = _pendingDestroy.ToArray();
        _pendingDestroy.Clear();
        foreach (var obj in batch)
            DestroyNow(obj);
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    /// <summary>Disables and destroys everything (releasing what components hold), then the compute device.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        foreach (var obj in _objects.Where(o => o.Transform.Parent is null).ToArray())
            DestroyNow(obj);
        try
        {
            Disposing?.Invoke(this);
        }
        finally
        {
            _disposed = true;
            Compute.Dispose();
            if (t_current == this)
                t_current = null;
        }
    }
}
