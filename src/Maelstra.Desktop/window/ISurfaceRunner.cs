namespace Maelstra.Desktop.Window;

/// <summary>
/// A window's content with its own loop, run on a surface made elsewhere: a display server that
/// gives one surface an output hands each to a runner of its own.
/// </summary>
public interface ISurfaceRunner
{
    /// <summary>Runs on <paramref name="surface"/> until done; the exit status.</summary>
    int Run(IWindowSurface surface);

    /// <summary>Finishes after the current frame.</summary>
    void RequestStop();
}
