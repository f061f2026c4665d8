using Maelstra.Platform.Gestures;

namespace Maelstra.Scene;

/// <summary>
/// Moves two objects with the first two fingers, and once a finger is lifted replays its path on that
/// finger's mover, one snapshot a frame, over and over, until a new touch takes the same place.
/// Whatever the movers carry does the stirring.
/// </summary>
public sealed class AutoMove : Component
{
    /// <summary>How replayed screen positions become world positions; none places the mover at the origin.</summary>
    public ScreenDepth? ScreenDepth;
    [WorkingState] public bool f1up;
    [WorkingState] public bool f2up;
    public SceneObject? f1mov;
    public SceneObject? f2mov;

    /// <summary>The lifted finger's own snapshot list, not a copy.</summary>
    public List<FingerSnapshot> snap1 = [];

    public List<FingerSnapshot> snap2 = [];
    [WorkingState] public int nr1;
    [WorkingState] public int nr2;

    private FingerHandlers? _handlers;

    protected internal override void OnEnable() => (_handlers ??= new FingerHandlers(OnFingerDown, OnFingerSet, OnFingerUp)).Subscribe(Engine.Fingers);

    protected internal override void OnDisable() => _handlers?.Unsubscribe(Engine.Fingers);

    public void OnFingerDown(Finger finger)
    {
        finger.ClearSnapshots();
        var entry = Engine.Fingers.IndexOf(finger);
        if (entry == 0)
            f1up = false;
        else if (entry == 1)
            f2up = false;
    }

    public void OnFingerSet(Finger finger)
    {
        var entry = Engine.Fingers.IndexOf(finger);
        if (entry == 0)
            f1mov!.Transform.Position = finger.GetLastWorldPosition(0f);
        else if (entry == 1)
            f2mov!.Transform.Position = finger.GetLastWorldPosition(0f);
    }

    public void OnFingerUp(Finger finger)
    {
        var entry = Engine.Fingers.IndexOf(finger);
        if (entry == 0)
        {
            snap1 = finger.Snapshots;
            f1up = true;
        }
        else if (entry == 1)
        {
            snap2 = finger.Snapshots;
            f2up = true;
        }
    }

    protected internal override void Update()
    {
        if (!StrokeReplay.IsOn)
            return;
        Replay(f1up, snap1, ref nr1, f1mov);
        Replay(f2up, snap2, ref nr2, f2mov);
    }

    private void Replay(bool up, List<FingerSnapshot> snapshots, ref int next, SceneObject? mover)
    {
        if (!up)
        {
            next = 0;
            return;
        }
        if (next < snapshots.Count)
        {
            // A point the converter cannot place puts the mover at the origin.
            var world = Vector3.Zero;
            ScreenDepth?.TryConvert(snapshots[next].ScreenPosition, out world);
            mover!.Transform.Position = world;
            next++;
            return;
        }
        // One frame of rest, then the next pass starts from the second snapshot.
        next = 1;
    }
}
