using System.Globalization;
using System.Runtime.InteropServices;
using Maelstra.Desktop.Files;
using Maelstra.Desktop.Native;
using Microsoft.Win32.SafeHandles;
using System.Text;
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

    // Savers hold the lock for milliseconds, and a lock dies with its process: a long wait means a
    // saver is stuck, and then failing the save beats saving without the lock and losing a key.
    private static readonly TimeSpan s_lockPatience = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan s_lockNotice = TimeSpan.FromSeconds(2);

    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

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
        if (!IsWellFormed(key) || value.Value is string text && !IsWellFormed(text))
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
            if (bytes is null || IsBlank(bytes))
            {
                _lastSeen = bytes;
                return;
            }
            if (TryParse(bytes, out var values, out var encoding, out var error))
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
        using var fileLock = FileLock.Acquire(LockPath, s_lockPatience, s_lockNotice, _warn);
        if (fileLock is null)
            return false;
        try
        {
            // Before anything is read through a link that the save would refuse to write through.
            AtomicFile.ResolveTarget(FilePath);
        }
        catch (IOException e)
        {
            _warn($"could not save {FilePath}: {Reason(e)}");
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

        var bytes = Encode(Serialize(next), _fileEncoding);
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
            _warn($"could not save {FilePath}: {Reason(e)}");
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
            return $"could not save the preferences: cannot create the folder {folder} ({Reason(e)})";
        }
    }

    /// <summary>Why a file operation failed, as a person would say it.</summary>
    private static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        _ => Printable.Escape(e.Message),
    };

    /// <summary>What is on disk now, for a save to merge into; a broken file is moved aside first.</summary>
    private Dictionary<string, StoredValue> ReadCurrent()
    {
        var bytes = ReadFile();
        if (bytes is null || IsBlank(bytes))
        {
            _fileEncoding = null;
            return new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        }
        if (TryParse(bytes, out var values, out var encoding, out var error))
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
            else if (IsBlank(bytes))
                return changed;
            else if (!TryParse(bytes, out next, out var encoding, out var error))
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

    // ---- file format ----

    private byte[]? ReadFile() => RegularFile.ReadIfExists(FilePath, "the preference file");

    private static bool IsBlank(byte[] bytes) => bytes.AsSpan().IndexOfAnyExcept(" \t\r\n"u8) < 0;

    /// <summary>
    /// Parses the file's bytes: UTF-8, with or without a byte-order mark, or UTF-16 or UTF-32 with one.
    /// Anything the writer could not save back (text that is not valid Unicode) counts as broken.
    /// </summary>
    internal static bool TryParse(byte[] bytes, out Dictionary<string, StoredValue> values, out Encoding? encoding, out string error)
    {
        values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        if (!TryDecode(bytes, out var utf8, out encoding))
        {
            error = encoding is null ? "it is not valid UTF-8 text" : $"it is not valid {encoding.WebName} text";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(utf8, s_readOptions);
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
            error = Printable.Escape(e.Message);
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // A \u escape that leaves half a surrogate pair: no text can hold it.
            error = "a text in it is not valid Unicode (an unpaired \\u surrogate escape)";
            return false;
        }
    }

    /// <summary>The file as UTF-8 without a byte-order mark; <paramref name="encoding"/> is null for plain UTF-8.</summary>
    private static bool TryDecode(byte[] bytes, out ReadOnlyMemory<byte> utf8, out Encoding? encoding)
    {
        ReadOnlySpan<byte> b = bytes;
        // Four-byte marks first: the UTF-32 little-endian mark begins like the UTF-16 one.
        encoding = b switch
        {
            [0xEF, 0xBB, 0xBF, ..] => new UTF8Encoding(true, true),
            [0xFF, 0xFE, 0x00, 0x00, ..] => new UTF32Encoding(bigEndian: false, byteOrderMark: true, throwOnInvalidCharacters: true),
            [0x00, 0x00, 0xFE, 0xFF, ..] => new UTF32Encoding(bigEndian: true, byteOrderMark: true, throwOnInvalidCharacters: true),
            [0xFF, 0xFE, ..] => new UnicodeEncoding(bigEndian: false, byteOrderMark: true, throwOnInvalidBytes: true),
            [0xFE, 0xFF, ..] => new UnicodeEncoding(bigEndian: true, byteOrderMark: true, throwOnInvalidBytes: true),
            _ => null,
        };
        utf8 = bytes;
        if (encoding is null)
            return System.Text.Unicode.Utf8.IsValid(b);
        var mark = encoding.Preamble.Length;
        if (encoding is UTF8Encoding)
        {
            utf8 = bytes.AsMemory(mark);
            return System.Text.Unicode.Utf8.IsValid(b[mark..]);
        }
        try
        {
            utf8 = s_strictUtf8.GetBytes(encoding.GetString(bytes, mark, bytes.Length - mark));
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The saved bytes in the file's own encoding, its byte-order mark included.</summary>
    private static byte[] Encode(byte[] utf8, Encoding? encoding)
    {
        if (encoding is null)
            return utf8;
        var text = s_strictUtf8.GetString(utf8);
        return [.. encoding.Preamble, .. encoding.GetBytes(text)];
    }

    private static bool IsWellFormed(string text)
    {
        try
        {
            s_strictUtf8.GetByteCount(text);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static StoredValue FromJson(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.True => StoredValue.Of(true),
        JsonValueKind.False => StoredValue.Of(false),
        JsonValueKind.String => StoredValue.Of(e.GetString()!),
        JsonValueKind.Number when e.TryGetInt32(out var i) => StoredValue.Of(i),
        _ => StoredValue.Unusable(Canonical(e), Kind(e)),
    };

    /// <summary>A value as plain JSON: the comments and trailing commas a hand edit may hold are dropped, so it can be saved.</summary>
    private static string Canonical(JsonElement e)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = s_writeOptions.Encoder }))
            e.WriteTo(writer);
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => "a number that is not a 32-bit integer",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        JsonValueKind.String => "a string",
        _ => "a bool",
    };

    internal static byte[] Serialize(Dictionary<string, StoredValue> values)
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

    /// <summary>
    /// Moves an unreadable file aside, so that nothing the user wrote is lost when the store saves. Only
    /// the entry in the preference folder is ever renamed: a link is set aside as a link and the file it
    /// points to stays where and as it is, for it may be anyone's file. A read-only store moves nothing.
    /// </summary>
    /// <param name="problem">What is wrong with the file, said after its path: "is not valid JSON (...)".</param>
    private void SetAside(string problem)
    {
        _lastSeen = null;
        var linkTarget = LinkTarget(FilePath);
        var what = linkTarget is null ? FilePath : $"{FilePath} (a link to {linkTarget})";
        if (ReadOnly)
        {
            _warn($"{what} {problem}; showing the defaults and leaving the file as it is");
            return;
        }
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            var aside = FilePath + ".bad-" + stamp;
            for (var n = 2; Path.Exists(aside) || LinkTarget(aside) is not null; n++)
                aside = $"{FilePath}.bad-{stamp}-{n}";
            // rename(2) moves the directory entry itself, so a link moves as a link.
            if (RegularFile.StatusOf(FilePath) is { Kind: RegularFile.FileKind.Directory })
                Directory.Move(FilePath, aside);
            else
                File.Move(FilePath, aside);
            _warn(linkTarget is null
                ? $"{FilePath} {problem}; moved it to {aside} and started from the defaults"
                : $"{what} {problem}; moved the link to {aside}, left {linkTarget} untouched and started from the defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _warn($"{what} {problem} and could not be moved aside ({Reason(e)}); using the defaults");
        }
    }

    /// <summary>Where the link at <paramref name="path"/> points, or null when it is no link.</summary>
    private static string? LinkTarget(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// An advisory lock (flock) on a file beside the preferences, so that two processes never merge and
    /// save at once. The kernel drops it when its holder dies, so a killed saver never blocks the next.
    /// </summary>
    private sealed class FileLock(SafeFileHandle handle) : IDisposable
    {
        private const int LockExclusive = 2;
        private const int LockNonBlocking = 4;
        private const int WouldBlock = 11;

        /// <summary>The held lock, or null (with a warning) when it could not be had: then nothing may be saved.</summary>
        public static FileLock? Acquire(string path, TimeSpan patience, TimeSpan notice, Action<string> warn)
        {
            SafeFileHandle handle;
            try
            {
                // Opened by hand: .NET's own open takes a shared flock of its own that would fight this one.
                var (fd, errno) = SharedFolder.OpenLockFile(path);
                if (fd < 0)
                {
                    warn($"could not save the preferences: cannot open the lock file {path} ({errno switch
                    {
                        13 or 1 => "permission denied",
                        21 => "it is a folder",
                        Posix.ELOOP => "it is a link, which is not followed; remove it",
                        _ => $"error {errno}",
                    }})");
                    return null;
                }
                handle = new SafeFileHandle(fd, ownsHandle: true);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                warn($"could not save the preferences: this system cannot lock {path}");
                return null;
            }
            var start = DateTime.UtcNow;
            var noticed = false;
            while (true)
            {
                var result = Posix.flock((int)handle.DangerousGetHandle(), LockExclusive | LockNonBlocking);
                if (result == 0)
                    return new FileLock(handle);
                var errno = Marshal.GetLastPInvokeError();
                var waited = DateTime.UtcNow - start;
                if (errno != WouldBlock || waited >= patience)
                {
                    handle.Dispose();
                    warn(errno == WouldBlock
                        ? $"could not save the preferences: another process has held the lock {path} for {patience.TotalSeconds:0} s; try again once it has finished"
                        : $"could not save the preferences: cannot lock {path} (error {errno})");
                    return null;
                }
                if (!noticed && waited >= notice)
                {
                    noticed = true;
                    warn($"waiting for another process to finish saving the preferences (it holds {path})");
                }
                Thread.Sleep(2);
            }
        }

        public void Dispose() => handle.Dispose();
    }
}
