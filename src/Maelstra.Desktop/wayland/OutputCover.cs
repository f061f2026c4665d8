using System.Globalization;
using Maelstra.Desktop.Wayland.Protocol;
using Maelstra.Desktop.Window;

namespace Maelstra.Desktop.Wayland;

/// <summary>
/// Whether windows hide an output's wallpaper as the pause rule counts them, from the compositor's
/// window list: a fullscreen or maximised window on an output takes it whole; where the list gives
/// geometry, so do windows that together cover <see cref="CoveredArea.CoveringShare"/> of it. Every
/// output is bound here, on the wallpaper's own queue, so that the rule can look across all of them.
/// </summary>
internal sealed class OutputCover : IDisposable
{
    private readonly Globals _globals;
    private readonly IWindowList? _list;
    private readonly Dictionary<uint, OutputInfo> _outputs = [];
    private int _outputChanges;
    private (int List, int Outputs, PauseOn Rule) _judgedAt = (-1, -1, PauseOn.Never);
    private string? _judged;

    public OutputCover(Globals globals)
    {
        _globals = globals;
        foreach (var global in globals.Offered)
            OnAdded(global);
        globals.Added += OnAdded;
        globals.Removed += OnRemoved;
        _list = Protocol(globals) switch
        {
            OrgKdePlasmaWindowManagement.Name => new PlasmaWindows(globals, globals.Find(OrgKdePlasmaWindowManagement.Name)!.Value),
            ZwlrForeignToplevelManagerV1.Name => new ForeignToplevels(globals, globals.Find(ZwlrForeignToplevelManagerV1.Name)!.Value),
            _ => null,
        };
    }

    /// <summary>The window list the compositor offers, KWin's (with geometry) before wlroots'; null for none.</summary>
    public static string? Protocol(Globals globals) =>
        globals.Find(OrgKdePlasmaWindowManagement.Name) is not null ? OrgKdePlasmaWindowManagement.Name
        : globals.Find(ZwlrForeignToplevelManagerV1.Name) is not null ? ZwlrForeignToplevelManagerV1.Name
        : null;

    public const string NoWindowList = "the compositor offers no window list (" + ZwlrForeignToplevelManagerV1.Name + " or "
        + OrgKdePlasmaWindowManagement.Name + "): only a compositor that stops drawing a wallpaper pauses it, whatever --pause-on says";

    /// <summary>What hides output <paramref name="own"/> under <paramref name="rule"/>, said in a few words; null when nothing does.</summary>
    public string? HiddenBy(uint own, PauseOn rule)
    {
        if (_list is null || rule == PauseOn.Never)
            return null;
        var at = (_list.Changes, _outputChanges, rule);
        if (at == _judgedAt)
            return _judged;
        _judgedAt = at;
        return _judged = Judge(own, rule);
    }

    private string? Judge(uint own, PauseOn rule)
    {
        var outputs = _outputs.Values.Where(o => o.Known && (rule == PauseOn.AnyMonitor || o.Global.Name == own)).ToList();
        var self = (uint)Environment.ProcessId;
        var windows = _list!.Windows.Where(w => w.Ready && !w.Minimized && w.ProcessId != self).ToList();
        foreach (var output in outputs)
        {
            var rect = Rect(output);
            if (windows.FirstOrDefault(w => (w.Fullscreen || w.Maximized) && IsOn(w, output)) is { } whole)
                return $"a {(whole.Fullscreen ? "fullscreen" : "maximised")} window on {output.Label}";
            var share = CoveredArea.Share(rect, windows.Where(w => w.Geometry is not null).Select(w => w.Geometry!.Value));
            if (share >= CoveredArea.CoveringShare)
                return string.Create(CultureInfo.InvariantCulture, $"windows over {share:P0} of {output.Label}");
        }
        return null;
    }

    /// <summary>With geometry, on the output holding most of it; without, on those the compositor names.</summary>
    private bool IsOn(ListedWindow window, OutputInfo output)
    {
        if (window.Geometry is not { } geometry)
            return window.Outputs.Contains(output.Proxy.Handle);
        var most = _outputs.Values.Where(o => o.Known).MaxBy(o => Rect(o).Intersect(geometry).Area);
        return most == output && Rect(output).Intersect(geometry).Area > 0;
    }

    /// <summary>The output in the compositor's global space, in logical pixels.</summary>
    private static OutputRect Rect(OutputInfo output) =>
        new(output.X, output.Y, output.Width / Math.Max(1, output.Scale), output.Height / Math.Max(1, output.Scale));

    private void OnAdded(Global global)
    {
        if (global.Interface != WlOutput.Name || _outputs.ContainsKey(global.Name))
            return;
        var output = OutputInfo.Bind(_globals, global);
        output.Changed += () => _outputChanges++;
        _outputs[global.Name] = output;
    }

    private void OnRemoved(Global global)
    {
        if (!_outputs.Remove(global.Name, out var output))
            return;
        _outputChanges++;
        output.Dispose();
    }

    public void Dispose()
    {
        _globals.Added -= OnAdded;
        _globals.Removed -= OnRemoved;
        _list?.Dispose();
        foreach (var output in _outputs.Values)
            output.Dispose();
        _outputs.Clear();
    }
}
