/*
 * Stands in for the platform host in tests, keeping settings in memory. Writes are staged between
 * StartEditing and FinishEditing and reach Store only on finish, so a read during an edit still
 * returns the old value. Storing a value raises no event: a test that wants listeners to react
 * calls the matching Raise method itself.
 */
using Maelstra.Platform.Host;

namespace Maelstra.Tests.Support;

/// <summary>A host whose store is a dictionary; tests raise its events and read back what it was asked to do.</summary>
public sealed class MemoryHostBridge : IHostBridge
{
    /// <summary>
    /// Values put since the last finish; a key put twice keeps only the later value.
    /// </summary>
    private readonly Dictionary<string, object> _pending = [];
    private bool _editing;

    /// <summary>What is persisted: bool, int or string values by key.</summary>
    public Dictionary<string, object> Store { get; } = [];

    public int CommitCount { get; private set; }

    public int ClearCount { get; private set; }

    public List<string> OpenedActivities { get; } = [];

    public int DefaultSettingsOpened { get; private set; }

    public bool IsPreview { get; set; }

    public event Action<string>? PreferenceChanged;
    public event Action<string, string>? CustomEvent;
    public event Action<bool>? VisibilityChanged;
    public event Action<int, int>? DesiredSizeChanged;

    public bool GetBool(string key, bool defaultValue) => Get(key, defaultValue, "bool");

    public int GetInt(string key, int defaultValue) => Get(key, defaultValue, "int");

    public string GetString(string key, string defaultValue) => Get(key, defaultValue, "string");

    private T Get<T>(string key, T defaultValue, string typeName)
    {
        if (!Store.TryGetValue(key, out var value))
            return defaultValue;
        // A missing key gives the default, but a stored value of another type throws: GetInt on a
        // key holding "5" reports expected int, found string.
        return value is T typed ? typed : throw new PreferenceTypeException(key, typeName, TypeName(value));
    }

    private static string TypeName(object value) => value switch
    {
        bool => "bool",
        int => "int",
        _ => "string",
    };

    public bool StartEditing()
    {
        _editing = true;
        return true;
    }

    public bool PutInt(string key, int value) => Put(key, value);

    public bool PutString(string key, string value) => Put(key, value);

    private bool Put(string key, object value)
    {
        // Enforces the call order: a put needs StartEditing first, and again after each
        // FinishEditing.
        if (!_editing)
            throw new InvalidOperationException($"put of '{key}' outside start and finish editing");
        _pending[key] = value;
        return true;
    }

    public bool FinishEditing()
    {
        // Merges into Store, so keys not put in this edit keep their values. The commit is counted
        // even when nothing was staged.
        foreach (var (key, value) in _pending)
            Store[key] = value;
        _pending.Clear();
        _editing = false;
        CommitCount++;
        return true;
    }

    public void ClearAll()
    {
        // Empties only the persisted values; staged ones stay in _pending.
        Store.Clear();
        ClearCount++;
    }

    public void OpenActivity(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        OpenedActivities.Add(className);
    }

    public void OpenDefaultSettingsActivity() => DefaultSettingsOpened++;

    public void RaisePreferenceChanged(string key) => PreferenceChanged?.Invoke(key);

    public void RaiseCustomEvent(string name, string data) => CustomEvent?.Invoke(name, data);

    public void RaiseVisibility(bool visible) => VisibilityChanged?.Invoke(visible);

    public void RaiseDesiredSize(int width, int height) => DesiredSizeChanged?.Invoke(width, height);
}
