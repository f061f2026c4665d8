using System.Collections;

namespace Maelstra.Platform;

/// <summary>
/// A behaviour attached to a scene object. The engine calls the virtual callbacks: creation
/// (<see cref="OnCreate"/>), enable, disable, <see cref="Start"/> before the first frame, then per frame,
/// late per frame, fixed step and the label pass. A callback that throws is logged and the engine goes on.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    internal SceneObject? SceneObjectOrNull => _sceneObject;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Transform Transform => SceneObject.Transform;

    public Engine Engine => SceneObject.Engine;

    public Time Time => Engine.Time;

    public Logger Log => Engine.Log;

    /// <summary>Destroyed components count as absent: lookups skip them.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool Created;
    internal bool Started;
    internal bool EnabledCalled;
    internal int Order;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (_sceneObject is { ActiveInHierarchy: true } && !IsDestroyed)
                Engine.EnabledChanged(this, value);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _sceneObject is { ActiveInHierarchy: true };

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void DrawLabels() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Calls the named parameterless method after <paramref name="delay"/> game seconds.</summary>
    public void CallLater(string methodName, float delay) => Engine.Calls.Schedule(this, methodName, delay, 0f);

    /// <summary>Calls the named method after <paramref name="delay"/> seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void CallRepeating(string methodName, float delay, float repeatRate)
    {
        if (!(repeatRate > 0f))
            throw new ArgumentOutOfRangeException(nameof(repeatRate), repeatRate, $"repeat rate of '{methodName}' must be above 0");
        Engine.Calls.Schedule(this, methodName, delay, repeatRate);
    }

    /// <summary>Cancels this component's pending calls of one name.</summary>
    public void CancelCalls(string methodName) => Engine.Calls.Cancel(this, methodName);

    /// <summary>Cancels all of this component's pending calls.</summary>
    public void CancelCalls() => Engine.Calls.Cancel(this, null);

    public bool IsCallPending(string methodName) => Engine.Calls.IsPending(this, methodName);

    /// <summary>Runs a routine up to its first yield now, then resumes it each frame or after its waits.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(Routine routine) => Engine.Routines.Stop(routine);

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    public override string ToString() => _sceneObject is null ? GetType().Name : $"{_sceneObject.Name}/{GetType().Name}";
}
