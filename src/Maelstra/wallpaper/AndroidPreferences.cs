using System.Globalization;
using Maelstra.Platform.Host;

namespace Maelstra.Wallpaper;

/// <summary>
/// The wallpaper's in-memory copy of the user's settings. It reads the host's store when it is created,
/// re-reads single keys when the host reports a change, and drives the controller from them.
/// </summary>
public sealed class AndroidPreferences : SingletonComponent<AndroidPreferences>, ISingletonComponent
{
    public const string DefaultRandomColorsList = PreferenceKeys.DefaultRandomColorsList;

    /// <summary>The six-digit RRGGBB texts of the custom colours' defaults, colour 1 first.</summary>
    public static IReadOnlyList<string> DefaultColorTexts => PreferenceKeys.DefaultColorTexts;

    public const string ResetEventName = "reset";

    /// <summary>
    /// The theme rotation stores its preset at most this often (seconds): a period of 0 would otherwise
    /// rewrite the store every frame. The newest preset is written when the time is up.
    /// </summary>
    public const float MinSecondsBetweenPresetWrites = 1f;

    // Key texts and defaults come from the key table; the scene may give the key fields other texts.
    public string fps_key = PreferenceKeys.Fps.Key;
    public string optimiseFPS_key = PreferenceKeys.OptimiseFps.Key;
    public string openSettings_key = PreferenceKeys.OpenSettings.Key;
    public string longOpenSettings_key = PreferenceKeys.LongOpenSettings.Key;
    public string randomColors_key = PreferenceKeys.RandomColors.Key;
    public string randomTimer_key = PreferenceKeys.RandomTimer.Key;
    public string randomColorsList_key = PreferenceKeys.RandomColorsList.Key;
    public string colorPredefined_key = PreferenceKeys.ColorPredefined.Key;
    public string customColors_key = PreferenceKeys.CustomColors.Key;
    public string color1_key = PreferenceKeys.Colors[0].Key;
    public string color2_key = PreferenceKeys.Colors[1].Key;
    public string color3_key = PreferenceKeys.Colors[2].Key;
    public string color4_key = PreferenceKeys.Colors[3].Key;
    public string color5_key = PreferenceKeys.Colors[4].Key;
    public string color6_key = PreferenceKeys.Colors[5].Key;
    public string color7_key = PreferenceKeys.Colors[6].Key;
    public string color8_key = PreferenceKeys.Colors[7].Key;
    public string additionalEmitters_key = PreferenceKeys.AdditionalEmitters.Key;
    public string fingersType_key = PreferenceKeys.FingersType.Key;
    public string fingersRecord_key = PreferenceKeys.FingersRecord.Key;

    // Held for the settings screen's sake; nothing reads them and a change under them does nothing.
    public string cameraMove_key = PreferenceKeys.UnreadKeys[0];
    public string cameraGyroMove_key = PreferenceKeys.UnreadKeys[1];
    public string gyroPower_key = PreferenceKeys.UnreadKeys[2];
    public string cameraGyroMoveAuto_key = PreferenceKeys.UnreadKeys[3];
    public string cameraPower_key = PreferenceKeys.UnreadKeys[4];

    // The values are read from the store at creation and on every change: working state, not scene data.
    [WorkingState] public int fps = PreferenceKeys.Fps.DefaultValue.Number;
    [WorkingState] public bool optimiseFPS = PreferenceKeys.OptimiseFps.DefaultValue.Flag;
    [WorkingState] public bool openSettings = PreferenceKeys.OpenSettings.DefaultValue.Flag;
    [WorkingState] public bool longOpenSettings = PreferenceKeys.LongOpenSettings.DefaultValue.Flag;
    [WorkingState] public bool randomColors = PreferenceKeys.RandomColors.DefaultValue.Flag;
    [WorkingState] public int randomTimer = PreferenceKeys.RandomTimer.DefaultValue.Number;
    [WorkingState] public string[] randomColorsList = PreferenceKeys.RandomColorsList.DefaultText.Split(',');
    [WorkingState] public int colorPredefined = PreferenceKeys.ColorPredefined.DefaultValue.Number;
    [WorkingState] public bool customColors = PreferenceKeys.CustomColors.DefaultValue.Flag;
    [WorkingState] public Color color1 = DefaultColor(0);
    [WorkingState] public Color color2 = DefaultColor(1);
    [WorkingState] public Color color3 = DefaultColor(2);
    [WorkingState] public Color color4 = DefaultColor(3);
    [WorkingState] public Color color5 = DefaultColor(4);
    [WorkingState] public Color color6 = DefaultColor(5);
    [WorkingState] public Color color7 = DefaultColor(6);
    [WorkingState] public Color color8 = DefaultColor(7);
    [WorkingState] public bool additionalEmitters = PreferenceKeys.AdditionalEmitters.DefaultValue.Flag;
    [WorkingState] public int fingersType = PreferenceKeys.FingersType.DefaultValue.Number;
    [WorkingState] public bool fingersRecord = PreferenceKeys.FingersRecord.DefaultValue.Flag;

    /// <summary>Never stored: the gyroscope simply follows visibility.</summary>
    [WorkingState] public bool cameraGyroMove = true;

    public static string PersistentObjectName => "_pref";

    private float _lastPresetWrite = float.NegativeInfinity;

    private IHostBridge Host => Engine.Host;

    protected internal override void OnCreate()
    {
        base.OnCreate();
        Init();
    }

    protected internal override void OnEnable()
    {
        Host.PreferenceChanged += LiveWallpaperOnPreferenceChanged;
        Host.CustomEvent += LiveWallpaper_CustomEventReceived;
    }

    protected internal override void OnDisable()
    {
        Host.PreferenceChanged -= LiveWallpaperOnPreferenceChanged;
        Host.CustomEvent -= LiveWallpaper_CustomEventReceived;
        // A preset the rotation chose but has not stored yet is not lost on the way out.
        if (IsCallPending(nameof(WriteColorPredefined)))
            WriteColorPredefined();
    }

    /// <summary>
    /// Reads every preference, applies the frame rate, then hands over to the controller. A value of
    /// the wrong type or a number text that does not parse logs one error and reads as the default, so
    /// a bad entry costs that one setting and never stops the start-up or the hand-over.
    /// </summary>
    public void Init()
    {
        foreach (var row in PreferenceKeys.All)
        {
            var key = row.KeyIn(this);
            if (!row.TryRead(Host, key, afterChange: false, out var value, out var found))
            {
                Log.LogError($"preference \"{key}\" is stored as {found}, expected {row.ExpectedType}; using the default {row.DefaultForMessage}");
                value = row.DefaultValue;
            }
            row.AssignTo(this, value);
            if (row.AppliedAtStart)
                row.Changed?.Invoke(this);
        }
        Manager.instance.Init();
    }

    /// <summary>Writes eight custom colours to the store; the controller is not told.</summary>
    public void SetColors(Color c1, Color c2, Color c3, Color c4, Color c5, Color c6, Color c7, Color c8)
    {
        Color[] colors = [c1, c2, c3, c4, c5, c6, c7, c8];
        for (var i = 0; i < 8; i++)
            SetColor(i, colors[i]);
        Host.StartEditing();
        for (var i = 0; i < 8; i++)
            Host.PutInt(PreferenceKeys.Colors[i].KeyIn(this), ColorToInt(colors[i].ToColor32()));
        Host.FinishEditing();
    }

    /// <summary>
    /// Records the preset theme number and stores it as decimal text; the gradient is left alone. Within
    /// a second of the last such write the store write waits for the rest of that second.
    /// </summary>
    public void SetColorPredefinedType(int g)
    {
        colorPredefined = g;
        var wait = _lastPresetWrite + MinSecondsBetweenPresetWrites - Time.TimeSinceStart;
        if (wait <= 0f)
            WriteColorPredefined();
        else if (!IsCallPending(nameof(WriteColorPredefined)))
            CallLater(nameof(WriteColorPredefined), wait);
    }

    /// <summary>Stores the current preset number now; runs as a delayed call by name.</summary>
    public void WriteColorPredefined()
    {
        CancelCalls(nameof(WriteColorPredefined));
        _lastPresetWrite = Time.TimeSinceStart;
        Host.StartEditing();
        Host.PutString(colorPredefined_key, colorPredefined.ToString(CultureInfo.InvariantCulture));
        Host.FinishEditing();
    }

    /// <summary>
    /// Re-reads the one preference the host reports as changed and runs its controller action. A value
    /// that cannot be read leaves the field as it was, skips the action and logs a warning.
    /// </summary>
    public void LiveWallpaperOnPreferenceChanged(string key)
    {
        var row = Find(key);
        if (row is null)
            return;
        if (ReferenceEquals(row, PreferenceKeys.ColorPredefined))
        {
            // The store now holds someone else's choice: a rotation write still waiting must not undo it.
            CancelCalls(nameof(WriteColorPredefined));
        }
        if (!row.TryRead(Host, key, afterChange: true, out var value, out var found))
        {
            Log.LogWarning($"preference \"{key}\" changed to a value stored as {found}, expected {row.ExpectedType}; {row.Field} keeps its value");
            return;
        }
        row.AssignTo(this, value);
        row.Changed?.Invoke(this);
    }

    /// <summary>"reset" (exactly) empties the store and starts over from the defaults; other names are ignored.</summary>
    public void LiveWallpaper_CustomEventReceived(string eventName, string eventData)
    {
        if (!string.Equals(eventName, ResetEventName, StringComparison.Ordinal))
            return;
        CancelCalls(nameof(WriteColorPredefined));
        Host.ClearAll();
        Init();
    }

    /// <summary>The stored keys with their types and defaults, under this model's key texts.</summary>
    public IReadOnlyList<PreferenceKey> DescribeKeys() =>
        [.. PreferenceKeys.All.Select(row => row.KeyIn(this) is var key && key == row.Key ? row : row with { Key = key })];

    /// <summary>The key texts the model holds but never reads.</summary>
    public IReadOnlyList<string> UnreadKeys() => [cameraMove_key, cameraGyroMove_key, gyroPower_key, cameraGyroMoveAuto_key, cameraPower_key];

    // ---- colour codes ----

    /// <summary>"FF" + <paramref name="hex"/> as a hexadecimal number, top bit the sign: an opaque packed colour.</summary>
    public static int HexToInt(string hex) => ColourCodes.ParseHex("FF" + hex);

    /// <summary>The red, green and blue bytes of a packed 0xAARRGGBB colour, opaque; the stored alpha is ignored.</summary>
    public static Color32 ToColor(int v) => ColourCodes.Unpack(v);

    /// <summary>The packed 0xAARRGGBB form of an 8-bit colour.</summary>
    public static int ColorToInt(Color32 c) => ColourCodes.Pack(c);

    public static Color HexToColor(string hex) => ToColor(HexToInt(hex)).ToColor();

    internal static bool TryParseDecimal(string text, out int value) => PreferenceKey.TryParseDecimal(text, out value);

    internal void ApplyFrameRate() => Engine.TargetFrameRate = fps;

    /// <summary>The row whose key, as this model's key field holds it, is exactly <paramref name="key"/>.</summary>
    private PreferenceKey? Find(string key)
    {
        foreach (var row in PreferenceKeys.All)
            if (string.Equals(row.KeyIn(this), key, StringComparison.Ordinal))
                return row;
        return null;
    }

    private static Color DefaultColor(int index) => ToColor(PreferenceKeys.Colors[index].DefaultValue.Number).ToColor();

    /// <summary>The custom colour <paramref name="index"/> (0 for <c>color1</c>).</summary>
    public Color GetColor(int index) => index switch
    {
        0 => color1,
        1 => color2,
        2 => color3,
        3 => color4,
        4 => color5,
        5 => color6,
        6 => color7,
        7 => color8,
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "custom colours are numbered 0 to 7"),
    };

    internal void SetColor(int index, Color c)
    {
        switch (index)
        {
            case 0: color1 = c; break;
            case 1: color2 = c; break;
            case 2: color3 = c; break;
            case 3: color4 = c; break;
            case 4: color5 = c; break;
            case 5: color6 = c; break;
            case 6: color7 = c; break;
            default: color8 = c; break;
        }
    }
}
