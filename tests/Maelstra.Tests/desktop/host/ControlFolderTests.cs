using System.Net.Sockets;
using Maelstra.Desktop.Host;
using Maelstra.Desktop.Settings;
using Maelstra.Platform;

namespace Maelstra.Tests.Desktop.Host;

/// <summary>The control folder of one configuration folder: shared by its users, removed by the last to leave.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class ControlFolderTests
{
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(10);

    [Fact]
    public void The_last_user_to_leave_removes_the_folder_and_what_users_that_are_gone_left_in_it()
    {
        using var dir = new TempDir();
        var control = dir.HostPaths.ControlDir;
        ControlChannel.EnsurePrivateDirectory(control);
        // Bound and never listened on: what a killed wallpaper leaves.
        using var dead = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        dead.Bind(new UnixDomainSocketEndPoint(Path.Combine(control, $"{ControlChannel.SocketPrefix}1{ControlChannel.SocketSuffix}")));

        var host = new DesktopHostBridge(dir.HostPaths, false, new MemoryLogSink(), watchFileEvents: false);
        var engine = new TestEngine(host: host);
        host.Attach(engine.Engine);
        var settings = SettingsInstance.TryClaim(control, w => Assert.Fail(w));
        Assert.NotNull(settings);
        try
        {
            engine.Dispose();
            // The settings window still uses the folder: it stays, and its channel answers.
            Assert.True(Directory.Exists(control));
            Assert.True(SettingsInstance.AskOpenWindowForward(control, s_wait));
        }
        finally
        {
            host.Dispose();
            settings.Dispose();
        }
        Assert.False(Directory.Exists(control), $"left behind: {string.Join(", ", Directory.Exists(control) ? Directory.GetFileSystemEntries(control) : [])}");
    }

    [Fact]
    public void A_user_starting_while_the_last_one_leaves_keeps_its_channel()
    {
        using var dir = new TempDir();
        var control = dir.HostPaths.ControlDir;
        var problems = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Users come and go at once, so that one often starts as the folder's last user removes it.
        var users = Enumerable.Range(0, 8).Select(u => new Thread(() =>
        {
            var path = Path.Combine(control, $"user-{u}.sock");
            for (var round = 0; round < 40; round++)
            {
                using var listener = ControlChannel.Listener.TryStartAt(path, (_, _) => true, problems.Enqueue, "lost");
                if (listener is null)
                    continue;
                if (!ControlChannel.SendTo(path, "hello"))
                    problems.Enqueue($"user {u} round {round}: its channel did not answer");
            }
        })).ToList();
        users.ForEach(t => t.Start());
        users.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(120)), "a user never finished"));

        Assert.Empty(problems);
        Assert.False(Directory.Exists(control));
    }
}
