using Maelstra.Desktop.Host;
using Maelstra.Wallpaper;

namespace Maelstra.Desktop.Settings;

/// <summary>
/// The settings screen's hold on the preference store: what each control shows now, edits waiting to
/// be saved, and the store's own notices (a file set aside, a save that failed). It saves through the
/// same store code as the wallpaper and the command line: one atomic, merged save for the edits of a
/// moment, so changes others made meanwhile to other keys survive.
/// </summary>
public sealed class SettingsEditor
{
    private readonly Dictionary<string, ControlValue> _pending = new(StringComparer.Ordinal);
    private readonly List<string> _notices = [];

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

    /// <summary>What the control shows: an edit not saved yet, else the stored value read as the control reads it.</summary>
    public ControlReading Current(SettingControl control) =>
        _pending.TryGetValue(control.Key, out var value)
            ? new ControlReading(value, true, null)
            : SettingsModel.Read(control, Store.Find(control.Key));

    /// <summary>Records an edit for the next <see cref="Save"/>; a value equal to what is shown is no edit.</summary>
    public void Set(SettingControl control, ControlValue value)
    {
        if (Current(control).Value == value && Current(control).Warning is null)
            return;
        // Fails here, not at save time, for a value the key cannot hold.
        SettingsModel.Encode(control, value);
        _pending[control.Key] = value;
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
        return Store.FinishEditing();
    }

    /// <summary>Takes in changes made outside (the command line, an editor, a wallpaper); the keys that changed.</summary>
    public IReadOnlyList<string> Reload() => Store.Reload();

    /// <summary>
    /// Clears the store and tells running wallpapers to start over from the defaults; how many were told.
    /// Edits not saved yet are dropped: the user asked for the defaults.
    /// </summary>
    public int ResetToDefaults()
    {
        _pending.Clear();
        Store.ClearAll();
        return ControlChannel.Send(Paths.ControlDir, AndroidPreferences.ResetEventName).Told;
    }

    private void Notice(string message)
    {
        if (!_notices.Contains(message))
            _notices.Add(message);
    }
}
