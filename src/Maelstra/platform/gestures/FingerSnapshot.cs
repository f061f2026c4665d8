namespace Maelstra.Platform.Gestures;

/// <summary>One point of a finger's recorded path: the finger's age in seconds and its screen position in pixels.</summary>
public readonly record struct FingerSnapshot(float Age, Vector2 ScreenPosition);
