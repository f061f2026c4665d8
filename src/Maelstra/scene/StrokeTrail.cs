namespace Maelstra.Scene;

/// <summary>
/// Tells the emitters an object carries whether its latest move went on along a stroke, so they lay
/// their dye and push along the path from where they last injected; a jump (the start of a pass, a
/// fresh placement) sets it off, and they inject where the object is, as always.
/// </summary>
public sealed class StrokeTrail : Component
{
    /// <summary>The object's latest move continued the stroke it was on.</summary>
    [WorkingState] public bool Continues;

    /// <summary>Whether the emitter on <paramref name="obj"/> may lay a path from its last injection.</summary>
    internal static bool Along(SceneObject obj) => obj.GetComponent<StrokeTrail>() is { Continues: true };

    /// <summary>The trail of <paramref name="obj"/>, added on first use.</summary>
    internal static StrokeTrail Of(SceneObject obj) => obj.GetComponent<StrokeTrail>() ?? obj.AddComponent<StrokeTrail>();
}
