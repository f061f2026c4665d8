using Raylib_cs;

namespace Maelstra.Desktop.Window;

/// <summary>
/// The one main loop every window runs, read top to bottom: start the window and check it is ready,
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

    /// <summary>Opens the window, runs <paramref name="content"/> in it and closes it; the exit status.</summary>
    public int Run(WindowRequest request, IWindowContent content)
    {
        // Mesa's software rasteriser: its worker threads cost more in hand-offs than they save on the
        // few quads of a frame, so unless the user says otherwise it rasterises on this thread.
        NativeEnvironment.SetDefault("LP_NUM_THREADS", "0");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // A wallpaper's window starts unmapped: window managers read its type when they first map it.
        Raylib.SetConfigFlags(request.Hidden ? ConfigFlags.HiddenWindow : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(request.Width, request.Height, request.Title);
        DisplayProbe.WindowOpened();
        // The display can pass the probe and still refuse the window (a server without OpenGL, one
        // shutting down); after a failed start every other window call would crash the process.
        if (!Raylib.IsWindowReady())
            return Program.Fail(WindowFailedMessage, Program.UsageError);
        try
        {
            // Escape is the wallpaper's Back key, not a way out: a window closes as any window, or by Ctrl+Q.
            Raylib.SetExitKey(KeyboardKey.Null);
            if (request.MinWidth > 0 && request.MinHeight > 0)
                Raylib.SetWindowMinSize(request.MinWidth, request.MinHeight);
            // The loop keeps the rate; raylib must not wait as well.
            Raylib.SetTargetFPS(0);
            return content.Start() ?? RunFrames(content);
        }
        finally
        {
            content.Close();
            Raylib.CloseWindow();
        }
    }

    public const string WindowFailedMessage =
        "could not open a window on the display (the window library failed; check DISPLAY and that OpenGL works there, e.g. with glxinfo)";

    private int RunFrames(IWindowContent content)
    {
        var clock = new FrameClock();
        var pacer = new FramePacer();
        var stats = options.Stats ? new FrameStats() : null;
        var time = 0.0;
        var rate = content.FrameRate;
        for (var number = 1; ; number++)
        {
            if (!content.InSight)
            {
                if (!WaitUntilInSight(content))
                    return 0;
                clock.Resume();
                content.Shown();
            }

            var last = number == options.Frames || content.Finished || _stopRequested || Raylib.WindowShouldClose() || QuitPressed();
            var dt = options.ScriptedTime ? number == 1 ? 0f : 1f / Math.Max(rate, 1) : clock.Next();
            time += dt;
            var frame = new Frame(number, dt, time, last);

            content.Update(frame);
            Raylib.BeginDrawing();
            content.Draw(frame);
            var failed = last && options.ScreenshotPath is { } path && !Screenshot.Write(path);
            Raylib.EndDrawing();
            stats?.FrameDone(number);
            if (failed)
                return Program.RuntimeError;
            if (last)
            {
                stats?.Report(number);
                return content.Finish(frame);
            }
            rate = content.FrameRate;
            pacer.Wait(rate);
        }
    }

    /// <summary>
    /// A window nobody can see should cost nothing: neither update nor draw, only look a few times a
    /// second. False when the window was closed meanwhile.
    /// </summary>
    private bool WaitUntilInSight(IWindowContent content)
    {
        content.Hidden();
        while (!content.InSight)
        {
            if (_stopRequested || Raylib.WindowShouldClose())
                return false;
            Thread.Sleep(s_hiddenLook);
            Raylib.PollInputEvents();
        }
        return true;
    }

    private static bool QuitPressed() =>
        (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) && Raylib.IsKeyPressed(KeyboardKey.Q);
}
