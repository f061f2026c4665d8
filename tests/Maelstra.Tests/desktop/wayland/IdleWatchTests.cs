using System.Numerics;
using Maelstra.Desktop.Wayland;
using Maelstra.Tests.Support;

namespace Maelstra.Tests.Desktop.Wayland;

/// <summary>
/// The real program's <c>--wallpaper</c> under a private headless compositor with no input devices:
/// left alone past the idle time it pauses, and the seat in use wakes it (a virtual pointer's motion on
/// sway, KDE's word of user activity on KWin). sway 1.7 offers only KDE's idle protocol, KWin the
/// standard one too, which is taken first.
/// </summary>
public class IdleWatchTests
{
    [SkippableTheory]
    [InlineData("sway", "org_kde_kwin_idle")]
    [InlineData("kwin", "ext_idle_notifier_v1")]
    public void Left_idle_it_pauses_and_the_seat_in_use_wakes_it(string compositor, string protocol)
    {
        using var server = compositor == "sway" ? HeadlessCompositor.Sway() : HeadlessCompositor.KWin(trustEveryClient: true);
        using var config = new TempDir();
        var environment = new Dictionary<string, string?>(server.Environment) { [IdleWatch.TimeoutVariable] = "3", ["DBUS_SESSION_BUS_ADDRESS"] = null };
        using var program = new RunningProgram(["--wallpaper", "--verbose", "--config", config.Path], environment);
        program.WaitForLine($"maelstra: session: watching idleness through {protocol}, after 3 s");
        program.WaitForLine("maelstra: session: idle");
        var idle = ProcessCpu.Cores(program.Id, TimeSpan.FromSeconds(5));
        Assert.True(idle <= ProcessCpu.PausedAtMost, $"{idle:F3} cores while idle");

        using var stop = new CancellationTokenSource();
        // Kept moving while measured, so that the seat does not fall idle again meanwhile.
        var mover = Task.Run(() =>
        {
            using var pointer = compositor == "sway" ? new VirtualPointer(server.Socket, new Vector2(640, 360)) : null;
            using var activity = pointer is null ? new UserActivity(server.Socket) : null;
            for (var i = 0; !stop.IsCancellationRequested; i++)
            {
                pointer?.MoveTo(new Vector2(100 + i % 2 * 50, 100));
                activity?.Tell();
                Thread.Sleep(200);
            }
        });
        program.WaitForLine(l => l == "maelstra: session: in use again" || mover.IsFaulted, "word of the seat in use");
        Assert.False(mover.IsFaulted, mover.Exception?.ToString());
        var running = ProcessCpu.Cores(program.Id, TimeSpan.FromSeconds(5));
        stop.Cancel();
        mover.Wait();
        Assert.True(running >= ProcessCpu.RunningAtLeast, $"{running:F3} cores once in use again");
    }
}
