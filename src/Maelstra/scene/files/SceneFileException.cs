namespace Maelstra.Scene.Files;

/// <summary>A scene file that cannot be built; the message is one line naming the file, the place and what was expected.</summary>
public sealed class SceneFileException(string message) : Exception(message);
