namespace Maelstra.Wallpaper;

/// <summary>
/// Opens the settings screen after a quick run of taps anywhere on the screen: by default two taps with
/// at most 0.25 s between them. The controller switches it to the long gesture (three taps, 0.75 s).
/// </summary>
public sealed class OpenPreferences : Component
{
    /// <summary>Name of a known screen to open; empty opens the default settings screen.</summary>
    public string _settingsActivityClassName = "";

    /// <summary>Ignore taps in the host's preview, where a tap is meant for the preview's own buttons.</summary>
    public bool _disableInPreview = true;

    /// <summary>The gesture; the controller sets both from the tap preference at start.</summary>
    [WorkingState] public int _numberOfTaps = 2;
    [WorkingState] public float _maxTimeBetweenTaps = 0.25f;

    /// <summary>Real seconds since start of the previous counted tap; 0 when none.</summary>
    [WorkingState] public float _lastTapTime;

    [WorkingState] public int _currentTaps;

    protected internal override void Update()
    {
        if (_disableInPreview && Engine.Host.IsPreview)
            return;
        // Real time: the gesture must not speed up or stall with the engine's time scale or frame clamp.
        var now = Time.RealtimeSinceStartup;
        if (now - _lastTapTime > _maxTimeBetweenTaps)
        {
            _lastTapTime = 0f;
            _currentTaps = 0;
        }
        var input = Engine.Input;
        var tapped = input.GetMouseButtonDown(0) || (input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began);
        if (!tapped)
            return;
        _lastTapTime = now;
        _currentTaps++;
        if (_currentTaps >= _numberOfTaps)
        {
            _lastTapTime = 0f;
            _currentTaps = 0;
            DoAction();
        }
    }

    /// <summary>Opens the settings, if the user allows the gesture to.</summary>
    public void DoAction()
    {
        if (!AndroidPreferences.instance.openSettings)
            return;
        if (string.IsNullOrEmpty(_settingsActivityClassName))
            Engine.Host.OpenDefaultSettingsActivity();
        else
            Engine.Host.OpenActivity(_settingsActivityClassName);
    }

    public void ResetTimer()
    {
        _lastTapTime = 0f;
        _currentTaps = 0;
    }
}
