namespace Maelstra.Platform.Host;

/// <summary>
/// The wallpaper host: the user's preference store, host events, the preview flag and the settings
/// screen. Events arrive on the engine's main thread.
/// </summary>
public interface IHostBridge
{
    /// <summary>The stored bool, or the default when absent; a value stored as another type throws <see cref="PreferenceTypeException"/>.</summary>
    bool GetBool(string key, bool defaultValue);

    int GetInt(string key, int defaultValue);

    string GetString(string key, string defaultValue);

    /// <summary>Writes are grouped between start and finish, and are persisted when finish returns.</summary>
    bool StartEditing();

    bool PutInt(string key, int value);

    bool PutString(string key, string value);

    bool FinishEditing();

    /// <summary>Removes every stored preference at once; reads right after it return their defaults.</summary>
    void ClearAll();

    event Action<string>? PreferenceChanged;

    /// <summary>A named command from the settings screen, with its data.</summary>
    event Action<string, string>? CustomEvent;

    event Action<bool>? VisibilityChanged;

    event Action<int, int>? DesiredSizeChanged;

    bool IsPreview { get; }

    /// <summary>Opens a known screen by class name; empty names are rejected.</summary>
    void OpenActivity(string className);

    void OpenDefaultSettingsActivity();
}

/// <summary>A stored preference read as a type it was not stored as.</summary>
public sealed class PreferenceTypeException(string key, string attemptedType, string? storedType = null)
    : Exception(storedType is null
        ? $"preference '{key}' cannot be read as {attemptedType}"
        : $"preference '{key}' is stored as {storedType}, not {attemptedType}")
{
    public string Key { get; } = key;

    public string AttemptedType { get; } = attemptedType;

    public string? StoredType { get; } = storedType;
}

/// <summary>No host attached: every read gives its default and every write or activity does nothing.</summary>
public sealed class NullHostBridge : IHostBridge
{
    public bool GetBool(string key, bool defaultValue) => defaultValue;
    public int GetInt(string key, int defaultValue) => defaultValue;
    public string GetString(string key, string defaultValue) => defaultValue;
    public bool StartEditing() => false;
    public bool PutInt(string key, int value) => false;
    public bool PutString(string key, string value) => false;
    public bool FinishEditing() => false;
    public void ClearAll() { }

    public event Action<string>? PreferenceChanged { add { } remove { } }
    public event Action<string, string>? CustomEvent { add { } remove { } }
    public event Action<bool>? VisibilityChanged { add { } remove { } }
    public event Action<int, int>? DesiredSizeChanged { add { } remove { } }

    public bool IsPreview => false;
    public void OpenActivity(string className) { }
    public void OpenDefaultSettingsActivity() { }
}
