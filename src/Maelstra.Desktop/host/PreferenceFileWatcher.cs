namespace Maelstra.Desktop.Host;

/// <summary>
/// Notices changes of one file: file-system events for speed, plus a cheap poll of its size and time in
/// case events are lost or unavailable (network folders, exhausted inotify watches). Bursts of events
/// are folded into one notice after a short quiet spell.
/// </summary>
internal sealed class PreferenceFileWatcher : IDisposable
{
    private readonly string _path;
    private readonly string _name;
    private readonly Action _changed;
    private readonly TimeSpan _debounce;
    private readonly FileSystemWatcher? _events;
    private readonly Timer _poll;
    private readonly Timer _quiet;
    private (bool Exists, long Length, DateTime Written) _seen;
    private volatile bool _disposed;

    public PreferenceFileWatcher(string path, Action changed, bool useFileSystemEvents, TimeSpan pollInterval, TimeSpan debounce, Action<string> warn)
    {
        _path = path;
        _name = Path.GetFileName(path);
        _changed = changed;
        _debounce = debounce;
        _seen = Stat();
        _quiet = new Timer(_ => Fire());
        _poll = new Timer(_ => Poll(), null, pollInterval, pollInterval);
        if (!useFileSystemEvents)
            return;
        try
        {
            // The whole folder: a save renames a temporary file onto the name, which a name filter can miss.
            var events = new FileSystemWatcher(Path.GetDirectoryName(path)!)
            {
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.CreationTime,
                IncludeSubdirectories = false,
            };
            events.Changed += OnEvent;
            events.Created += OnEvent;
            events.Deleted += OnEvent;
            events.Renamed += OnEvent;
            events.EnableRaisingEvents = true;
            _events = events;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
        {
            warn($"not watching {path} for changes ({e.Message}); checking it twice a second instead");
        }
    }

    private void OnEvent(object sender, FileSystemEventArgs e)
    {
        if (e.Name == _name || e is RenamedEventArgs { OldName: var old } && old == _name)
            Touch();
    }

    private void Poll()
    {
        var now = Stat();
        if (now != _seen)
        {
            _seen = now;
            Touch();
        }
    }

    private void Touch()
    {
        if (!_disposed)
            _quiet.Change(_debounce, Timeout.InfiniteTimeSpan);
    }

    private void Fire()
    {
        if (_disposed)
            return;
        _seen = Stat();
        _changed();
    }

    private (bool, long, DateTime) Stat()
    {
        var info = new FileInfo(_path);
        return info.Exists ? (true, info.Length, info.LastWriteTimeUtc) : (false, 0, default);
    }

    public void Dispose()
    {
        _disposed = true;
        _events?.Dispose();
        _poll.Dispose();
        _quiet.Dispose();
    }
}
