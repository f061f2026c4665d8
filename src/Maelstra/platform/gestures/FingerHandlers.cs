namespace Maelstra.Platform.Gestures;

/// <summary>
/// A component's finger-down, finger-set and finger-up handlers, made once and added to or removed from
/// a tracker together, as components do when they are enabled and disabled.
/// </summary>
public sealed class FingerHandlers(Action<Finger>? down, Action<Finger>? set, Action<Finger>? up)
{
    public void Subscribe(FingerTracker fingers)
    {
        fingers.FingerDown += down;
        fingers.FingerSet += set;
        fingers.FingerUp += up;
    }

    public void Unsubscribe(FingerTracker fingers)
    {
        fingers.FingerDown -= down;
        fingers.FingerSet -= set;
        fingers.FingerUp -= up;
    }
}
