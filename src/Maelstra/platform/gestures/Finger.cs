using Maelstra.Platform.Rendering;

namespace Maelstra.Platform.Gestures;

/// <summary>
/// One finger on the screen, from the frame it went down to the frame it was lifted. Positions are
/// screen pixels, origin bottom left. Each touch gets a record of its own, never a lifted finger's,
/// so a path handed to someone who replays it is never cleared under them by a later touch.
/// </summary>
public sealed class Finger
{
    internal Finger(int index, Vector2 position)
    {
        Index = index;
        StartScreenPosition = position;
        ScreenPosition = position;
        LastScreenPosition = position;
    }

    /// <summary>The host's id of the touch this finger is (the left mouse button is 0).</summary>
    public int Index { get; }

    /// <summary>Seconds since the finger went down.</summary>
    public float Age { get; internal set; }

    public Vector2 StartScreenPosition { get; }

    public Vector2 ScreenPosition { get; internal set; }

    /// <summary>Where the finger was in the previous frame (its own position in the frame it went down).</summary>
    public Vector2 LastScreenPosition { get; internal set; }

    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 ScreenDelta => ScreenPosition - LastScreenPosition;

    /// <summary>True in the frame the finger went down.</summary>
    public bool Down { get; internal set; }

    /// <summary>True in the frame the finger was lifted.</summary>
    public bool Up { get; internal set; }

    /// <summary>The recorded path, oldest first, appended to while the finger is down.</summary>
    public List<FingerSnapshot> Snapshots { get; } = new(64);

    public void ClearSnapshots() => Snapshots.Clear();

    /// <summary>The world point under this frame's position, <paramref name="distance"/> in front of the camera (the main one when null).</summary>
    public Vector3 GetWorldPosition(float distance, Camera? camera = null) => ToWorld(ScreenPosition, distance, camera);

    /// <summary>The world point under the previous frame's position, <paramref name="distance"/> in front of the camera.</summary>
    public Vector3 GetLastWorldPosition(float distance, Camera? camera = null) => ToWorld(LastScreenPosition, distance, camera);

    private static Vector3 ToWorld(Vector2 screen, float distance, Camera? camera)
    {
        var cam = camera ?? Camera.Main ?? throw new MissingScenePartException("no camera to convert a finger's position with");
        return cam.ScreenToWorldPoint(new Vector3(screen, distance));
    }

    public override string ToString() => $"finger {Index} at {ScreenPosition}";
}
