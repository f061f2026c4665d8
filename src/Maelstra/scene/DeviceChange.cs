namespace Maelstra.Scene;

/// <summary>
/// Polls the screen size and device orientation a few times a second and reports changes through two
/// class-wide events. The state is class-wide, so subscribers need no watcher to exist; it is kept per
/// engine thread and forgotten when that engine is disposed.
/// </summary>
public sealed class DeviceChange : SingletonComponent<DeviceChange>, ISingletonComponent
{
    /// <summary>Interval used when <see cref="CheckDelay"/> is not positive, so a bad setting never spins.</summary>
    public const float MinimumCheckDelay = 0.02f;

    private const float FirstCheckDelay = 0.02f;

    [ThreadStatic] private static State? t_state;

    private sealed class State
    {
        public Action<Vector2>? OnResolutionChange;
        public Action<DeviceOrientation>? OnOrientationChange;
        public float CheckDelay = 0.2f;
        public Vector2 Resolution;
        public DeviceOrientation Orientation;
        public bool IsAlive = true;
    }

    private static State S
    {
        get
        {
            if (t_state is { } state)
                return state;
            t_state = state = new State();
            Engine.Current?.Disposing += static _ => t_state = null;
            return state;
        }
    }

    /// <summary>Raised with (width, height) in pixels when the screen size changes.</summary>
    public static event Action<Vector2>? OnResolutionChange
    {
        add => S.OnResolutionChange += value;
        remove => S.OnResolutionChange -= value;
    }

    public static event Action<DeviceOrientation>? OnOrientationChange
    {
        add => S.OnOrientationChange += value;
        remove => S.OnOrientationChange -= value;
    }

    /// <summary>Seconds between checks; read when a watcher is created.</summary>
    public static float CheckDelay
    {
        get => S.CheckDelay;
        set => S.CheckDelay = value;
    }

    /// <summary>Last screen size seen, x width and y height in pixels.</summary>
    public static Vector2 resolution
    {
        get => S.Resolution;
        set => S.Resolution = value;
    }

    /// <summary>Last upright or sideways orientation seen.</summary>
    public static DeviceOrientation orientation
    {
        get => S.Orientation;
        set => S.Orientation = value;
    }

    /// <summary>True until a watcher has been destroyed.</summary>
    public static bool isAlive
    {
        get => S.IsAlive;
        set => S.IsAlive = value;
    }

    public static string PersistentObjectName => "_devicechange";

    protected internal override void OnCreate()
    {
        base.OnCreate();
        var delay = CheckDelay;
        if (!(delay > 0f))
        {
            Log.LogWarning($"DeviceChange.CheckDelay is {delay}; checking every {MinimumCheckDelay} s instead");
            delay = MinimumCheckDelay;
        }
        CallRepeating(nameof(CheckForChange), FirstCheckDelay, delay);
    }

    protected internal override void OnDestroy()
    {
        isAlive = false;
        base.OnDestroy();
    }

    /// <summary>One check: the size first, then the orientation; flat readings are never reported.</summary>
    public void CheckForChange()
    {
        var state = S;
        var screen = Engine.Screen;
        float width = screen.Width;
        float height = screen.Height;
        if (state.Resolution.X != width || state.Resolution.Y != height)
        {
            state.Resolution = new Vector2(width, height);
            state.OnResolutionChange?.Invoke(state.Resolution);
        }
        var current = screen.Orientation;
        if (current is DeviceOrientation.Unknown or DeviceOrientation.FaceUp or DeviceOrientation.FaceDown)
            return;
        if (current != state.Orientation)
        {
            state.Orientation = current;
            state.OnOrientationChange?.Invoke(current);
        }
    }
}
