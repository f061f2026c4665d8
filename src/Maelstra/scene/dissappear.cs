/*
 * Start launches a routine that waits and then sets the start flag; until that flag is true,
 * Update leaves the position alone.
 */
using System.Collections;

namespace Maelstra.Scene;

#pragma warning disable CS8981 // the scene data names this type in lower case
/// <summary>After 3 seconds of game time, eases its object's z toward 0.4.</summary>
public sealed class dissappear : Component
#pragma warning restore CS8981
{
    public const float DelaySeconds = 3f;
    public const float TargetZ = 0.4f;

    public bool start;

    protected internal override void Start() => StartRoutine(slsls());

    protected internal override void Update()
    {
        if (!start)
            return;
        var position = Transform.Position;
        // Covers a DeltaTime share of the remaining gap: at 0.1 s, z 1.4 becomes 1.3. The clamp
        // stops a frame over a second from overshooting.
        position.Z += (TargetZ - position.Z) * Math.Clamp(Time.DeltaTime, 0f, 1f);
        Transform.Position = position;
    }

    private IEnumerator slsls()
    {
        yield return new WaitForSeconds(DelaySeconds);
        start = true;
    }
}
