using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Maelstra.Platform.Host;

namespace Maelstra.Desktop.Host;

/// <summary>
/// The typed preference store in one JSON object file: true/false is a bool, a whole number an int, text a
/// string. Every save is atomic and merges into what is on disk at that moment, so edits made meanwhile
/// by the settings screen, the command line or a text editor are kept, not overwritten.
/// </summary>
public sealed class PreferenceStore
{
    private static readonly JsonDocumentOptions s_readOptions = new()
    {
        // People edit this file by hand.
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly JsonWriterOptions s_writeOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly TimeSpan s_lockTimeout = TimeSpan.FromSeconds(2);

    private readonly object _gate = new();
    private readonly Action<string> _warn;
    private Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private Dictionary<string, StoredValue>? _pending;
    private readonly List<string> _outsideChanges = [];
    private byte[]? _lastSeen;
    private string? _lastComplaint;

    /// <summary>Opens the store; a file that is not valid JSON is moved aside and the store starts empty.</summary>
    public PreferenceStore(string filePath, Action<string>? warn = null)
    {
        FilePath = Path.GetFullPath(filePath);
        _warn = warn ?? (_ => { });
        AtomicFile.RemoveStaleTemporaries(FilePath);
        var bytes = ReadFile();
        if (bytes is null || IsBlank(bytes))
        {
            _lastSeen = bytes;
            return;
        }
        if (TryParse(bytes, out var values, out var error))
        {
            _values = values;
            _lastSeen = bytes;
            return;
        }
        SetAside(error);
    }

    public string FilePath { get; }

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

    private bool Save(Dictionary<string, StoredValue>? edits, bool clear, string? remove = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        using var fileLock = FileLock.Acquire(LockPath, s_lockTimeout, _warn);
        Dictionary<string, StoredValue> next;
        if (clear)
            next = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        else
        {
            next = ReadCurrent();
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

        var bytes = Serialize(next);
        _values = next;
        try
        {
            AtomicFile.Write(FilePath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The wallpaper goes on with the new values; only their persistence failed.
            _warn($"could not save {FilePath}: {e.Message}");
            return false;
        }
        _lastSeen = bytes;
        return true;
    }

    /// <summary>What is on disk now, for a save to merge into; a broken file is moved aside first.</summary>
    private Dictionary<string, StoredValue> ReadCurrent()
    {
        var bytes = ReadFile();
        if (bytes is null || IsBlank(bytes))
            return new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        if (TryParse(bytes, out var values, out var error))
            return values;
        SetAside(error);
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
            var bytes = ReadFile();
            if (bytes != null && _lastSeen != null && bytes.AsSpan().SequenceEqual(_lastSeen))
                return changed;
            Dictionary<string, StoredValue> next;
            if (bytes is null)
                next = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
            else if (IsBlank(bytes))
                return changed;
            else if (!TryParse(bytes, out next, out var error))
            {
                if (_lastComplaint != error)
                {
                    _lastComplaint = error;
                    _warn($"{FilePath} is not valid JSON ({error}); keeping the current preferences until it is fixed");
                }
                return changed;
            }
            _lastComplaint = null;
            foreach (var key in Differences(_values, next))
                if (!changed.Contains(key))
                    changed.Add(key);
            _values = next;
            _lastSeen = bytes;
            return changed;
        }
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

    // ---- file format ----

    private byte[]? ReadFile()
    {
        try
        {
            return File.ReadAllBytes(FilePath);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    private static bool IsBlank(byte[] bytes) => bytes.AsSpan().IndexOfAnyExcept(" \t\r\n"u8) < 0;

    private static bool TryParse(byte[] bytes, out Dictionary<string, StoredValue> values, out string error)
    {
        values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(bytes, s_readOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = $"the top level is {Kind(doc.RootElement)}, not an object";
                return false;
            }
            foreach (var property in doc.RootElement.EnumerateObject())
                values[property.Name] = FromJson(property.Value);
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    private static StoredValue FromJson(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.True => StoredValue.Of(true),
        JsonValueKind.False => StoredValue.Of(false),
        JsonValueKind.String => StoredValue.Of(e.GetString()!),
        JsonValueKind.Number when e.TryGetInt32(out var i) => StoredValue.Of(i),
        _ => StoredValue.Unusable(e.GetRawText(), Kind(e)),
    };

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => "a number that is not a 32-bit integer",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        JsonValueKind.String => "a string",
        _ => "a bool",
    };

    private static byte[] Serialize(Dictionary<string, StoredValue> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, s_writeOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values)
            {
                switch (value.Value)
                {
                    case bool b:
                        writer.WriteBoolean(key, b);
                        break;
                    case int i:
                        writer.WriteNumber(key, i);
                        break;
                    case string s:
                        writer.WriteString(key, s);
                        break;
                    default:
                        writer.WritePropertyName(key);
                        writer.WriteRawValue(value.RawJson!, skipInputValidation: false);
                        break;
                }
            }
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Moves an unreadable file aside, so that nothing the user wrote is lost when the store saves.</summary>
    private void SetAside(string error)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = FilePath + ".bad-" + stamp;
        for (var n = 2; File.Exists(aside); n++)
            aside = $"{FilePath}.bad-{stamp}-{n}";
        try
        {
            File.Move(FilePath, aside);
            _warn($"{FilePath} is not valid JSON ({error}); moved it to {aside} and started from the defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _warn($"{FilePath} is not valid JSON ({error}) and could not be moved aside ({e.Message}); using the defaults");
        }
        _lastSeen = null;
    }

    /// <summary>An advisory lock beside the file, so that two processes never merge and save at once.</summary>
    private sealed class FileLock(FileStream? stream) : IDisposable
    {
        public static FileLock Acquire(string path, TimeSpan timeout, Action<string> warn)
        {
            var deadline = DateTime.UtcNow + timeout;
            while (true)
            {
                try
                {
                    return new FileLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
                }
                catch (IOException) when (DateTime.UtcNow < deadline)
                {
                    Thread.Sleep(5);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    warn($"could not lock {path} ({e.Message}); saving without the lock");
                    return new FileLock(null);
                }
            }
        }

        public void Dispose() => stream?.Dispose();
    }
}
