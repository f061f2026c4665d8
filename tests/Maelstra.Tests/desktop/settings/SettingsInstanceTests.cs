using Maelstra.Desktop.Settings;

namespace Maelstra.Tests.Desktop.Settings;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class SettingsInstanceTests
{
    // The listener answers from the thread pool, which this test process shares with every test
    // running beside it: on a busy run an answer can wait for a pool thread well over a second.
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(10);

    [Fact]
    public void One_claim_per_folder_and_a_second_request_reaches_the_holder()
    {
        using var dir = new TempDir();
        var control = dir.HostPaths.ControlDir;
        using (var first = SettingsInstance.TryClaim(control, w => Assert.Fail(w)))
        {
            Assert.NotNull(first);
            Assert.Null(SettingsInstance.TryClaim(control, _ => { }));
            Assert.False(first.TakeShowRequest());

            Assert.True(SettingsInstance.AskOpenWindowForward(control, s_wait));
            Assert.True(SpinWait.SpinUntil(first.TakeShowRequest, s_wait));
            Assert.False(first.TakeShowRequest());
        }

        // Released: nobody answers, and the next window may claim the folder.
        Assert.False(SettingsInstance.AskOpenWindowForward(control, TimeSpan.FromMilliseconds(100)));
        using var next = SettingsInstance.TryClaim(control, _ => { });
        Assert.NotNull(next);
    }

    [Fact]
    public void A_socket_left_by_a_window_that_is_gone_is_replaced()
    {
        using var dir = new TempDir();
        var control = dir.HostPaths.ControlDir;
        Directory.CreateDirectory(control);
        File.WriteAllText(Path.Combine(control, SettingsInstance.SocketName), "");

        using var instance = SettingsInstance.TryClaim(control, w => Assert.Fail(w));
        Assert.NotNull(instance);
        Assert.True(SettingsInstance.AskOpenWindowForward(control, s_wait));
    }
}
