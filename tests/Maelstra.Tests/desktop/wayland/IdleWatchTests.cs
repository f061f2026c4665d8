using System.Numerics;
using Maelstra.Desktop.Wayland;
using Maelstra.Tests.Support;

namespace Maelstra.Tests.Desktop.Wayland;

/// <summary>
/// The real program's <c>--wallpaper</c> under a private headless sway, which has no input devices:
/// left alone past the idle time it pauses, and a pointer's motion wakes it.
/// </summary>
public class IdleWatchTests
{
    [SkippableFact]
    public void Left_idle_it_pauses_and_the_pointer_wakes_it()
    {
        using var sway = HeadlessCompositor.Sway();
        using var config = new TempDir();
        var environment = new Dictionary<string, string?>(sway.Environment) { [IdleWatch.TimeoutVariable] = "3", ["DBUS_SESSION_BUS_ADDRESS"] = null };
        using var program = new RunningProgram(["--wallpaper", "--verbose", "--config", config.Path], environment);
        // sway 1.7 offers only KDE's idle protocol, so this is also the fallback's test.
        program.WaitForLine(l => l.StartsWith("maelstra: session: watching idleness through "), "word of the idle watch");
        program.WaitForLine("maelstra: session: idle");
        var idle = ProcessCpu.Cores(program.Id, TimeSpan.FromSeconds(5));
        Assert.True(idle <= 0.02, $"{idle:F3} cores while idle");

        using var pointer = new VirtualPointer(sway.Socket, new Vector2(640, 360));
        using var stop = new CancellationTokenSource();
        // Kept moving while measured, so that the seat does not fall idle again meanwhile.
        var mover = Task.Run(() =>
        {
            for (var i = 0; !stop.IsCancellationRequested; i++)
            {
                pointer.MoveTo(new Vector2(100 + i % 2 * 50, 100));
                Thread.Sleep(200);
            }
        });
        program.WaitForLine("maelstra: session: in use again");
        var running = ProcessCpu.Cores(program.Id, TimeSpan.FromSeconds(5));
        stop.Cancel();
        mover.Wait();
        Assert.True(running >= 0.08, $"{running:F3} cores once in use again");
    }
}
