using System.Net.Sockets;
using System.Text;

namespace Maelstra.Desktop.Host;

/// <summary>
/// A local command channel into running wallpapers: each listens on a Unix domain socket of its own in a
/// folder only its user can enter (mode 0700, socket 0600), and on Linux also checks the peer's user id
/// (SO_PEERCRED) on every connection. A command is one line, the event name, optionally a tab and data.
/// </summary>
public static class ControlChannel
{
    public const string SocketPrefix = "control-";
    public const string SocketSuffix = ".sock";

    // Unix socket addresses hold at most 108 bytes, the terminator included.
    private const int MaxSocketPath = 107;
    private const int MaxCommandBytes = 4096;
    private const int SolSocket = 1;
    private const int SoPeerCred = 17;

    /// <summary>Creates the control folder if needed and makes sure only its owner can enter it.</summary>
    public static void EnsurePrivateDirectory(string dir)
    {
        if (OperatingSystem.IsWindows())
            throw new PlatformNotSupportedException("the control channel needs Unix domain sockets with file modes");
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        Directory.CreateDirectory(dir, owner);
        if (File.GetUnixFileMode(dir) != owner)
            File.SetUnixFileMode(dir, owner);
    }

    /// <summary>
    /// Sends one command to every wallpaper listening in <paramref name="controlDir"/>; returns how many
    /// took it. Sockets left behind by wallpapers that are gone are removed.
    /// </summary>
    public static int Send(string controlDir, string name, string data = "")
    {
        if (name.AsSpan().IndexOfAny('\n', '\t') >= 0 || data.Contains('\n'))
            throw new ArgumentException("a command name holds no tab or line break, and its data no line break", nameof(name));
        if (OperatingSystem.IsWindows() || !Directory.Exists(controlDir))
            return 0;
        var delivered = 0;
        foreach (var path in Directory.EnumerateFiles(controlDir, SocketPrefix + "*" + SocketSuffix))
            if (SendTo(path, name, data))
                delivered++;
        return delivered;
    }

    /// <summary>
    /// Sends one command to the listener on <paramref name="socketPath"/>; true when it took it. A socket
    /// nobody listens on any more is removed.
    /// </summary>
    public static bool SendTo(string socketPath, string name, string data = "")
    {
        if (name.AsSpan().IndexOfAny('\n', '\t') >= 0 || data.Contains('\n'))
            throw new ArgumentException("a command name holds no tab or line break, and its data no line break", nameof(name));
        if (OperatingSystem.IsWindows() || !File.Exists(socketPath))
            return false;
        var line = Encoding.UTF8.GetBytes(data.Length > 0 ? $"{name}\t{data}\n" : $"{name}\n");
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionRefused or SocketError.AddressNotAvailable)
        {
            TryDelete(socketPath);
            return false;
        }
        catch (SocketException)
        {
            return false;
        }
        socket.SendTimeout = 2000;
        socket.ReceiveTimeout = 2000;
        try
        {
            socket.Send(line);
            var reply = new byte[8];
            var n = socket.Receive(reply);
            return n >= 2 && reply[0] == (byte)'o' && reply[1] == (byte)'k';
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>A wallpaper's listening end; commands arrive on a background thread.</summary>
    public sealed class Listener : IDisposable
    {
        private readonly Socket _socket;
        private readonly Action<string, string> _received;
        private readonly Action<string> _warn;
        private readonly Thread _thread;
        private volatile bool _stopped;
        private bool _warnedNoPeerCheck;

        private Listener(Socket socket, string path, Action<string, string> received, Action<string> warn)
        {
            _socket = socket;
            SocketPath = path;
            _received = received;
            _warn = warn;
            _thread = new Thread(Run) { IsBackground = true, Name = "maelstra control" };
            _thread.Start();
        }

        public string SocketPath { get; }

        /// <summary>Starts listening, or warns and returns null when the channel cannot be made private.</summary>
        public static Listener? TryStart(string controlDir, Action<string, string> received, Action<string> warn)
        {
            if (OperatingSystem.IsWindows())
                return null;
            // A socket of this process id can only be left over from a process that is gone.
            var path = Path.Combine(controlDir, $"{SocketPrefix}{Environment.ProcessId}{SocketSuffix}");
            return TryStartAt(path, received, warn, "\"maelstra prefs reset\" cannot reach this wallpaper");
        }

        /// <summary>
        /// Listens on <paramref name="path"/> in a private folder, replacing a socket left there, which the
        /// caller knows to be stale; warns with <paramref name="whatIsLost"/> and returns null when it cannot.
        /// </summary>
        public static Listener? TryStartAt(string path, Action<string, string> received, Action<string> warn, string whatIsLost)
        {
            if (OperatingSystem.IsWindows())
                return null;
            var controlDir = Path.GetDirectoryName(path)!;
            if (Encoding.UTF8.GetByteCount(path) > MaxSocketPath)
            {
                warn($"control socket path {path} is too long for a Unix socket; {whatIsLost}");
                return null;
            }
            Socket? socket = null;
            try
            {
                EnsurePrivateDirectory(controlDir);
                TryDelete(path);
                socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(path));
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                socket.Listen(8);
                return new Listener(socket, path, received, warn);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or SocketException)
            {
                socket?.Dispose();
                warn($"cannot listen for commands in {controlDir} ({e.Message}); {whatIsLost}");
                return null;
            }
        }

        private void Run()
        {
            while (!_stopped)
            {
                Socket connection;
                try
                {
                    connection = _socket.Accept();
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    if (_stopped)
                        return;
                    continue;
                }
                using (connection)
                {
                    try
                    {
                        Serve(connection);
                    }
                    catch (Exception e) when (e is SocketException or ObjectDisposedException)
                    {
                        // A client that goes away mid-command has sent nothing to act on.
                    }
                }
            }
        }

        private void Serve(Socket connection)
        {
            connection.ReceiveTimeout = 1000;
            connection.SendTimeout = 1000;
            if (!PeerIsSameUser(connection))
                return;
            var buffer = new byte[MaxCommandBytes];
            var length = 0;
            while (length < buffer.Length)
            {
                var n = connection.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
                if (n == 0)
                    break;
                length += n;
                if (Array.IndexOf(buffer, (byte)'\n', length - n, n) >= 0)
                    break;
            }
            var text = Encoding.UTF8.GetString(buffer, 0, length);
            var end = text.IndexOf('\n');
            if (end < 0)
                return;
            var line = text[..end];
            var tab = line.IndexOf('\t');
            var (name, data) = tab < 0 ? (line, "") : (line[..tab], line[(tab + 1)..]);
            _received(name, data);
            connection.Send("ok\n"u8);
        }

        private bool PeerIsSameUser(Socket connection)
        {
            var credentials = new byte[12];
            try
            {
                // struct ucred { pid_t pid; uid_t uid; gid_t gid; }
                if (connection.GetRawSocketOption(SolSocket, SoPeerCred, credentials) == credentials.Length)
                    return BitConverter.ToUInt32(credentials, 4) == Posix.geteuid();
            }
            catch (Exception e) when (e is SocketException or PlatformNotSupportedException or DllNotFoundException or EntryPointNotFoundException)
            {
            }
            if (!_warnedNoPeerCheck)
            {
                _warnedNoPeerCheck = true;
                _warn("cannot check the user of a control connection here; relying on the private control folder");
            }
            return true;
        }

        public void Dispose()
        {
            if (_stopped)
                return;
            _stopped = true;
            _socket.Dispose();
            _thread.Join(TimeSpan.FromSeconds(2));
            TryDelete(SocketPath);
        }
    }
}
