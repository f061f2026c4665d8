using System.Text;
using Maelstra.Desktop.Files;
using Maelstra.Platform.Host;

namespace Maelstra.Desktop.Host;

/// <summary>
/// The typed preference store in one JSON object file: true/false is a bool, a whole number an int, text a
/// string. Every save is atomic and merges into what is on disk at that moment, so edits made meanwhile
/// by the settings screen, the command line or a text editor are kept, not overwritten. The file's
/// format is <see cref="JsonObjectCodec"/>'s, a <see cref="FileLock"/> beside it keeps two savers
/// apart, and a file that cannot be used is set aside by <see cref="BrokenFile"/>.
/// </summary>
public sealed class PreferenceStore
{
    // Savers hold the lock for milliseconds, and a lock dies with its process: a long wait means a
    // saver is stuck, and then failing the save beats saving without the lock and losing a key.
    private static readonly TimeSpan s_lockPatience = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan s_lockNotice = TimeSpan.FromSeconds(2);

    private readonly object _gate = new();
    private readonly Action<string> _warn;
    private readonly bool _setAsideUnreadable;
    private Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private Dictionary<string, StoredValue>? _pending;
    private readonly List<string> _outsideChanges = [];
    private byte[]? _lastSeen;
    private string? _lastComplaint;

    // The encoding the file was found in; a file an editor saved as UTF-16 or with a byte-order mark
    // is written back the same way.
    private Encoding? _fileEncoding;

    /// <summary>
    /// Opens the store; a file that is not valid JSON is moved aside and the store starts empty. A store
    /// opened <paramref name="readOnly"/> changes nothing on disk: it reports a broken file and shows the defaults.
    /// One opened to <paramref name="setAsideUnreadable"/> files moves aside one it cannot read at all too:
    /// what a reset does, which must get the user back to the defaults whatever the file became.
    /// </summary>
    /// <exception cref="UnreadableFileException">The path holds no regular file, or one far too big for preferences.</exception>
    public PreferenceStore(string filePath, Action<string>? warn = null, bool readOnly = false, bool setAsideUnreadable = false)
    {
        FilePath = Path.GetFullPath(filePath);
        _warn = warn ?? (_ => { });
        ReadOnly = readOnly;
        _setAsideUnreadable = setAsideUnreadable && !readOnly;
        if (!readOnly)
            AtomicFile.RemoveStaleTemporaries(FilePath);
        TakeInFile();
    }

    public string FilePath { get; }

    /// <summary>True for a store that only looks: it saves nothing and moves nothing.</summary>
    public bool ReadOnly { get; }

    /// <summary>True when the last save was refused because the file would have grown past what the store reads back.</summary>
    public bool LastSaveWasTooBig { get; private set; }

    private string LockPath => FilePath + ".lock";

    /// <summary>True when a save has taken in changes made outside that <see cref="Reload"/> has not reported yet.</summary>
    public bool HasUnreportedChanges
    {
        get
        {
            lock (_gate)
                return _outsideChanges.Count > 0;
        }
    }

    // ---- reads ----

    public bool GetBool(string key, bool defaultValue) => Read(key, PreferenceType.Bool) is { } v ? (bool)v.Value! : defaultValue;

    public int GetInt(string key, int defaultValue) => Read(key, PreferenceType.Int) is { } v ? (int)v.Value! : defaultValue;

    public string GetString(string key, string defaultValue) => Read(key, PreferenceType.String) is { } v ? (string)v.Value! : defaultValue;

    /// <summary>The stored value of a key, whatever its type; null when absent.</summary>
    public StoredValue? Find(string key)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var v) ? v : null;
    }

    /// <summary>Every stored key and value, in file order.</summary>
    public IReadOnlyList<KeyValuePair<string, StoredValue>> Entries()
    {
        lock (_gate)
            return _values.ToList();
    }

    private StoredValue? Read(string key, PreferenceType type)
    {
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var value))
                return null;
            // A value stored as another type is never converted.
            if (value.Type != type)
                throw new PreferenceTypeException(key, type.Name(), value.TypeName);
            return value;
        }
    }

    // ---- writes ----

    public bool StartEditing()
    {
        lock (_gate)
            _pending = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        return true;
    }

    public bool Put(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Text the file cannot hold would make every later save fail: refuse it here, once.
        if (!JsonObjectCodec.IsWellFormed(key) || value.Value is string text && !JsonObjectCodec.IsWellFormed(text))
        {
            _warn($"not storing {Printable.Quote(key)}: its name or value is not valid Unicode text");
            return false;
        }
        lock (_gate)
            (_pending ??= new Dictionary<string, StoredValue>(StringComparer.Ordinal))[key] = value;
        return true;
    }

    /// <summary>Saves the edits since <see cref="StartEditing"/>; they are on disk when this returns.</summary>
    public bool FinishEditing()
    {
        lock (_gate)
        {
            var edits = _pending;
            _pending = null;
            if (edits is null || edits.Count == 0)
                return true;
            return Save(edits, clear: false);
        }
    }

    /// <summary>Removes every stored preference at once.</summary>
    public bool ClearAll()
    {
        lock (_gate)
        {
            _pending = null;
            _outsideChanges.Clear();
            return Save(null, clear: true);
        }
    }

    /// <summary>Removes one key; true when it was stored.</summary>
    public bool Remove(string key)
    {
        lock (_gate)
        {
            if (!_values.ContainsKey(key))
                return false;
            return Save(null, clear: false, remove: key);
        }
    }

    /// <summary>
    /// Takes the file as it is now for the store's whole content, with no change events owed: what a
    /// reset that another process already carried out leaves to do.
    /// </summary>
    public void TakeInFile()
    {
        lock (_gate)
        {
            _pending = null;
            _outsideChanges.Clear();
            _values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
            _fileEncoding = null;
            byte[]? bytes;
            try
            {
                bytes = ReadFile();
            }
            catch (UnreadableFileException e) when (_setAsideUnreadable)
            {
                SetAside(e.Problem);
                return;
            }
            if (bytes is null || JsonObjectCodec.IsBlank(bytes))
            {
                _lastSeen = bytes;
                return;
            }
            if (JsonObjectCodec.TryParse<StoredValue>(bytes, out var values, out var encoding, out var error))
            {
                _values = values;
                _fileEncoding = encoding;
                _lastSeen = bytes;
                return;
            }
            SetAside($"is not valid JSON ({error})");
        }
    }

    private bool Save(Dictionary<string, StoredValue>? edits, bool clear, string? remove = null)
    {
        LastSaveWasTooBig = false;
        if (ReadOnly)
        {
            _warn($"not saving {FilePath}: the store was opened only to read");
            return false;
        }
        var folder = Path.GetDirectoryName(FilePath)!;
        if (CreateFolder(folder) is { } problem)
        {
            _warn(problem);
            return false;
        }
        using var fileLock = FileLock.Acquire(LockPath, s_lockPatience, s_lockNotice,
            () => _warn($"waiting for another process to finish saving the preferences (it holds {LockPath})"), out var lockProblem);
        if (fileLock is null)
        {
            _warn($"could not save the preferences: {lockProblem}");
            return false;
        }
        try
        {
            // Before anything is read through a link that the save would refuse to write through.
            AtomicFile.ResolveTarget(FilePath);
        }
        catch (IOException e)
        {
            _warn($"could not save {FilePath}: {Printable.Reason(e)}");
            return false;
        }
        Dictionary<string, StoredValue> next;
        if (clear)
            next = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        else
        {
            try
            {
                next = ReadCurrent();
            }
            catch (UnreadableFileException e)
            {
                _warn($"could not save: {e.Message}");
                return false;
            }
            // Changes made outside since this store last looked are kept and still owed as change events,
            // except on keys this save overwrites.
            foreach (var key in Differences(_values, next))
                if ((edits is null || !edits.ContainsKey(key)) && key != remove && !_outsideChanges.Contains(key))
                    _outsideChanges.Add(key);
            if (edits != null)
                foreach (var (key, value) in edits)
                    next[key] = value;
            if (remove != null)
                next.Remove(remove);
        }

        var bytes = JsonObjectCodec.Encode(JsonObjectCodec.Serialize(next), _fileEncoding);
        if (bytes.Length > RegularFile.DefaultMaxBytes)
        {
            // Saved, it could not be read back: every later look and save would fail.
            LastSaveWasTooBig = true;
            _warn($"not saving: {FilePath} would grow to {RegularFile.FormatSize(bytes.Length)}, past the {RegularFile.FormatSize(RegularFile.DefaultMaxBytes)} it can be read back at; the file is unchanged");
            return false;
        }
        _values = next;
        try
        {
            AtomicFile.Write(FilePath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The wallpaper goes on with the new values; only their persistence failed.
            _warn($"could not save {FilePath}: {Printable.Reason(e)}");
            return false;
        }
        _lastSeen = bytes;
        return true;
    }

    /// <summary>Null when the folder exists or was made, else the line that says why not.</summary>
    private static string? CreateFolder(string folder)
    {
        try
        {
            SharedFolder.Create(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            for (var dir = folder; !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
                if (File.Exists(dir))
                    return $"could not save the preferences: {dir} is a file, where a folder should be; move it away or give --config DIR";
            return $"could not save the preferences: cannot create the folder {folder} ({Printable.Reason(e)})";
        }
    }

    /// <summary>What is on disk now, for a save to merge into; a broken file is moved aside first.</summary>
    private Dictionary<string, StoredValue> ReadCurrent()
    {
        var bytes = ReadFile();
        if (bytes is null || JsonObjectCodec.IsBlank(bytes))
        {
            _fileEncoding = null;
            return new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        }
        if (JsonObjectCodec.TryParse<StoredValue>(bytes, out var values, out var encoding, out var error))
        {
            _fileEncoding = encoding;
            return values;
        }
        SetAside($"is not valid JSON ({error})");
        return new Dictionary<string, StoredValue>(_values, StringComparer.Ordinal);
    }

    // ---- outside changes ----

    /// <summary>
    /// Takes in the file as it is now and returns the keys whose stored value changed since this store
    /// last read or wrote it: its own saves are not changes. A file that is not valid JSON, or empty
    /// (editors truncate before they write), is left for the next look.
    /// </summary>
    public IReadOnlyList<string> Reload()
    {
        lock (_gate)
        {
            var changed = new List<string>(_outsideChanges);
            _outsideChanges.Clear();
            byte[]? bytes;
            try
            {
                bytes = ReadFile();
            }
            catch (UnreadableFileException e)
            {
                Complain(e.Message + "; keeping the current preferences until it is");
                return changed;
            }
            if (bytes != null && _lastSeen != null && bytes.AsSpan().SequenceEqual(_lastSeen))
                return changed;
            Dictionary<string, StoredValue> next;
            if (bytes is null)
                next = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
            else if (JsonObjectCodec.IsBlank(bytes))
                return changed;
            else if (!JsonObjectCodec.TryParse<StoredValue>(bytes, out next, out var encoding, out var error))
            {
                Complain($"{FilePath} is not valid JSON ({error}); keeping the current preferences until it is fixed");
                return changed;
            }
            else
                _fileEncoding = encoding;
            _lastComplaint = null;
            foreach (var key in Differences(_values, next))
                if (!changed.Contains(key))
                    changed.Add(key);
            _values = next;
            _lastSeen = bytes;
            return changed;
        }
    }

    /// <summary>Warns once about a file that stays unreadable, not at every look.</summary>
    private void Complain(string message)
    {
        if (_lastComplaint == message)
            return;
        _lastComplaint = message;
        _warn(message);
    }

    private static IEnumerable<string> Differences(Dictionary<string, StoredValue> before, Dictionary<string, StoredValue> after)
    {
        foreach (var (key, value) in after)
            if (!before.TryGetValue(key, out var old) || old != value)
                yield return key;
        foreach (var key in before.Keys)
            if (!after.ContainsKey(key))
                yield return key;
    }

    // ---- the file ----

    private byte[]? ReadFile() => RegularFile.ReadIfExists(FilePath, "the preference file");

    /// <summary>Moves an unreadable file aside (a read-only store only reports it); the store then starts from the defaults.</summary>
    /// <param name="problem">What is wrong with the file, said after its path: "is not valid JSON (...)".</param>
    private void SetAside(string problem)
    {
        _lastSeen = null;
        BrokenFile.SetAside(FilePath, problem, ReadOnly, _warn);
    }
}
