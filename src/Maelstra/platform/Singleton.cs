namespace Maelstra.Platform;

/// <summary>
/// The lookup behind the singletons' <c>instance</c>: the recorded live component, else the first one in
/// the scene, else a new persistent object carrying one. Each singleton keeps its own thread-static slot,
/// so engines on different threads (parallel tests) never see each other's instances.
/// </summary>
public static class Singleton
{
    /// <summary>True when the slot holds a component that is alive in the engine running on this thread.</summary>
    public static bool IsLive<T>(T? slot) where T : Component =>
        slot is { IsDestroyed: false, SceneObjectOrNull: { IsDestroyed: false } owner } && owner.Engine == Engine.Current;

    public static T Resolve<T>(ref T? slot, string objectName) where T : Component, new()
    {
        if (IsLive(slot))
            return slot!;
        var engine = Engine.Current ?? throw new InvalidOperationException($"{typeof(T).Name}.instance needs an engine running on this thread");
        if (engine.FindFirst<T>() is { } found)
        {
            slot = found;
            return found;
        }
        var obj = engine.CreateObject(objectName);
        engine.KeepAcrossScenes(obj);
        // The new component may record itself while it is created; either way the slot ends up with it.
        var created = obj.AddComponent<T>();
        slot = created;
        return created;
    }
}
