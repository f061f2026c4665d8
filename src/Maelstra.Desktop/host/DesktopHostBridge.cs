using Maelstra.Desktop.Files;
using Maelstra.Platform;
using Maelstra.Platform.Host;
using Maelstra.Wallpaper;

namespace Maelstra.Desktop.Host;

/// <summary>
/// The wallpaper's host on the desktop: the preference file, its outside edits as change events, the
/// "reset" command from <c>maelstra prefs reset</c>, the window's visibility and size, and the settings
/// screen. Every event reaches the components on the engine's thread, each subscriber on its own so
/// that one failing handler does not keep the event from the others.
/// </summary>
public sealed class DesktopHostBridge : IHostBridge, IDisposable
{
    private readonly ILogSink _log;
    private readonly bool _watchFileEvents;
    private readonly TimeSpan _pollInterval;
    private readonly TimeSpan _debounce;
    private Engine? _engine;
    private PreferenceFileWatcher? _watcher;
    private ControlChannel.Listener? _listener;
    private int _reloadQueued;
    private bool _resetBySender;
    private bool? _visible;
    private (int Width, int Height)? _desiredSize;

    /// <param name="paths">Where the preferences and the control socket live.</param>
    /// <param name="isPreview">True when started with <c>--preview</c>.</param>
    /// <param name="log">Where warnings and failed handlers are reported; the engine's sink.</param>
    /// <param name="watchFileEvents">False relies on the poll alone (file systems without change events).</param>
    public DesktopHostBridge(HostPaths paths, bool isPreview, ILogSink log, bool watchFileEvents = true,
        TimeSpan? pollInterval = null, TimeSpan? debounce = null)
    {
        Paths = paths;
        IsPreview = isPreview;
        _log = log;
        _watchFileEvents = watchFileEvents;
        _pollInterval = pollInterval ?? TimeSpan.FromMilliseconds(500);
        _debounce = debounce ?? TimeSpan.FromMilliseconds(100);
        Store = new PreferenceStore(paths.PreferencesFile, Warn);
    }

    public HostPaths Paths { get; }

    public PreferenceStore Store { get; }

    public bool IsPreview { get; }

    /// <summary>
    /// What opening the settings screen does; unset, it says where the preferences are. The window
    /// program sets it to start <c>maelstra settings</c> (<see cref="SettingsScreen.StartProcess"/>).
    /// </summary>
    public Action? OpenSettings { get; set; }

    public event Action<string>? PreferenceChanged;
    public event Action<string, string>? CustomEvent;
    public event Action<bool>? VisibilityChanged;
    public event Action<int, int>? DesiredSizeChanged;

    /// <summary>
    /// Connects the host to the engine it serves and starts watching the preference file and listening
    /// for commands. Events found from then on are delivered through <see cref="Engine.Post"/>.
    /// </summary>
    public void Attach(Engine engine)
    {
        if (_engine != null)
            throw new InvalidOperationException("the host is already attached to an engine");
        _engine = engine;
        try
        {
            SharedFolder.Create(Paths.ConfigDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The wallpaper still runs on the defaults; the user learns why nothing will be kept.
            Warn(File.Exists(Paths.ConfigDir)
                ? $"the configuration folder {Paths.ConfigDir} is a file; preferences will not be saved until it is moved away (or give --config DIR)"
                : $"cannot create the configuration folder {Paths.ConfigDir} ({(e is UnauthorizedAccessException ? "permission denied" : e.Message)}); preferences will not be saved");
        }
        _watcher = new PreferenceFileWatcher(Paths.PreferencesFile, QueueReload, _watchFileEvents, _pollInterval, _debounce, Warn);
        _listener = ControlChannel.Listener.TryStart(Paths.ControlDir, OnCommand, Warn);
        engine.Disposing += _ => Dispose();
    }

    /// <summary>The socket a running wallpaper listens on; null when it could not listen.</summary>
    public string? ControlSocketPath => _listener?.SocketPath;

    // ---- preference store ----

    public bool GetBool(string key, bool defaultValue) => Store.GetBool(key, defaultValue);

    public int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);

    public string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);

    public bool StartEditing() => Store.StartEditing();

    public bool PutInt(string key, int value) => Store.Put(key, StoredValue.Of(value));

    public bool PutString(string key, string value) => Store.Put(key, StoredValue.Of(value));

    public bool FinishEditing()
    {
        var saved = Store.FinishEditing();
        // The save merged edits made outside that were not reported yet; report them now.
        if (Store.HasUnreportedChanges)
            QueueReload();
        return saved;
    }

    /// <summary>
    /// Clears the store; while a "reset" sent by <c>maelstra prefs reset</c> is handled, the sender has
    /// already cleared the file at the moment it was asked, so the store only takes the file in as it is
    /// now and edits made since survive.
    /// </summary>
    public void ClearAll()
    {
        if (_resetBySender)
            Store.TakeInFile();
        else
            Store.ClearAll();
    }

    // ---- window events, called by the window code ----

    /// <summary>The window was shown, hidden or minimised; only real changes are passed on.</summary>
    public void RaiseVisibility(bool visible)
    {
        if (_visible == visible)
            return;
        _visible = visible;
        DeliverVisibility(visible);
    }

    // Apart from the check above: a lambda capturing the argument would allocate on every call,
    // and the window reports its visibility every frame.
    private void DeliverVisibility(bool visible) =>
        Deliver(() => Raise(VisibilityChanged, h => h(visible), nameof(VisibilityChanged)));

    /// <summary>The window's size changed; only real changes are passed on.</summary>
    public void RaiseDesiredSize(int width, int height)
    {
        if (_desiredSize == (width, height))
            return;
        _desiredSize = (width, height);
        Deliver(() => Raise(DesiredSizeChanged, h => h(width, height), nameof(DesiredSizeChanged)));
    }

    // ---- screens ----

    public void OpenActivity(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        if (string.Equals(className, SettingsScreen.Name, StringComparison.Ordinal))
            OpenDefaultSettingsActivity();
        else
            Warn($"no screen is named \"{className}\"; known screens: {string.Join(", ", SettingsScreen.KnownScreens)}");
    }

    public void OpenDefaultSettingsActivity()
    {
        if (OpenSettings is { } open)
            open();
        else
            _log.Write(LogLevel.Message, SettingsScreen.Hint(Paths));
    }

    // ---- delivery ----

    private void QueueReload()
    {
        // One reload pending at a time: a burst of file events costs one read on the engine's thread.
        if (_engine is { } engine && Interlocked.Exchange(ref _reloadQueued, 1) == 0)
            engine.Post(ReloadOnEngineThread);
    }

    private void ReloadOnEngineThread()
    {
        Volatile.Write(ref _reloadQueued, 0);
        foreach (var key in Store.Reload())
            Raise(PreferenceChanged, h => h(key), nameof(PreferenceChanged));
    }

    /// <summary>The commands a wallpaper carries out when they come over the control channel.</summary>
    public static IReadOnlyList<string> KnownCommands { get; } = [AndroidPreferences.ResetEventName];

    /// <summary>Takes a command from the control channel; false for one this wallpaper does not carry out.</summary>
    private bool OnCommand(string name, string data)
    {
        if (_engine is not { } engine || !KnownCommands.Contains(name, StringComparer.Ordinal))
            return false;
        engine.Post(() =>
        {
            _resetBySender = name == AndroidPreferences.ResetEventName;
            try
            {
                Raise(CustomEvent, h => h(name, data), nameof(CustomEvent));
            }
            finally
            {
                _resetBySender = false;
            }
        });
        return true;
    }

    /// <summary>At once when called on the engine's thread, else at the engine's next frame.</summary>
    private void Deliver(Action raise)
    {
        if (_engine is null || Engine.Current == _engine)
            raise();
        else
            _engine.Post(raise);
    }

    private void Raise<T>(T? handlers, Action<T> invoke, string eventName) where T : Delegate
    {
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                invoke((T)handler);
            }
            catch (Exception e)
            {
                var owner = handler.Target?.ToString() ?? handler.Method.DeclaringType?.Name;
                _log.Write(LogLevel.Error, $"{eventName} handler {owner}.{handler.Method.Name} failed: {e.Message}");
            }
        }
    }

    private void Warn(string message) => _log.Write(LogLevel.Warning, message);

    public void Dispose()
    {
        _watcher?.Dispose();
        _watcher = null;
        _listener?.Dispose();
        _listener = null;
    }
}
