using Maelstra.Desktop.Commands;

namespace Maelstra.Desktop.Scenes;

/// <summary>How fine the dye grid is (<c>--quality</c>).</summary>
public enum Quality
{
    /// <summary>Medium on the CPU device; on the GPU, half the window's width in cells, 512 to 2048.</summary>
    Auto,

    Low,

    Medium,

    High,
}

/// <summary>The names <c>--quality</c> takes, one per quality.</summary>
public static class QualityNames
{
    public const string Choices = "auto, low, medium or high";

    public static string Name(Quality quality) => quality switch
    {
        Quality.Low => "low",
        Quality.Medium => "medium",
        Quality.High => "high",
        _ => "auto",
    };

    public static bool TryParse(string text, out Quality quality) => ChoiceNames.TryParse(text, Name, out quality);
}
