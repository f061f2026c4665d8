using Maelstra.Desktop.Files;
using Maelstra.Desktop.Host;
using Maelstra.Wallpaper;

namespace Maelstra.Desktop.Settings;

/// <summary>
/// The settings screen's hold on the preference store: what each control shows now, edits waiting to
/// be saved, and the store's own notices (a file set aside, a save that failed). It saves through the
/// same store code as the wallpaper and the command line: one atomic, merged save for the edits of a
/// moment, so changes others made meanwhile to other keys survive. What each control shows is read
/// from the store once and kept until something changes it, so an idle screen decodes nothing.
/// </summary>
public sealed class SettingsEditor : IDisposable
{
    private static readonly TimeSpan s_pollInterval = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan s_debounce = TimeSpan.FromMilliseconds(100);

    private readonly Dictionary<string, ControlValue> _pending = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ControlReading> _shown = new(StringComparer.Ordinal);
    private readonly List<string> _notices = [];
    private PreferenceFileWatcher? _watcher;
    private volatile bool _fileChanged;

    public SettingsEditor(HostPaths paths, SettingsModel model)
    {
        Paths = paths;
        Model = model;
        Store = new PreferenceStore(paths.PreferencesFile, Notice);
    }

    public HostPaths Paths { get; }

    public SettingsModel Model { get; }

    public PreferenceStore Store { get; }

    /// <summary>What the store had to say, oldest first: files set aside, unreadable edits, failed saves.</summary>
    public IReadOnlyList<string> Notices => _notices;

    public bool HasPending => _pending.Count > 0;

    /// <summary>Counts the changes of what the controls show: a view rebuilds what it derives from them when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>What the control shows: an edit not saved yet, else the stored value read as the control reads it.</summary>
    public ControlReading Current(SettingControl control)
    {
        if (!_shown.TryGetValue(control.Key, out var reading))
        {
            reading = _pending.TryGetValue(control.Key, out var value)
                ? new ControlReading(value, true, null)
                : SettingsModel.Read(control, Store.Find(control.Key));
            _shown[control.Key] = reading;
        }
        return reading;
    }

    /// <summary>Records an edit for the next <see cref="Save"/>; a value equal to what is shown is no edit.</summary>
    public void Set(SettingControl control, ControlValue value)
    {
        if (Current(control).Value == value && Current(control).Warning is null)
            return;
        // Fails here, not at save time, for a value the key cannot hold.
        SettingsModel.Encode(control, value);
        _pending[control.Key] = value;
        _shown.Remove(control.Key);
        Version++;
    }

    /// <summary>Saves the edits made since the last save, all at once; false when the file could not be written.</summary>
    public bool Save()
    {
        if (_pending.Count == 0)
            return true;
        Store.StartEditing();
        foreach (var (key, value) in _pending)
            Store.Put(key, SettingsModel.Encode(Model[key], value));
        _pending.Clear();
        var saved = Store.FinishEditing();
        // The save merged in what others changed meanwhile.
        Forget();
        return saved;
    }

    /// <summary>Takes in changes made outside (the command line, an editor, a wallpaper); the keys that changed.</summary>
    public IReadOnlyList<string> Reload()
    {
        var changed = Store.Reload();
        if (changed.Count > 0)
            Forget();
        return changed;
    }

    /// <summary>
    /// Follows the preference file from now on: outside changes are noticed in the background and
    /// taken in by <see cref="TakeOutsideChanges"/>, on the caller's thread.
    /// </summary>
    public void FollowFile()
    {
        if (_watcher != null)
            return;
        try
        {
            // The watch needs the folder; a first save would make it anyway.
            SharedFolder.Create(Paths.ConfigDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The watcher says why it can only poll.
        }
        _watcher = new PreferenceFileWatcher(Paths.PreferencesFile, () => _fileChanged = true, true, s_pollInterval, s_debounce, Notice);
    }

    /// <summary>Reloads the file when the watch saw it change since the last call; the keys that changed, none at all otherwise.</summary>
    public IReadOnlyList<string> TakeOutsideChanges()
    {
        if (!_fileChanged)
            return [];
        _fileChanged = false;
        return Reload();
    }

    /// <summary>
    /// Clears the store and tells running wallpapers to start over from the defaults; how many were told.
    /// Edits not saved yet are dropped: the user asked for the defaults.
    /// </summary>
    public int ResetToDefaults()
    {
        _pending.Clear();
        Store.ClearAll();
        Forget();
        try
        {
            return ControlChannel.Send(Paths.ControlDir, AndroidPreferences.ResetEventName).Told;
        }
        catch (IOException)
        {
            // A folder no wallpaper would listen in: there is none there to tell.
            return 0;
        }
    }

    private void Forget()
    {
        _shown.Clear();
        Version++;
    }

    private void Notice(string message)
    {
        if (!_notices.Contains(message))
            _notices.Add(message);
    }

    public void Dispose() => _watcher?.Dispose();
}
