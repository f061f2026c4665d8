using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Maelstra.Desktop.Files;
using Maelstra.Desktop.Native;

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

    /// <summary>
    /// Creates the control folder if needed, and every missing folder above it, each one only its owner
    /// can enter; an existing control folder is made private too.
    /// </summary>
    /// <exception cref="IOException">
    /// The folder is a link, lies behind one, or it or a folder above it belongs to another user: it is left as it is.
    /// </exception>
    public static void EnsurePrivateDirectory(string dir)
    {
        if (OperatingSystem.IsWindows())
            throw new PlatformNotSupportedException("the control channel needs Unix domain sockets with file modes");
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        dir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir));
        // Checked before anything is made, so that nothing is made through a link either.
        if (Distrust(dir) is { } problem)
            throw new IOException(problem);
        var missing = new Stack<string>();
        for (var d = dir; !string.IsNullOrEmpty(d) && !Directory.Exists(d); d = Path.GetDirectoryName(d))
            missing.Push(d);
        // One at a time: a folder made on the way up would otherwise follow the umask.
        while (missing.TryPop(out var d))
            Directory.CreateDirectory(d, owner);
        if (RegularFile.OwnerOf(dir) is { } uid && uid != Posix.geteuid())
            throw new IOException($"{dir} belongs to another user");
        if (File.GetUnixFileMode(dir) != owner)
            File.SetUnixFileMode(dir, owner);
    }

    /// <summary>
    /// Why a control folder cannot be trusted to be ours, or null: it is a link or lies behind one, it is
    /// another user's, or a folder above it is. Root's folders above are the system's; a folder of another
    /// user's above means their runtime or configuration folder, where a control folder of ours would
    /// keep their own wallpaper from listening.
    /// </summary>
    private static string? Distrust(string dir)
    {
        if (BehindALink(dir) is { } link)
            return link;
        var caller = Posix.geteuid();
        if (RegularFile.StatusOf(dir) is { } own && own.Owner != caller)
            return $"{dir} belongs to another user";
        for (var above = Path.GetDirectoryName(dir); !string.IsNullOrEmpty(above); above = Path.GetDirectoryName(above))
        {
            if (RegularFile.StatusOf(above) is { } status && status.Owner != caller && status.Owner != 0)
                return $"{above} belongs to another user (uid {status.Owner.ToString(CultureInfo.InvariantCulture)}); no control folder is made or used in it";
        }
        return null;
    }

    /// <summary>
    /// Why a control folder lies behind a link, or null. Control folders are named by canonical
    /// paths, so a link on the way was put there by someone else: following it would make their folder
    /// private to us and listen inside it.
    /// </summary>
    private static string? BehindALink(string dir)
    {
        if (new DirectoryInfo(dir).LinkTarget is { } target)
            return $"{dir} is a link to {target}, not a folder of its own; remove the link";
        if (CanonicalPath.Of(dir) is var real && real != dir)
            return $"{dir} lies behind a link (it is really {real}); remove the link";
        return null;
    }

    /// <summary>What became of one command sent to the running wallpapers.</summary>
    /// <param name="Told">Wallpapers that carried it out.</param>
    /// <param name="Refused">Wallpapers that answered with an error.</param>
    /// <param name="Silent">Wallpapers that took the connection but did not answer in time.</param>
    public readonly record struct Delivery(int Told, int Refused, int Silent);

    /// <summary>How long a sender waits for a wallpaper's answer.</summary>
    public static TimeSpan AnswerPatience { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Sends one command to every wallpaper listening in <paramref name="controlDir"/>, all at once, and
    /// says what each answered. Sockets left behind by wallpapers that are gone are removed.
    /// </summary>
    /// <exception cref="IOException">The folder fails the checks a wallpaper makes before it listens there: nothing was sent or removed.</exception>
    public static Delivery Send(string controlDir, string name, string data = "")
    {
        if (name.AsSpan().IndexOfAny('\n', '\t') >= 0 || data.Contains('\n'))
            throw new ArgumentException("a command name holds no tab or line break, and its data no line break", nameof(name));
        if (OperatingSystem.IsWindows() || !Directory.Exists(controlDir))
            return default;
        // No wallpaper listens in a folder it would refuse, and what is in one is not ours to remove.
        controlDir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(controlDir));
        if (Distrust(controlDir) is { } problem)
            throw new IOException(problem);
        var line = Encoding.UTF8.GetBytes(data.Length > 0 ? $"{name}\t{data}\n" : $"{name}\n");
        string[] sockets;
        try
        {
            sockets = Directory.GetFiles(controlDir, SocketPrefix + "*" + SocketSuffix);
        }
        catch (DirectoryNotFoundException)
        {
            // Its last user removed the folder on the way out.
            return default;
        }
        var answers = sockets.Select(path => Task.Run(() => SendOne(path, line))).ToArray();
        Task.WaitAll(answers);
        return new Delivery(
            answers.Count(a => a.Result == Answer.Ok),
            answers.Count(a => a.Result == Answer.Error),
            answers.Count(a => a.Result == Answer.Silent));
    }

    /// <summary>
    /// Sends one command to the listener on <paramref name="socketPath"/>; true when it answered that it
    /// carries it out. A socket nobody listens on any more is removed.
    /// </summary>
    public static bool SendTo(string socketPath, string name, string data = "")
    {
        if (name.AsSpan().IndexOfAny('\n', '\t') >= 0 || data.Contains('\n'))
            throw new ArgumentException("a command name holds no tab or line break, and its data no line break", nameof(name));
        if (OperatingSystem.IsWindows() || !File.Exists(socketPath))
            return false;
        if (Distrust(Path.GetDirectoryName(Path.GetFullPath(socketPath))!) is not null)
            return false;
        return SendOne(socketPath, Encoding.UTF8.GetBytes(data.Length > 0 ? $"{name}\t{data}\n" : $"{name}\n")) == Answer.Ok;
    }

    private enum Answer
    {
        None,
        Ok,
        Error,
        Silent,
    }

    private static Answer SendOne(string path, byte[] line)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(path));
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionRefused or SocketError.AddressNotAvailable)
        {
            TryDelete(path);
            return Answer.None;
        }
        catch (SocketException)
        {
            return Answer.None;
        }
        var patience = (int)AnswerPatience.TotalMilliseconds;
        socket.SendTimeout = patience;
        socket.ReceiveTimeout = patience;
        try
        {
            socket.Send(line);
            var reply = new byte[64];
            var length = 0;
            while (length < reply.Length && Array.IndexOf(reply, (byte)'\n', 0, length) < 0)
            {
                var n = socket.Receive(reply, length, reply.Length - length, SocketFlags.None);
                if (n == 0)
                    break;
                length += n;
            }
            return reply.AsSpan(0, length).StartsWith("ok\n"u8) ? Answer.Ok : length > 0 ? Answer.Error : Answer.Silent;
        }
        catch (SocketException)
        {
            return Answer.Silent;
        }
    }

    /// <summary>Removes sockets of wallpapers that are gone (killed ones leave theirs); those of live processes stay.</summary>
    public static void RemoveStaleSockets(string controlDir)
    {
        if (!Directory.Exists(controlDir) || !Directory.Exists("/proc/self"))
            return;
        foreach (var path in Directory.EnumerateFiles(controlDir, SocketPrefix + "*" + SocketSuffix))
        {
            // The process id, then the number of a second or later wallpaper of that process.
            var pid = Path.GetFileName(path)[SocketPrefix.Length..^SocketSuffix.Length].Split('-')[0];
            if (int.TryParse(pid, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && !Directory.Exists($"/proc/{id}"))
                TryDelete(path);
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
        /// <summary>
        /// Connections served at once. Past it, the one that has waited longest without sending a byte is
        /// closed to make room; when every one is mid-command, the newcomer waits for one to finish.
        /// </summary>
        private const int MaxConnections = 32;

        private readonly Socket _socket;
        private readonly ControlFolderLease _lease;
        private readonly Func<string, string, bool> _received;
        private readonly Action<string> _warn;
        private readonly CancellationTokenSource _stop = new();
        private readonly Task _accepting;
        private readonly SemaphoreSlim _slots = new(MaxConnections, MaxConnections);
        // Connections that have sent nothing yet, the longest waiting first; guarded by itself.
        private readonly LinkedList<(Socket Connection, CancellationTokenSource Silence)> _silent = new();
        private int _warnedNoPeerCheck;
        // The socket's number among this process's listeners; -1 for one placed by its caller.
        private int _number = -1;

        private static readonly HashSet<int> s_numbersInUse = [];

        private Listener(Socket socket, string path, ControlFolderLease lease, Func<string, string, bool> received, Action<string> warn)
        {
            _socket = socket;
            _lease = lease;
            SocketPath = path;
            _received = received;
            _warn = warn;
            _accepting = Task.Run(AcceptAsync);
        }

        public string SocketPath { get; }

        /// <summary>How long a connection may take to send its command line.</summary>
        public static TimeSpan ReadTimeout { get; set; } = TimeSpan.FromSeconds(1);

        /// <summary>
        /// Starts listening, or warns and returns null when the channel cannot be made private.
        /// <paramref name="received"/> gets each command and says whether it carries it out.
        /// </summary>
        public static Listener? TryStart(string controlDir, Func<string, string, bool> received, Action<string> warn)
        {
            // Wallpapers of one process (one an output) each listen on a socket of their own: the first
            // is named after the process id, the others after it and their number. A socket of such a
            // name that is not ours can only be left over from a process that is gone.
            int number;
            lock (s_numbersInUse)
            {
                number = 0;
                while (!s_numbersInUse.Add(number))
                    number++;
            }
            var name = number == 0 ? $"{Environment.ProcessId}" : $"{Environment.ProcessId}-{number}";
            var path = Path.Combine(controlDir, $"{SocketPrefix}{name}{SocketSuffix}");
            var listener = Start(path, removeStale: true, received, warn, "\"maelstra prefs reset\" cannot reach this wallpaper");
            if (listener is null)
                ReleaseNumber(number);
            else
                listener._number = number;
            return listener;
        }

        private static void ReleaseNumber(int number)
        {
            lock (s_numbersInUse)
                s_numbersInUse.Remove(number);
        }

        /// <summary>
        /// Listens on <paramref name="path"/> in a private folder, replacing a socket left there, which the
        /// caller knows to be stale; warns with <paramref name="whatIsLost"/> and returns null when it cannot.
        /// </summary>
        public static Listener? TryStartAt(string path, Func<string, string, bool> received, Action<string> warn, string whatIsLost) =>
            Start(path, removeStale: false, received, warn, whatIsLost);

        private static Listener? Start(string path, bool removeStale, Func<string, string, bool> received, Action<string> warn, string whatIsLost)
        {
            if (OperatingSystem.IsWindows())
                return null;
            var controlDir = Path.GetDirectoryName(path)!;
            if (Encoding.UTF8.GetByteCount(path) > MaxSocketPath)
            {
                warn($"control socket path {path} is too long for a Unix socket; {whatIsLost}");
                return null;
            }
            ControlFolderLease? lease = null;
            Socket? socket = null;
            try
            {
                // Held while listening, so that the folder outlives this socket and goes with its last user.
                lease = ControlFolderLease.Take(controlDir);
                if (removeStale)
                    RemoveStaleSockets(controlDir);
                TryDelete(path);
                socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(path));
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                socket.Listen(8);
                return new Listener(socket, path, lease, received, warn);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or SocketException)
            {
                socket?.Dispose();
                lease?.Dispose();
                warn($"cannot listen for commands in {controlDir} ({e.Message}); {whatIsLost}");
                return null;
            }
        }

        private async Task AcceptAsync()
        {
            while (!_stop.IsCancellationRequested)
            {
                Socket connection;
                try
                {
                    connection = await _socket.AcceptAsync(_stop.Token);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
                {
                    if (_stop.IsCancellationRequested)
                        return;
                    continue;
                }
                // Each connection on its own, so that idle or slow clients hold up nobody else.
                if (!_slots.Wait(0))
                {
                    CloseLongestSilent();
                    try
                    {
                        await _slots.WaitAsync(_stop.Token);
                    }
                    catch (OperationCanceledException)
                    {
                        connection.Dispose();
                        return;
                    }
                }
                _ = ServeAsync(connection);
            }
        }

        private async Task ServeAsync(Socket connection)
        {
            try
            {
                using (connection)
                using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
                using (var silence = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token))
                {
                    timeout.CancelAfter(ReadTimeout);
                    if (!PeerIsSameUser(connection))
                        return;
                    LinkedListNode<(Socket, CancellationTokenSource)> silent;
                    lock (_silent)
                        silent = _silent.AddLast((connection, silence));
                    try
                    {
                        // Until its first bytes the connection may be closed to make room; after them only its deadline ends it.
                        var reply = await ReadCommandAsync(connection, silence.Token, timeout.Token, () => Heard(silent)) switch
                        {
                            (null, var problem) => $"error {problem}\n",
                            ({ } line, _) => Carry(line),
                        };
                        await connection.SendAsync(Encoding.UTF8.GetBytes(reply), SocketFlags.None, timeout.Token);
                    }
                    finally
                    {
                        // Before the socket and its token go: closing to make room uses both.
                        Heard(silent);
                    }
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                // A client that goes away or falls silent mid-command has sent nothing to act on.
            }
            finally
            {
                _slots.Release();
            }
        }

        private void Heard(LinkedListNode<(Socket, CancellationTokenSource)> silent)
        {
            lock (_silent)
            {
                if (silent.List is not null)
                    _silent.Remove(silent);
            }
        }

        /// <summary>Closes the connection that has waited longest without sending anything, if there is one.</summary>
        private void CloseLongestSilent()
        {
            lock (_silent)
            {
                for (var node = _silent.First; node is not null; node = node.Next)
                {
                    // Bytes waiting unread are a command on its way, not silence.
                    if (node.Value.Connection.Available > 0)
                        continue;
                    _silent.Remove(node);
                    node.Value.Silence.Cancel();
                    return;
                }
            }
        }

        private string Carry(string line)
        {
            var tab = line.IndexOf('\t');
            var (name, data) = tab < 0 ? (line, "") : (line[..tab], line[(tab + 1)..]);
            return _received(name, data) ? "ok\n" : $"error unknown command {Printable.Quote(name, 40)}\n";
        }

        /// <summary>The first line a client sent, or null and why there is none.</summary>
        /// <param name="untilFirstByte">Ends the wait for the first bytes, then <paramref name="heard"/> is called.</param>
        /// <param name="deadline">Ends the wait for the rest of the line.</param>
        private static async Task<(string? Line, string Problem)> ReadCommandAsync(Socket connection, CancellationToken untilFirstByte,
            CancellationToken deadline, Action heard)
        {
            var buffer = new byte[MaxCommandBytes];
            var length = 0;
            while (length < buffer.Length)
            {
                var n = await connection.ReceiveAsync(buffer.AsMemory(length), SocketFlags.None, length == 0 ? untilFirstByte : deadline);
                if (n == 0)
                    return (null, "no command line");
                if (length == 0)
                    heard();
                length += n;
                var end = Array.IndexOf(buffer, (byte)'\n', length - n, n);
                if (end < 0)
                    continue;
                if (!System.Text.Unicode.Utf8.IsValid(buffer.AsSpan(0, end)))
                    return (null, "the command is not UTF-8 text");
                return (Encoding.UTF8.GetString(buffer, 0, end), "");
            }
            return (null, $"a command line holds at most {MaxCommandBytes} bytes");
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
            if (Interlocked.Exchange(ref _warnedNoPeerCheck, 1) == 0)
            {
                _warn("cannot check the user of a control connection here; relying on the private control folder");
            }
            return true;
        }

        public void Dispose()
        {
            if (_stop.IsCancellationRequested)
                return;
            _stop.Cancel();
            _socket.Dispose();
            _accepting.Wait(TimeSpan.FromSeconds(2));
            TryDelete(SocketPath);
            _lease.Dispose();
            if (_number >= 0)
                ReleaseNumber(_number);
        }
    }
}
