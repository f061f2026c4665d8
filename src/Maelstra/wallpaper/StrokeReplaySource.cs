using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Maelstra.Scene;

namespace Maelstra.Wallpaper;

/// <summary>Makes the preference model the answer to whether the movers replay lifted strokes.</summary>
internal static class StrokeReplaySource
{
    // Runs when the library is first touched, so the movers follow the preference without the scene
    // helpers referring to the wallpaper's control.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "links two parts of this library to each other")]
    internal static void Register() => StrokeReplay.ReadFrom(static () => AndroidPreferences.instance.fingersRecord);
}
