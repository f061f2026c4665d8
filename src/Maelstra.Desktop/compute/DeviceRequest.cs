using Maelstra.Desktop.Commands;

namespace Maelstra.Desktop.Compute;

/// <summary>Which compute device the fluid asks for (<c>--device</c>).</summary>
public enum DeviceRequest
{
    /// <summary>The GPU on real hardware with GL 4.3 compute, else the CPU.</summary>
    Auto,

    Cpu,

    Gpu,
}

/// <summary>The names <c>--device</c> takes, one per request.</summary>
public static class DeviceRequestNames
{
    public const string Choices = "auto, cpu or gpu";

    public static string Name(DeviceRequest request) => request switch
    {
        DeviceRequest.Cpu => "cpu",
        DeviceRequest.Gpu => "gpu",
        _ => "auto",
    };

    public static bool TryParse(string text, out DeviceRequest request) => ChoiceNames.TryParse(text, Name, out request);
}
