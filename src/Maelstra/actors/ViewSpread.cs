using Maelstra.Platform.Rendering;

namespace Maelstra.Actors;

/// <summary>
/// Spreads its children over what the main camera sees: every frame its object's x and y scale become
/// the half-width and half-height of the view at the object's depth, so a child placed at (0.8, -0.5)
/// stays at the same place on the screen, whatever the screen's shape, and a resize follows at once.
/// The dye of the dye emitters below it follows the view's area against a <see cref="referenceAspect"/>
/// view, so a narrow screen is not flooded and a wide one not left bare; radii and pushes stay as set.
/// </summary>
public sealed class ViewSpread : Component
{
    /// <summary>Width over height of the view at which the emitters add the dye their scene gives.</summary>
    public float referenceAspect = 16f / 9f;

    /// <summary>Least and most of the scene's dye an emitter adds on other screens.</summary>
    public float minDye = 0.6f;
    public float maxDye = 1.5f;

    private readonly List<(Maelstra_Particles_Emitter Emitter, float Strength)> _emitters = [];

    protected internal override void Start()
    {
        Collect(Transform);
        Spread();
    }

    protected internal override void Update() => Spread();

    private void Collect(Transform t)
    {
        for (var i = 0; i < t.Children.Count; i++)
        {
            var child = t.Children[i];
            if (child.SceneObject.GetComponent<Maelstra_Particles_Emitter>() is { } emitter)
                _emitters.Add((emitter, emitter.m_strength));
            Collect(child);
        }
    }

    private void Spread()
    {
        if (Camera.Main is not { } camera)
            return;
        var depth = Vector3.Dot(Transform.Position - camera.Transform.Position, camera.Transform.Forward);
        if (!(depth > 0f))
            return;
        var halfHeight = depth * MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        var aspect = camera.Aspect;
        Transform.LocalScale = new Vector3(halfHeight * aspect, halfHeight, 1f);
        var dye = Math.Clamp(aspect / referenceAspect, minDye, maxDye);
        foreach (var (emitter, strength) in _emitters)
            emitter.m_strength = strength * dye;
    }
}
