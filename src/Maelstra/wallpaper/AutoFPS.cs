using Maelstra.Platform.Gestures;

namespace Maelstra.Wallpaper;

/// <summary>
/// With frame-rate optimisation on, drops the target frame rate to <see cref="minFPS"/> while the user
/// touches the screen (or holds Back or Menu), and climbs back to the preference's rate one frame per
/// frame once <see cref="timeToUpFPS"/> seconds have passed since a finger was lifted.
/// </summary>
public sealed class AutoFPS : Component
{
    public bool startUPFrames;
    public int minFPS;
    public float timeToUpFPS;

    private FingerHandlers? _handlers;

    protected internal override void OnEnable() => (_handlers ??= new FingerHandlers(OnFingerDown, null, OnFingerUp)).Subscribe(Engine.Fingers);

    protected internal override void OnDisable() => _handlers?.Unsubscribe(Engine.Fingers);

    public void OnFingerDown(Finger finger)
    {
        if (AndroidPreferences.instance.optimiseFPS)
            Lower();
    }

    public void OnFingerUp(Finger finger)
    {
        // Earlier pending starts stay: two fingers lifted schedule two.
        if (AndroidPreferences.instance.optimiseFPS)
            CallLater(nameof(StartUpFPS), timeToUpFPS);
    }

    public void StartUpFPS() => startUPFrames = true;

    protected internal override void Update()
    {
        var preferences = AndroidPreferences.instance;
        if (!preferences.optimiseFPS)
            return;
        if (startUPFrames && Engine.TargetFrameRate < preferences.fps)
            Engine.TargetFrameRate += (int)MathF.Ceiling(Time.SmoothDeltaTime);
        var input = Engine.Input;
        if (input.GetKeyDown(Key.Escape) || input.GetKey(Key.Escape) || input.GetKeyDown(Key.Menu) || input.GetKey(Key.Menu))
            Lower();
    }

    private void Lower()
    {
        CancelCalls(nameof(StartUpFPS));
        startUPFrames = false;
        Engine.TargetFrameRate = minFPS;
    }
}
