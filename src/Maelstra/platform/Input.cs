namespace Maelstra.Platform;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One touch as the engine reports it: screen pixels, origin bottom left, y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, float DeltaTime, TouchPhase Phase);

public enum Key
{
    Escape,
    Menu,
    Space,
    Enter,
    F1,
    LeftArrow,
    RightArrow,
    UpArrow,
    DownArrow,
    PageUp,
    PageDown,
    Plus,
    Minus,
    KeypadPlus,
    KeypadMinus,
    Q,
    E,
    W,
    A,
    S,
    D,
}

/// <summary>
/// The input state of the current frame. The host writes it before each frame (<see cref="BeginFrame"/>
/// and the setters); components only read it. Screen coordinates have their origin at the bottom left.
/// </summary>
public sealed class Input
{
    private const int ButtonCount = 3;
    private readonly bool[] _held = new bool[ButtonCount];
    private readonly bool[] _down = new bool[ButtonCount];
    private readonly bool[] _up = new bool[ButtonCount];
    private readonly HashSet<Key> _keysHeld = [];
    private readonly HashSet<Key> _keysDown = [];
    private readonly List<Touch> _touches = [];

    /// <summary>Pointer position in pixels, z always 0.</summary>
    public Vector3 MousePosition { get; private set; }

    /// <summary>Whether the device gyroscope should run; the host switches the sensor to match, where there is one.</summary>
    public bool GyroEnabled { get; set; }

    public int TouchCount => _touches.Count;

    public IReadOnlyList<Touch> Touches => _touches;

    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Button 0 is the primary (left) button, 1 the secondary (right), 2 the middle.</summary>
    public bool GetMouseButton(int button) => (uint)button < ButtonCount && _held[button];

    public bool GetMouseButtonDown(int button) => (uint)button < ButtonCount && _down[button];

    public bool GetMouseButtonUp(int button) => (uint)button < ButtonCount && _up[button];

    public bool GetKey(Key key) => _keysHeld.Contains(key);

    public bool GetKeyDown(Key key) => _keysDown.Contains(key);

    // ---- host side ----

    /// <summary>Clears the per-frame edges and the touch list; call once before feeding a frame's input.</summary>
    public void BeginFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        _keysDown.Clear();
        _touches.Clear();
    }

    public void SetMousePosition(Vector2 position) => MousePosition = new Vector3(position, 0f);

    /// <summary>Reports a button's state this frame; the down and up edges follow from the change.</summary>
    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button >= ButtonCount)
            return;
        if (held && !_held[button])
            _down[button] = true;
        if (!held && _held[button])
            _up[button] = true;
        _held[button] = held;
    }

    public void SetKey(Key key, bool held)
    {
        if (held && _keysHeld.Add(key))
            _keysDown.Add(key);
        if (!held)
            _keysHeld.Remove(key);
    }

    public void AddTouch(Touch touch) => _touches.Add(touch);
}
