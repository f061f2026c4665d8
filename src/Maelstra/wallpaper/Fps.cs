using System.Globalization;

namespace Maelstra.Wallpaper;

/// <summary>
/// A frame-time overlay in the top left corner ("16.7 ms (60 fps)"), which with <see cref="fpsbool"/>
/// also pins the target frame rate to <see cref="fps"/> every frame.
/// </summary>
public sealed class Fps : Component
{
    private static readonly Color TextColour = new(0.5f, 0.5f, 0.5f, 1f);

    [WorkingState] public float deltaTime;
    [WorkingState] public int fps = 60;
    public bool fpsbool = true;

    // The text is formatted into this buffer: an overlay must not cost a string every frame.
    private readonly char[] _text = new char[64];

    protected internal override void Start()
    {
        if (fpsbool)
            Engine.TargetFrameRate = fps;
    }

    protected internal override void Update()
    {
        deltaTime += (Time.DeltaTime - deltaTime) * 0.1f;
        if (fpsbool)
            Engine.TargetFrameRate = fps;
    }

    protected internal override void DrawLabels()
    {
        var screen = Engine.Screen;
        var h = 2 * screen.Height / 100;
        var text = Format(_text, deltaTime);
        Engine.Labels.Label(new LabelRect(0f, 0f, screen.Width, h), text, h, TextColour);
    }

    /// <summary>"{ms:0.0} ms ({fps:0.} fps)" for a smoothed frame time in seconds.</summary>
    internal static ReadOnlySpan<char> Format(Span<char> buffer, float deltaTime)
    {
        var inv = CultureInfo.InvariantCulture;
        var used = 0;
        return Tenths(buffer, ref used, deltaTime * 1000f) && Append(buffer, ref used, " ms (")
               && (1f / deltaTime).TryFormat(buffer[used..], out var n, "0.", inv) && Advance(ref used, n) && Append(buffer, ref used, " fps)")
            ? buffer[..used]
            : "";
    }

    /// <summary>
    /// A float as "0.0" formats it, without the allocation that format costs for most values: the
    /// decimal conversion keeps the float's own seven digits, so ties round as the format rounds them.
    /// </summary>
    private static bool Tenths(Span<char> buffer, ref int used, float value)
    {
        var inv = CultureInfo.InvariantCulture;
        if (!(MathF.Abs(value) < 1e9f))
            return value.TryFormat(buffer[used..], out var n, "0.0", inv) && Advance(ref used, n);
        var tenths = (long)Math.Round((decimal)value * 10m, MidpointRounding.AwayFromZero);
        if (tenths < 0 && !Append(buffer, ref used, "-"))
            return false;
        var magnitude = Math.Abs(tenths);
        return (magnitude / 10).TryFormat(buffer[used..], out var w, default, inv) && Advance(ref used, w)
               && Append(buffer, ref used, ".") && (magnitude % 10).TryFormat(buffer[used..], out var f, default, inv) && Advance(ref used, f);
    }

    private static bool Advance(ref int used, int formatted)
    {
        used += formatted;
        return true;
    }

    private static bool Append(Span<char> buffer, ref int used, string text)
    {
        if (!text.AsSpan().TryCopyTo(buffer[used..]))
            return false;
        used += text.Length;
        return true;
    }
}
