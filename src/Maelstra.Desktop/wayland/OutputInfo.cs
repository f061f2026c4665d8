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

    // The output's place in the compositor's layout, where it tells it (xdg-output).
    private WaylandObject? _logical;
    private bool _placedLogically;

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
        info.FollowLogicalPlace(globals);
        return info;
    }

    /// <summary>
    /// Reads where the output sits in the compositor's layout, once its xdg-output manager is offered:
    /// wlroots compositors leave wl_output's geometry at 0,0 for every output.
    /// </summary>
    public void FollowLogicalPlace(Globals globals)
    {
        if (_logical is not null || globals.Find(ZxdgOutputManagerV1.Name) is not { } offered)
            return;
        var manager = globals.Bind(offered, ZxdgOutputManagerV1.Interface, ZxdgOutputManagerV1.Version, null);
        // The outputs it made outlive the manager.
        _logical = manager.Create(ZxdgOutputManagerV1.Request.GetXdgOutput, ZxdgOutputV1.Interface, this, 0,
            WireArgument.NewId, WireArgument.OfPointer(Proxy.Handle));
        manager.Destroy(ZxdgOutputManagerV1.Request.Destroy);
    }

    /// <summary>The name to show the user: the compositor's, else the registry's number.</summary>
    public string Label => Name.Length > 0 ? Name : string.Create(CultureInfo.InvariantCulture, $"output {Global.Name}");

    public void OnEvent(WaylandObject source, uint opcode, EventArguments args)
    {
        if (source == _logical)
        {
            if (opcode == ZxdgOutputV1.Event.LogicalPosition)
                (X, Y, _placedLogically) = (args.Int(0), args.Int(1), true);
            return;
        }
        switch (opcode)
        {
            case WlOutput.Event.Geometry when !_placedLogically:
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
        _logical?.Destroy(ZxdgOutputV1.Request.Destroy);
        if (Proxy.Version >= 3)
            Proxy.Destroy(WlOutput.Request.Release);
        else
            Proxy.Destroy();
    }
}
