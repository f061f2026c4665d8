namespace Maelstra.Platform;

/// <summary>
/// A component cannot do its work because the scene lacks an object, a component or a reference it
/// needs; the message names what is missing. Unlike a bad value, no later frame can mend it.
/// </summary>
public sealed class MissingScenePartException(string message) : InvalidOperationException(message);
