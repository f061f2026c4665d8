using System.Numerics;
using Maelstra.Platform;

namespace Maelstra.Desktop.Pointer;

/// <summary>
/// Turns the touch points the window library reports into touches with phases: a new id began, a
/// known one moved or stayed, one no longer reported ended where it was last seen. Ids are the
/// library's own; positions are engine pixels (origin bottom left).
/// </summary>
public sealed class TouchPoints
{
    private readonly Dictionary<int, (Vector2 Position, double Changed)> _active = [];
    private readonly List<int> _ended = [];
    private readonly HashSet<int> _seen = [];

    /// <summary>Adds this frame's touches for the points (<paramref name="ids"/>, <paramref name="positions"/>) to <paramref name="input"/>.</summary>
    public void Feed(Input input, ReadOnlySpan<int> ids, ReadOnlySpan<Vector2> positions, double time, float frameTime)
    {
        _seen.Clear();
        for (var i = 0; i < ids.Length; i++)
        {
            var id = ids[i];
            var position = positions[i];
            if (!_seen.Add(id))
                continue;
            if (!_active.TryGetValue(id, out var last))
            {
                _active[id] = (position, time);
                input.AddTouch(new Touch(id, position, Vector2.Zero, frameTime, TouchPhase.Began));
                continue;
            }
            var delta = position - last.Position;
            var moved = delta != Vector2.Zero;
            input.AddTouch(new Touch(id, position, delta, (float)(time - last.Changed), moved ? TouchPhase.Moved : TouchPhase.Stationary));
            if (moved)
                _active[id] = (position, time);
        }

        _ended.Clear();
        foreach (var (id, last) in _active)
            if (!_seen.Contains(id))
            {
                _ended.Add(id);
                input.AddTouch(new Touch(id, last.Position, Vector2.Zero, (float)(time - last.Changed), TouchPhase.Ended));
            }
        foreach (var id in _ended)
            _active.Remove(id);
    }

    /// <summary>True while any point is down or has just been lifted.</summary>
    public bool Active => _active.Count > 0;
}
