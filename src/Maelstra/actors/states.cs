namespace Maelstra.Actors;

#pragma warning disable CS8981 // the scene data names this type in lower case
/// <summary>The callback phase in which an actor with an <c>updateMode</c> does its work.</summary>
public enum states
#pragma warning restore CS8981
{
    /// <summary>In the per-frame callback.</summary>
    Update = 0,

    /// <summary>In the per-frame callback that runs after all per-frame callbacks of the frame.</summary>
    LateUpdate = 1,

    /// <summary>In the fixed physics-step callback.</summary>
    FixedUpdate = 2,
}
