using Maelstra.Platform.Physics;
using Maelstra.Sim;

namespace Maelstra.Actors;

/// <summary>
/// Injects along the straight path a point travelled since the previous frame instead of only where it
/// ends, so a fast stroke leaves a ribbon rather than a row of beads. The path is cut into steps no
/// longer than half the splat radius, in cells of the grid written, and the frame's amount is shared
/// among them: a point that moved less than that injects once, the whole amount, where it is.
/// </summary>
internal static class StrokePath
{
    /// <summary>
    /// Bounds the dispatches of one path: a jump across a large grid in one frame (a stalled frame) is
    /// laid with longer steps rather than stalling the next.
    /// </summary>
    public const int MaxSteps = 64;

    /// <summary>
    /// The fluid-space point the camera's ray through <paramref name="previousScreen"/> hits, or
    /// <paramref name="to"/> when it misses the plane: the path then starts where it ends.
    /// </summary>
    public static Vector2 FromScreen(Collider plane, Vector2 previousScreen, Vector2 to) =>
        FluidPlane.CastFromScreen(plane, new Vector3(previousScreen, 0f), out _, out var hit) ? hit.TextureCoord : to;

    /// <summary>How many steps lay the path on a grid of the given size with splats of <paramref name="radius"/> cells.</summary>
    public static int Steps(Vector2 from, Vector2 to, int gridWidth, int gridHeight, float radius)
    {
        var cells = ((to - from) * new Vector2(gridWidth, gridHeight)).Length();
        var step = radius * 0.5f;
        if (!(step > 0f) || !float.IsFinite(cells))
            return 1;
        return (int)Math.Clamp(MathF.Ceiling(cells / step), 1f, MaxSteps);
    }

    /// <summary>Point <paramref name="step"/> (0-based) of <paramref name="steps"/>; the last is exactly <paramref name="to"/>.</summary>
    public static Vector2 At(Vector2 from, Vector2 to, int step, int steps) =>
        step >= steps - 1 ? to : Vector2.Lerp(from, to, (step + 1f) / steps);

    /// <summary><paramref name="strength"/> of dye shared along the path on the dye grid.</summary>
    public static void AddParticles(Main_Fluid_Simulation fluid, Vector2 from, Vector2 to, float radius, float strength)
    {
        var steps = Steps(from, to, fluid.GetParticlesWidth(), fluid.GetParticlesHeight(), radius);
        for (var i = 0; i < steps; i++)
            fluid.AddParticles(At(from, to, i, steps), radius, strength / steps);
    }

    /// <summary>The push <paramref name="velocity"/> shared along the path on the velocity grid.</summary>
    public static void AddVelocity(Main_Fluid_Simulation fluid, Vector2 from, Vector2 to, Vector2 velocity, float radius)
    {
        var steps = Steps(from, to, fluid.GetWidth(), fluid.GetHeight(), radius);
        for (var i = 0; i < steps; i++)
            fluid.AddVelocity(At(from, to, i, steps), velocity / steps, radius);
    }
}
