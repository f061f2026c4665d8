namespace Maelstra.Desktop.Window;

/// <summary>One frame as the loop hands it to a window: its number from 1, its length, the time so far, and whether it ends the run.</summary>
public readonly record struct Frame(int Number, float DeltaTime, double Time, bool Last);
