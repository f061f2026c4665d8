namespace Maelstra.Platform.Gestures;

/// <summary>
/// The handlers of one kind of finger notification. Each handler runs on its own: one that throws is
/// logged and the others still run, as with any engine callback. Raising allocates nothing.
/// </summary>
internal sealed class FingerNotification(string name)
{
    private readonly List<Action<Finger>> _handlers = [];
    private Action<Finger>[] _snapshot = [];
    private bool _changed;

    public void Add(Action<Finger>? handler)
    {
        if (handler is null)
            return;
        _handlers.Add(handler);
        _changed = true;
    }

    public void Remove(Action<Finger>? handler)
    {
        if (handler is not null && _handlers.Remove(handler))
            _changed = true;
    }

    public int Count => _handlers.Count;

    public void Raise(Finger finger, Engine? engine)
    {
        if (_changed)
        {
            // Handlers added or removed while raising take effect from the next notification.
            _snapshot = _handlers.ToArray();
            _changed = false;
        }
        var handlers = _snapshot;
        for (var i = 0; i < handlers.Length; i++)
        {
            try
            {
                handlers[i](finger);
            }
            catch (Exception e) when (engine is not null)
            {
                if (handlers[i].Target is Component component)
                    engine.ReportException(component, handlers[i].Method.Name, e);
                else
                    engine.Log.LogError($"{name} handler {handlers[i].Method.Name}: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
