using Maelstra.Desktop.Commands;

namespace Maelstra.Desktop.Window;

/// <summary>
/// The one main loop every window runs, read top to bottom: open the surface and check it is ready,
/// then frame after frame take the time (the clock's or the script's), let the window update and draw,
/// take the screenshot before the frame is shown, show it and hold the rate, until the frame count,
/// a close, Ctrl+Q or a stop request ends it.
/// </summary>
public sealed class WindowLoop(LoopOptions options)
{
    /// <summary>How long a window out of sight sleeps between looks at it.</summary>
    private static readonly TimeSpan s_hiddenLook = TimeSpan.FromMilliseconds(250);

    private volatile bool _stopRequested;

    /// <summary>Finishes after the current frame (Ctrl+C in the terminal, the session's SIGTERM).</summary>
    public void RequestStop() => _stopRequested = true;

    /// <summary>Opens <paramref name="surface"/>, runs <paramref name="content"/> on it and closes it; the exit status.</summary>
    public int Run(IWindowSurface surface, IWindowContent content)
    {
        using (surface)
        {
            if (surface.Open(Console.Error) is { } refused)
                return refused;
            try
            {
                return content.Start(surface) ?? RunFrames(surface, content);
            }
            finally
            {
                // What lives on the surface's context goes before the surface does.
                content.Close();
            }
        }
    }

    private int RunFrames(IWindowSurface surface, IWindowContent content)
    {
        var clock = new FrameClock();
        var stats = options.Stats ? new FrameStats(surface.OutputName, () => content.Workers) : null;
        var time = 0.0;
        var rate = content.FrameRate;
        for (var number = 1; ; number++)
        {
            if (!content.InSight)
            {
                if (!WaitUntilInSight(surface, content))
                {
                    // Stopped while nobody saw it: the figures of the frames it did show still count.
                    stats?.Report(number - 1);
                    return 0;
                }
                clock.Resume();
                content.Shown();
            }

            var last = number == options.Frames || content.Finished || _stopRequested || surface.CloseRequested || surface.QuitPressed;
            var dt = options.ScriptedTime ? number == 1 ? 0f : 1f / Math.Max(rate, 1) : clock.Next();
            time += dt;
            var frame = new Frame(number, dt, time, last);

            content.Update(frame);
            surface.BeginFrame();
            content.Draw(frame);
            var shot = last ? options.ScreenshotPath
                : options.ScreenshotEvery > 0 && number % options.ScreenshotEvery == 0 ? Screenshot.Numbered(options.ScreenshotPath, number) : null;
            var failed = shot is not null && !Screenshot.Write(surface, shot);
            surface.Present();
            stats?.FrameDone(number);
            if (failed)
                return ExitStatus.RuntimeError;
            if (content.Stopped is { } stopped)
                return stopped;
            if (last)
            {
                stats?.Report(number);
                return content.Finish(frame);
            }
            rate = content.FrameRate;
            stats?.Paced(number, rate);
            if (!options.Unpaced)
                surface.WaitForNextFrame(rate);
        }
    }

    /// <summary>
    /// A window nobody can see should cost nothing: neither update nor draw, only look a few times a
    /// second. False when the window was closed meanwhile.
    /// </summary>
    private bool WaitUntilInSight(IWindowSurface surface, IWindowContent content)
    {
        content.Hidden();
        while (!content.InSight)
        {
            if (_stopRequested || surface.CloseRequested)
                return false;
            surface.Idle(s_hiddenLook);
        }
        return true;
    }
}
