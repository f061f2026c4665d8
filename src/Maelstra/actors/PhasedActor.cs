namespace Maelstra.Actors;

/// <summary>
/// An actor whose work runs in the one callback phase its <c>updateMode</c> names; the three phase
/// callbacks are written here once instead of in every actor.
/// </summary>
public abstract class PhasedActor : Component
{
    /// <summary>The phase the actor works in: its <c>updateMode</c> setting.</summary>
    protected abstract states WorkPhase { get; }

    /// <summary>One step of the actor's work.</summary>
    protected abstract void Work();

    protected internal override void Update()
    {
        if (WorkPhase == states.Update)
            Work();
    }

    protected internal override void LateUpdate()
    {
        if (WorkPhase == states.LateUpdate)
            Work();
    }

    protected internal override void FixedUpdate()
    {
        if (WorkPhase == states.FixedUpdate)
            Work();
    }
}
