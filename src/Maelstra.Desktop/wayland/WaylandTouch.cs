using System.Numerics;
using Maelstra.Desktop.Native;
using Maelstra.Desktop.Wayland.Protocol;

namespace Maelstra.Desktop.Wayland;

/// <summary>
/// A seat's touch points on one surface: each point that went down on it, by the compositor's id,
/// where it is now in the surface's own units. Changes count when the compositor ends their frame, so
/// two fingers moved together are seen together; a cancel lifts every point.
/// </summary>
internal sealed class WaylandTouch(nint surface) : IEventSink
{
    // Points as the events so far leave them, and as the last frame left them; in the order they went down.
    private readonly List<(int Id, Vector2 Position)> _pending = [];
    private readonly List<(int Id, Vector2 Position)> _shown = [];

    public int Count => _shown.Count;

    /// <summary>The points at the last frame, as many as fit; the count.</summary>
    public int Read(Span<int> ids, Span<Vector2> positions)
    {
        var count = Math.Min(_shown.Count, Math.Min(ids.Length, positions.Length));
        for (var i = 0; i < count; i++)
            (ids[i], positions[i]) = _shown[i];
        return count;
    }

    public void OnEvent(WaylandObject source, uint opcode, EventArguments args) => Apply(opcode, args);

    public void Apply(uint opcode, EventArguments args)
    {
        switch (opcode)
        {
            case WlTouch.Event.Down when args.Object(2) == surface:
                Set(args.Int(3), new Vector2((float)args.Fixed(4), (float)args.Fixed(5)));
                break;
            case WlTouch.Event.Motion when IndexOf(args.Int(1)) >= 0:
                Set(args.Int(1), new Vector2((float)args.Fixed(2), (float)args.Fixed(3)));
                break;
            case WlTouch.Event.Up when IndexOf(args.Int(2)) is var index and >= 0:
                _pending.RemoveAt(index);
                break;
            case WlTouch.Event.Frame:
                _shown.Clear();
                _shown.AddRange(_pending);
                break;
            case WlTouch.Event.Cancel:
                _pending.Clear();
                _shown.Clear();
                break;
        }
    }

    private void Set(int id, Vector2 position)
    {
        var index = IndexOf(id);
        if (index >= 0)
            _pending[index] = (id, position);
        else
            _pending.Add((id, position));
    }

    private int IndexOf(int id)
    {
        for (var i = 0; i < _pending.Count; i++)
            if (_pending[i].Id == id)
                return i;
        return -1;
    }
}
