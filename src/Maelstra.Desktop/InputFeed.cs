using System.Numerics;
using Maelstra.Desktop.Pointer;
using Maelstra.Desktop.Window;
using Maelstra.Platform;

namespace Maelstra.Desktop;

/// <summary>
/// Hands the engine a frame's input: the pointer and its buttons, the touches (a touch screen's own,
/// or the left button as finger 0) and the keys, turned to the engine's screen, origin bottom left.
/// </summary>
/// <param name="readsTouches">False while a script stands in for the user: a touch screen's fingers would join its drag.</param>
internal sealed class InputFeed(IWindowSurface surface, bool readsTouches)
{
    /// <summary>As many touch points as the window library tracks.</summary>
    private const int MaxTouchPoints = 10;

    private static readonly Key[] s_keys = Enum.GetValues<Key>();

    private readonly PointerTouch _touch = new();
    private readonly TouchPoints _touchPoints = new();
    private readonly int[] _pointIds = new int[MaxTouchPoints];
    private readonly Vector2[] _pointPositions = new Vector2[MaxTouchPoints];

    /// <summary>The window was out of sight: a touch held then ends where it was last seen.</summary>
    public void Interrupt() => _touch.Interrupt();

    public void Feed(Input input, PointerState pointer, int screenHeight, double time, float dt)
    {
        input.BeginFrame();
        // The engine's screen has its origin at the bottom left, y up; the window's at the top left.
        var position = new Vector2(pointer.Position.X, screenHeight - pointer.Position.Y);
        input.SetMousePosition(position);
        for (var button = 0; button < 3; button++)
            input.SetMouseButton(button, pointer.IsHeld(button));
        // Where the window library reports touch points (a touch screen), each is a finger of its own;
        // otherwise the left button is finger 0. Under X11 it reports none for the mouse.
        var points = readsTouches ? surface.ReadTouches(_pointIds, _pointPositions) : 0;
        if (points > 0 || _touchPoints.Active)
        {
            for (var i = 0; i < points; i++)
                _pointPositions[i] = new Vector2(_pointPositions[i].X, screenHeight - _pointPositions[i].Y);
            _touchPoints.Feed(input, _pointIds.AsSpan(0, points), _pointPositions.AsSpan(0, points), time, dt);
        }
        else if (_touch.Sample(position, pointer.Left, time, dt, out var touch))
        {
            input.AddTouch(touch);
        }
        foreach (var key in s_keys)
            input.SetKey(key, surface.IsKeyDown(key));
    }
}
