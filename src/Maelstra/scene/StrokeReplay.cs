namespace Maelstra.Scene;

/// <summary>
/// Whether lifted finger strokes are replayed: the user's finger-recording preference. The preference
/// model sits in the wallpaper's control, above the scene helpers, so it names its reader here once when
/// the library loads, and the movers ask through this instead of naming the model.
/// </summary>
public static class StrokeReplay
{
    private static Func<bool>? s_isOn;

    /// <summary>Read afresh on every call, so a change of the preference takes effect on the next frame.</summary>
    public static bool IsOn => (s_isOn ?? throw new InvalidOperationException("no reader of the finger-recording preference was named")).Invoke();

    /// <summary>Names the reader of the preference; the wallpaper does this as the library loads.</summary>
    internal static void ReadFrom(Func<bool> isOn) => s_isOn = isOn;
}
