namespace Maelstra.Desktop.Rendering;

/// <summary>The ways a frame can be drawn; the program picks one for the surface and the device, and tests can ask for each.</summary>
public enum DisplayWay
{
    /// <summary>The display shader per pixel, offscreen, stretched over the window.</summary>
    GlShaded,

    /// <summary>The dye coloured per cell on the CPU, stretched over the window by GL.</summary>
    GlStretch,

    /// <summary>The whole frame drawn by the CPU into the surface's own picture.</summary>
    Cpu,
}

public static class DisplayWayNames
{
    public const string Choices = "gl-shaded, gl-stretch or cpu";

    private static readonly string[] s_names = ["gl-shaded", "gl-stretch", "cpu"];

    public static IReadOnlyList<string> Names => s_names;

    public static string Name(DisplayWay way) => s_names[(int)way];

    public static bool TryParse(string text, out DisplayWay way)
    {
        var at = Array.IndexOf(s_names, text);
        way = at < 0 ? default : (DisplayWay)at;
        return at >= 0;
    }
}
