/*
 * Maps a position to a colour by walking two separate key lists, one for colour and one for alpha.
 * SetKeys sorts, checks and stores both lists; Evaluate looks up the position in each and joins
 * the two results. Neither list is ever empty, which lets the evaluators read the first and last
 * key unchecked.
 */
namespace Maelstra.Platform;

public readonly record struct GradientColorKey(Color Color, float Time);

public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>
/// A colour gradient over 0..1: clamped to the end keys, linear between neighbouring keys. Colour and
/// alpha have keys of their own. Treat a gradient as a value: a new theme is a new gradient.
/// </summary>
public sealed class Gradient
{
    public const int MaxKeys = 8;

    private GradientColorKey[] _colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    private GradientAlphaKey[] _alphaKeys = [new(1f, 0f), new(1f, 1f)];

    public Gradient() { }

    public Gradient(IEnumerable<GradientColorKey> colorKeys, IEnumerable<GradientAlphaKey> alphaKeys) => SetKeys(colorKeys, alphaKeys);

    /// <summary>Colour keys in time order.</summary>
    public IReadOnlyList<GradientColorKey> ColorKeys => _colorKeys;

    /// <summary>Alpha keys in time order.</summary>
    public IReadOnlyList<GradientAlphaKey> AlphaKeys => _alphaKeys;

    public void SetKeys(IEnumerable<GradientColorKey> colorKeys, IEnumerable<GradientAlphaKey> alphaKeys)
    {
        // OrderBy is stable, so keys with equal times keep the order they were given in, which
        // decides the two sides of a hard step.
        var colors = colorKeys.OrderBy(k => k.Time).ToArray();
        var alphas = alphaKeys.OrderBy(k => k.Time).ToArray();
        // Both lists are checked before either is stored, so a rejected call leaves the old keys
        // in place.
        if (colors.Length is 0 or > MaxKeys)
            throw new ArgumentException($"a gradient needs 1 to {MaxKeys} colour keys, not {colors.Length}", nameof(colorKeys));
        if (alphas.Length is 0 or > MaxKeys)
            throw new ArgumentException($"a gradient needs 1 to {MaxKeys} alpha keys, not {alphas.Length}", nameof(alphaKeys));
        _colorKeys = colors;
        _alphaKeys = alphas;
    }

    public Color Evaluate(float time)
    {
        var c = EvaluateColor(time);
        // Replaces the alpha that came from the colour keys, so opacity depends on the alpha keys
        // alone.
        return c with { A = EvaluateAlpha(time) };
    }

    private Color EvaluateColor(float t)
    {
        var keys = _colorKeys;
        if (t <= keys[0].Time)
            return keys[0].Color;
        for (var i = 1; i < keys.Length; i++)
        {
            // With a key at 0 and then A and B both at 0.5, positions just below 0.5 blend towards
            // A, while 0.5 itself yields B.
            if (t < keys[i].Time)
            {
                var span = keys[i].Time - keys[i - 1].Time;
                return Color.Lerp(keys[i - 1].Color, keys[i].Color, span > 0f ? (t - keys[i - 1].Time) / span : 1f);
            }
        }
        // A NaN position also ends here, since it fails each comparison above.
        return keys[^1].Color;
    }

    private float EvaluateAlpha(float t)
    {
        var keys = _alphaKeys;
        if (t <= keys[0].Time)
            return keys[0].Alpha;
        for (var i = 1; i < keys.Length; i++)
        {
            if (t < keys[i].Time)
            {
                var span = keys[i].Time - keys[i - 1].Time;
                // With alpha 1 at 0.2 and 0 at 0.6, position 0.3 gives w = 0.1 / 0.4 = 0.25, so
                // alpha 0.75.
                var w = span > 0f ? (t - keys[i - 1].Time) / span : 1f;
                return keys[i - 1].Alpha + (keys[i].Alpha - keys[i - 1].Alpha) * w;
            }
        }
        return keys[^1].Alpha;
    }
}
