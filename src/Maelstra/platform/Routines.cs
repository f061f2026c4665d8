/*
 * Runs iterator bodies as routines that spread their work over frames for an owning component.
 * Start steps a new routine at once; later RunDue resumes those whose owner is active and whose
 * frame and time have come. Step drives the innermost iterator on the routine's stack until a
 * yield makes it wait. Stopping both sets IsFinished and drops the routine from the list, because
 * RunDue walks a copy.
 */
using System.Collections;

namespace Maelstra.Platform;

/// <summary>Yield this from a routine to resume it after that many game seconds.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A running routine; stop it through its component.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsFinished { get; internal set; }

    internal readonly Stack<IEnumerator> Stack = new();
    internal float ResumeAt;
    internal int ResumeFrame;
}

/// <summary>Runs routines: each resumes once per frame, or after a wait, until it ends.</summary>
internal sealed class RoutineRunner(Engine engine)
{
    private readonly List<Routine> _routines = [];
    private readonly List<Routine> _snapshot = [];

    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        _routines.Add(routine);
        // Runs the body up to its first wait before returning, so a short routine may come back
        // already finished.
        Step(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        routine.IsFinished = true;
        _routines.Remove(routine);
    }

    public void StopAll(Component owner)
    {
        // RunDue may still hold these in its snapshot, and there only the flag makes it skip them.
        foreach (var r in _routines)
            if (r.Owner == owner)
                r.IsFinished = true;
        _routines.RemoveAll(r => r.Owner == owner);
    }

    public void RunDue()
    {
        if (_routines.Count == 0)
            return;
        // Bodies may start or stop routines as they run, which would break a loop over the live
        // list; one started meanwhile is not resumed until a later call.
        _snapshot.Clear();
        _snapshot.AddRange(_routines);
        foreach (var routine in _snapshot)
        {
            if (routine.IsFinished)
                continue;
            // A routine pauses with its object; destroying the owner ends it.
            if (routine.Owner.IsDestroyed)
            {
                Stop(routine);
                continue;
            }
            if (!routine.Owner.SceneObject.ActiveInHierarchy
                || engine.Time.FrameCount < routine.ResumeFrame
                || engine.Time.TimeSinceStart < routine.ResumeAt)
                continue;
            Step(routine);
        }
    }

    private void Step(Routine routine)
    {
        while (routine.Stack.Count > 0)
        {
            var top = routine.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                engine.ReportException(routine.Owner, "routine", e);
                // A failure in a nested body ends the whole routine; the bodies below it never see
                // the exception.
                Stop(routine);
                return;
            }
            if (!moved)
            {
                routine.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case WaitForSeconds wait:
                    routine.ResumeAt = engine.Time.TimeSinceStart + wait.Seconds;
                    // At frame 10 and time 2, a wait of 0.5 resumes at the first frame from 11 on
                    // whose time is at least 2.5; even a zero wait gives up the current frame.
                    routine.ResumeFrame = engine.Time.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    // The nested body starts within this same call, and when it ends its parent
                    // goes on without losing a frame.
                    routine.Stack.Push(nested);
                    continue;
                default:
                    // Anything else (null included) waits for the next frame.
                    routine.ResumeAt = engine.Time.TimeSinceStart;
                    routine.ResumeFrame = engine.Time.FrameCount + 1;
                    return;
            }
        }
        Stop(routine);
    }
}
