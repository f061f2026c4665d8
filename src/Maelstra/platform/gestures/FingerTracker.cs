namespace Maelstra.Platform.Gestures;

/// <summary>
/// The fingers on the screen, kept from the engine's touches once a frame before any component runs:
/// the active fingers in the order they went down, their movement since the previous frame, their
/// recorded paths, and the finger-down, finger-set (every frame while down) and finger-up notifications.
/// </summary>
public sealed class FingerTracker
{
    private readonly Engine? _engine;
    private readonly List<Finger> _fingers = [];
    private readonly FingerNotification _down = new("finger-down");
    private readonly FingerNotification _set = new("finger-set");
    private readonly FingerNotification _up = new("finger-up");

    internal FingerTracker(Engine? engine) => _engine = engine;

    public FingerTracker()
        : this(null)
    {
    }

    /// <summary>Whether fingers record their paths.</summary>
    public bool RecordFingers { get; set; } = true;

    /// <summary>Pixels a finger must move from its last snapshot before the next is recorded; 0 records every frame.</summary>
    public float RecordThreshold { get; set; } = 1f;

    /// <summary>Seconds of path kept per finger, the oldest dropped first; 0 keeps all of it.</summary>
    public float RecordLimit { get; set; } = 10f;

    /// <summary>Number of active fingers.</summary>
    public int Count => _fingers.Count;

    /// <summary>Active finger <paramref name="index"/>, in the order the fingers went down.</summary>
    public Finger this[int index] => _fingers[index];

    public IReadOnlyList<Finger> Fingers => _fingers;

    /// <summary>The position of a finger in the active list, or -1.</summary>
    public int IndexOf(Finger finger) => _fingers.IndexOf(finger);

    public event Action<Finger>? FingerDown
    {
        add => _down.Add(value);
        remove => _down.Remove(value);
    }

    public event Action<Finger>? FingerSet
    {
        add => _set.Add(value);
        remove => _set.Remove(value);
    }

    public event Action<Finger>? FingerUp
    {
        add => _up.Add(value);
        remove => _up.Remove(value);
    }

    internal int HandlerCount => _down.Count + _set.Count + _up.Count;

    /// <summary>
    /// Follows this frame's touches: a new id is a finger down, an ended or cancelled touch (or one the
    /// host no longer reports) a finger up. Then, in this order: down notifications, path recording,
    /// set notifications for every finger still down, up notifications, and the lifted fingers leave the list.
    /// </summary>
    public void Update(IReadOnlyList<Touch> touches, float deltaTime)
    {
        for (var i = 0; i < _fingers.Count; i++)
        {
            var finger = _fingers[i];
            finger.Down = false;
            finger.Age += deltaTime;
            finger.LastScreenPosition = finger.ScreenPosition;
        }

        for (var t = 0; t < touches.Count; t++)
        {
            var touch = touches[t];
            var ends = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            var finger = Find(touch.FingerId);
            if (finger is null)
            {
                // A touch first seen as it ends was too short to be a finger of its own.
                if (ends)
                    continue;
                finger = new Finger(touch.FingerId, touch.Position) { Down = true };
                _fingers.Add(finger);
                continue;
            }
            finger.ScreenPosition = touch.Position;
            if (ends)
                finger.Up = true;
        }

        // A finger the host stopped reporting has been lifted where it was last seen.
        for (var i = 0; i < _fingers.Count; i++)
            if (!IsReported(_fingers[i].Index, touches))
                _fingers[i].Up = true;

        for (var i = 0; i < _fingers.Count; i++)
            if (_fingers[i].Down)
                _down.Raise(_fingers[i], _engine);

        if (RecordFingers)
            for (var i = 0; i < _fingers.Count; i++)
                Record(_fingers[i]);

        for (var i = 0; i < _fingers.Count; i++)
            if (!_fingers[i].Up)
                _set.Raise(_fingers[i], _engine);

        for (var i = 0; i < _fingers.Count; i++)
            if (_fingers[i].Up)
                _up.Raise(_fingers[i], _engine);

        _fingers.RemoveAll(static f => f.Up);
    }

    /// <summary>Lifts every finger at once (the window lost the pointer, or the scene is reset).</summary>
    public void Clear() => Update([], 0f);

    private Finger? Find(int id)
    {
        for (var i = 0; i < _fingers.Count; i++)
            if (_fingers[i].Index == id && !_fingers[i].Up)
                return _fingers[i];
        return null;
    }

    private static bool IsReported(int id, IReadOnlyList<Touch> touches)
    {
        for (var t = 0; t < touches.Count; t++)
            if (touches[t].FingerId == id)
                return true;
        return false;
    }

    private void Record(Finger finger)
    {
        var snapshots = finger.Snapshots;
        if (snapshots.Count > 0 && Vector2.Distance(snapshots[^1].ScreenPosition, finger.ScreenPosition) < RecordThreshold)
            return;
        snapshots.Add(new FingerSnapshot(finger.Age, finger.ScreenPosition));
        if (RecordLimit > 0f)
        {
            var drop = 0;
            while (drop < snapshots.Count - 1 && finger.Age - snapshots[drop].Age > RecordLimit)
                drop++;
            if (drop > 0)
                snapshots.RemoveRange(0, drop);
        }
    }
}
