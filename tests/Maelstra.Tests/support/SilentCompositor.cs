using System.Buffers.Binary;
using System.Net.Sockets;

namespace Maelstra.Tests.Support;

/// <summary>
/// A socket where a compositor's would be, that takes every connection and never answers: it says
/// nothing, or sends a byte every half second of an event it never finishes (a compositor stuck
/// mid-write looks the same to a client).
/// </summary>
public sealed class SilentCompositor : IDisposable
{
    private static readonly TimeSpan s_trickleInterval = TimeSpan.FromMilliseconds(500);

    private readonly TempDir _dir = new();
    private readonly Socket _listener = new(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
    private readonly List<Socket> _accepted = [];
    private readonly Lock _lock = new();
    private readonly bool _trickle;
    private volatile bool _stopped;

    /// <param name="trickle">Sends a byte every half second instead of nothing.</param>
    public SilentCompositor(bool trickle)
    {
        _trickle = trickle;
        Socket = _dir.File("wayland-silent");
        _listener.Bind(new UnixDomainSocketEndPoint(Socket));
        _listener.Listen(16);
        new Thread(Accept) { IsBackground = true, Name = "silent compositor" }.Start();
    }

    /// <summary>The socket, an absolute path, as WAYLAND_DISPLAY takes it.</summary>
    public string Socket { get; }

    /// <summary>A client's environment: this socket for the compositor, and no X display unless the test adds one.</summary>
    public IReadOnlyDictionary<string, string?> Environment => new Dictionary<string, string?> { ["WAYLAND_DISPLAY"] = Socket, ["DISPLAY"] = null };

    private void Accept()
    {
        while (!_stopped)
        {
            Socket client;
            try
            {
                client = _listener.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            lock (_lock)
                _accepted.Add(client);
            if (_trickle)
                new Thread(() => Trickle(client)) { IsBackground = true, Name = "silent compositor's trickle" }.Start();
        }
    }

    /// <summary>
    /// An event header for the display object that promises 1 KB, then the body, a byte at a time:
    /// the client keeps reading and never has a whole event.
    /// </summary>
    private void Trickle(Socket client)
    {
        var header = new byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(header, 1);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(4), 1024u << 16 | 1);
        for (var sent = 0; !_stopped; sent++)
        {
            try
            {
                client.Send([sent < header.Length ? header[sent] : (byte)0]);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            Thread.Sleep(s_trickleInterval);
        }
    }

    public void Dispose()
    {
        _stopped = true;
        _listener.Dispose();
        lock (_lock)
            foreach (var client in _accepted)
                client.Dispose();
        _dir.Dispose();
    }
}
