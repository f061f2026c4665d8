namespace Maelstra.Platform;

/// <summary>Names the persistent object a singleton creates when the scene has none.</summary>
public interface ISingletonComponent
{
    static abstract string PersistentObjectName { get; }
}

/// <summary>
/// A component of which the scene has one: <c>instance</c> finds or creates it, <c>isActive</c> never
/// creates. The record is kept per engine thread and dropped when that engine is disposed. Subclasses
/// that override <see cref="OnCreate"/> or <see cref="OnDestroy"/> call the base first.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>, ISingletonComponent, new()
{
    [ThreadStatic] protected static T? _instance;
    [ThreadStatic] private static Engine? t_hookedEngine;

    /// <summary>The recorded live instance, else the scene's, else a new one on its persistent object.</summary>
    public static T instance => Singleton.Resolve(ref _instance, T.PersistentObjectName);

    /// <summary>True when a live instance is recorded; never searches or creates.</summary>
    public static bool isActive => Singleton.IsLive(_instance);

    protected internal override void OnCreate()
    {
        if (!Singleton.IsLive(_instance))
            _instance = (T)this;
        if (t_hookedEngine != Engine)
        {
            // Once per engine: its disposal clears what this class keeps for it.
            t_hookedEngine = Engine;
            Engine.Disposing += ForgetEngine;
        }
    }

    protected internal override void OnDestroy()
    {
        if (_instance == this)
            _instance = null;
    }

    /// <summary>Clears the class-wide record of a disposed engine; subclasses with more class-wide state clear it too.</summary>
    protected virtual void ForgetEngine(Engine engine)
    {
        t_hookedEngine = null;
        if (_instance?.SceneObjectOrNull?.Engine == engine)
            _instance = null;
    }
}
