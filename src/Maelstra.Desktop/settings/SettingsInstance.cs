using Maelstra.Desktop.Host;

namespace Maelstra.Desktop.Settings;

/// <summary>
/// One settings window per preference folder. The open one holds a lock file in the private control
/// folder for as long as it runs and listens beside it; a second request finds the lock taken and asks
/// the open window, over that socket, to come forward instead of opening another.
/// </summary>
public sealed class SettingsInstance : IDisposable
{
    public const string LockName = "settings.lock";
    public const string SocketName = "settings.sock";
    public const string ShowCommand = "show";

    private readonly ControlFolderLease _folder;
    private readonly FileStream _lock;
    private ControlChannel.Listener? _listener;
    private int _showRequests;

    private SettingsInstance(ControlFolderLease folder, FileStream held)
    {
        _folder = folder;
        _lock = held;
    }

    /// <summary>
    /// Claims the settings window for <paramref name="controlDir"/>, or returns null when another process
    /// holds it. Not being able to listen only costs the bring-forward, and is a warning.
    /// </summary>
    public static SettingsInstance? TryClaim(string controlDir, Action<string> warn)
    {
        // Held first: the folder, and the lock file in it, must not go with another user leaving meanwhile.
        var folder = ControlFolderLease.Take(controlDir);
        FileStream held;
        try
        {
            // An exclusive open is an advisory lock on Unix, released by the kernel if this process dies.
            held = new FileStream(Path.Combine(controlDir, LockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            folder.Dispose();
            return null;
        }
        // The owner's process id, for a person wondering which process holds the window.
        held.SetLength(0);
        held.Write(System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n"));
        held.Flush();
        var instance = new SettingsInstance(folder, held);
        // The lock is ours, so any socket left here belongs to a window that is gone.
        instance._listener = ControlChannel.Listener.TryStartAt(Path.Combine(controlDir, SocketName),
            (name, _) =>
            {
                if (name != ShowCommand)
                    return false;
                Interlocked.Increment(ref instance._showRequests);
                return true;
            },
            warn, "a second \"maelstra settings\" cannot bring this window forward");
        return instance;
    }

    /// <summary>
    /// Asks the open settings window of <paramref name="controlDir"/> to come forward; false when none
    /// answered within <paramref name="wait"/> (one may be starting and not listening yet).
    /// </summary>
    public static bool AskOpenWindowForward(string controlDir, TimeSpan wait)
    {
        var socket = Path.Combine(controlDir, SocketName);
        var deadline = DateTime.UtcNow + wait;
        while (true)
        {
            if (ControlChannel.SendTo(socket, ShowCommand))
                return true;
            if (DateTime.UtcNow >= deadline)
                return false;
            Thread.Sleep(50);
        }
    }

    /// <summary>True once for every request to come forward since the last call.</summary>
    public bool TakeShowRequest() => Interlocked.Exchange(ref _showRequests, 0) > 0;

    public void Dispose()
    {
        _listener?.Dispose();
        _lock.Dispose();
        _folder.Dispose();
    }
}
