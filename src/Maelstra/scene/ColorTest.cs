using Maelstra.Sim;

namespace Maelstra.Scene;

/// <summary>Hands the fluid a gradient of eight colours set in the scene, every frame.</summary>
public sealed class ColorTest : Component
{
    private static readonly float[] s_keyTimes = [0f, 0.14f, 0.3f, 0.429f, 0.55f, 0.8f, 0.9f, 1f];

    public Main_Fluid_Simulation? fluid;
    public Color c1, c2, c3, c4, c5, c6, c7, c8;
    public Color[] colors = new Color[8];
    public Gradient grad = new();

    protected internal override void Update() => set8Colors();

    /// <summary>The colours c1 to c8 at fixed times become the fluid's gradient.</summary>
    public void set8Colors()
    {
        Color[] keys = [c1, c2, c3, c4, c5, c6, c7, c8];
        Apply(i => new GradientColorKey(keys[i], s_keyTimes[i]));
    }

    /// <summary>The entries of <see cref="colors"/> become the fluid's gradient, bunched toward the start.</summary>
    public void updateColors()
    {
        Apply(i =>
        {
            var t = i / 7f;
            return new GradientColorKey(colors[i], t * (1f - 0.15f * t));
        });
    }

    private void Apply(Func<int, GradientColorKey> key)
    {
        var colorKeys = new GradientColorKey[8];
        for (var i = 0; i < colorKeys.Length; i++)
            colorKeys[i] = key(i);
        grad.SetKeys(colorKeys, [new GradientAlphaKey(1f, 0f)]);
        fluid!.m_colourGradient = grad;
    }
}
