using System.Globalization;
using Maelstra.Desktop.Native;
using Maelstra.Desktop.Wayland.Protocol;

namespace Maelstra.Desktop.Wayland;

/// <summary>
/// What the compositor says of one output (wl_output): its name, where it sits, its mode and scale.
/// A change counts once the compositor says it is done.
/// </summary>
internal sealed class OutputInfo : IEventSink, IDisposable
{
    public const int Version = 4;

    private OutputInfo(Global global) => Global = global;

    public Global Global { get; }

    public WaylandObject Proxy { get; private set; } = null!;

    /// <summary>The compositor's name for it (such as HEADLESS-1 or DP-2); empty before version 4.</summary>
    public string Name { get; private set; } = "";

    public string Description { get; private set; } = "";

    public int X { get; private set; }

    public int Y { get; private set; }

    /// <summary>The current mode, in the output's pixels.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Refresh rate in millihertz.</summary>
    public int Refresh { get; private set; }

    public int Scale { get; private set; } = 1;

    /// <summary>The compositor has said all it had to say at least once.</summary>
    public bool Known { get; private set; }

    /// <summary>A round of changes ended (scale, mode).</summary>
    public event Action? Changed;

    public static OutputInfo Bind(Globals globals, Global global)
    {
        var info = new OutputInfo(global);
        info.Proxy = globals.Bind(global, WlOutput.Interface, Version, info);
        return info;
    }

    /// <summary>The name to show the user: the compositor's, else the registry's number.</summary>
    public string Label => Name.Length > 0 ? Name : string.Create(CultureInfo.InvariantCulture, $"output {Global.Name}");

    public void OnEvent(WaylandObject source, uint opcode, EventArguments args)
    {
        switch (opcode)
        {
            case WlOutput.Event.Geometry:
                (X, Y) = (args.Int(0), args.Int(1));
                break;
            // Only the current mode counts (flag 1).
            case WlOutput.Event.Mode when (args.UInt(0) & 1) != 0:
                (Width, Height, Refresh) = (args.Int(1), args.Int(2), args.Int(3));
                break;
            case WlOutput.Event.Scale:
                Scale = Math.Max(1, args.Int(0));
                break;
            case WlOutput.Event.Name:
                Name = args.String(0) ?? "";
                break;
            case WlOutput.Event.Description:
                Description = args.String(0) ?? "";
                break;
            case WlOutput.Event.Done:
                Known = true;
                Changed?.Invoke();
                break;
        }
    }

    public void Dispose()
    {
        if (Proxy.Version >= 3)
            Proxy.Destroy(WlOutput.Request.Release);
        else
            Proxy.Destroy();
    }
}
