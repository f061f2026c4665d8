using Maelstra.Platform.Gestures;
using Maelstra.Wallpaper;

namespace Maelstra.Scene;

/// <summary>
/// Moves two objects with the first two fingers, and once a finger is lifted replays its path on that
/// finger's mover, one snapshot a frame, over and over, until a new touch takes the same place.
/// Whatever the movers carry does the stirring; each mover's <see cref="StrokeTrail"/> tells its emitters
/// when a replayed move goes on along the stroke, so they lay it as a ribbon, not only at each snapshot.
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

    // Whether the mover's last replay step showed a snapshot: only then does the next one go on from it.
    private bool _shown1, _shown2;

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
            Follow(f1mov!, finger);
        else if (entry == 1)
            Follow(f2mov!, finger);
    }

    // A held finger's own emitters lay its stroke; the mover only stands under it, a fresh placement each frame.
    private static void Follow(SceneObject mover, Finger finger)
    {
        mover.Transform.Position = finger.GetLastWorldPosition(0f);
        if (mover.GetComponent<StrokeTrail>() is { } trail)
            trail.Continues = false;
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
        // Read every frame, so a change of the finger-recording preference holds or resumes replay at once.
        if (!AndroidPreferences.instance.fingersRecord)
            return;
        Replay(f1up, snap1, ref nr1, ref _shown1, f1mov);
        Replay(f2up, snap2, ref nr2, ref _shown2, f2mov);
    }

    private void Replay(bool up, List<FingerSnapshot> snapshots, ref int next, ref bool shown, SceneObject? mover)
    {
        if (!up)
        {
            next = 0;
            shown = false;
            return;
        }
        if (next < snapshots.Count)
        {
            // A point the converter cannot place puts the mover at the origin.
            var world = Vector3.Zero;
            ScreenDepth?.TryConvert(snapshots[next].ScreenPosition, out world);
            mover!.Transform.Position = world;
            // The first snapshot of a pass is a jump to the stroke's start; the others go on from the one before.
            StrokeTrail.Of(mover).Continues = next > 0 && shown;
            shown = true;
            next++;
            return;
        }
        // One frame of rest, then the next pass starts from the second snapshot.
        next = 1;
        shown = false;
        if (mover is not null)
            StrokeTrail.Of(mover).Continues = false;
    }
}
