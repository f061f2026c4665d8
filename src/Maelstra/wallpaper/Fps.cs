using System.Globalization;
using Maelstra.Platform;

namespace Maelstra.Wallpaper;

/// <summary>
/// A frame-time overlay in the top left corner ("16.7 ms (60 fps)"), which with <see cref="fpsbool"/>
/// also pins the target frame rate to <see cref="fps"/> every frame.
/// </summary>
public sealed class Fps : Component
{
    private static readonly Color TextColour = new(0.5f, 0.5f, 0.5f, 1f);

    public float deltaTime;
    public int fps = 60;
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
        return buffer.TryWrite(inv, $"{deltaTime * 1000f:0.0} ms ({1f / deltaTime:0.} fps)", out var written)
            ? buffer[..written]
            : "";
    }
}
