using System.Globalization;
using Maelstra.Platform;
using Maelstra.Platform.Host;

namespace Maelstra.Wallpaper;

/// <summary>
/// The wallpaper's in-memory copy of the user's settings. It reads the host's store when it is created,
/// re-reads single keys when the host reports a change, and drives the controller from them.
/// </summary>
public sealed class AndroidPreferences : SingletonComponent<AndroidPreferences>, ISingletonComponent
{

    public const string DefaultRandomColorsList =
        "0,1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20,21,22,23,24,25,26,27,28,29,30,31";

    /// <summary>The six-digit RRGGBB texts of the custom colours' defaults, colour 1 first.</summary>
    public static readonly IReadOnlyList<string> DefaultColorTexts =
        ["000113", "000009", "000000", "030060", "0900FF", "FF0E00", "FFD100", "0AFF00"];

    public const string ResetEventName = "reset";

    public string fps_key = "FPS_key";
    public string optimiseFPS_key = "OptimiseFPS_key";
    public string openSettings_key = "OpenSettings_key";
    public string longOpenSettings_key = "LongOpenSettings_key";
    public string randomColors_key = "RandomColors_key";
    public string randomTimer_key = "RandomTimer_key";
    public string randomColorsList_key = "RandomColorsList_key";
    public string colorPredefined_key = "ColorPredefined_key";
    public string customColors_key = "CustomColors_key";
    public string color1_key = "Color1_key";
    public string color2_key = "Color2_key";
    public string color3_key = "Color3_key";
    public string color4_key = "Color4_key";
    public string color5_key = "Color5_key";
    public string color6_key = "Color6_key";
    public string color7_key = "Color7_key";
    public string color8_key = "Color8_key";
    public string additionalEmitters_key = "AdditionalEmitters_key";
    public string fingersType_key = "FingersType_key";
    public string fingersRecord_key = "FingersRecord_key";

    // Held for the settings screen's sake; nothing reads them and a change under them does nothing.
    public string cameraMove_key = "CameraMove_key";
    public string cameraGyroMove_key = "CameraGyroMove_key";
    public string gyroPower_key = "GyroPower_key";
    public string cameraGyroMoveAuto_key = "CameraGyroMoveAuto_key";
    public string cameraPower_key = "CameraPower_key";

    public int fps = 60;
    public bool optimiseFPS;
    public bool openSettings = true;
    public bool longOpenSettings;
    public bool randomColors;
    public int randomTimer = 86400;
    public string[] randomColorsList = DefaultRandomColorsList.Split(',');
    public int colorPredefined;
    public bool customColors;
    public Color color1 = HexToColor(DefaultColorTexts[0]);
    public Color color2 = HexToColor(DefaultColorTexts[1]);
    public Color color3 = HexToColor(DefaultColorTexts[2]);
    public Color color4 = HexToColor(DefaultColorTexts[3]);
    public Color color5 = HexToColor(DefaultColorTexts[4]);
    public Color color6 = HexToColor(DefaultColorTexts[5]);
    public Color color7 = HexToColor(DefaultColorTexts[6]);
    public Color color8 = HexToColor(DefaultColorTexts[7]);
    public bool additionalEmitters = true;
    public int fingersType;
    public bool fingersRecord = true;

    /// <summary>Never stored: the gyroscope simply follows visibility.</summary>
    public bool cameraGyroMove = true;

    public static string PersistentObjectName => "_pref";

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
    }

    /// <summary>Reads every preference, applies the frame rate, then hands over to the controller.</summary>
    public void Init()
    {
        fps = ReadDecimal(fps_key, "60");
        Engine.TargetFrameRate = fps;
        randomTimer = ReadDecimal(randomTimer_key, "86400");
        randomColors = ReadBool(randomColors_key, false);
        openSettings = ReadBool(openSettings_key, true);
        longOpenSettings = ReadBool(longOpenSettings_key, false);
        optimiseFPS = ReadBool(optimiseFPS_key, false);
        customColors = ReadBool(customColors_key, false);
        additionalEmitters = ReadBool(additionalEmitters_key, true);
        fingersType = ReadDecimal(fingersType_key, "0");
        fingersRecord = ReadBool(fingersRecord_key, true);
        for (var i = 0; i < 8; i++)
            ReadColor(i);
        colorPredefined = ReadDecimal(colorPredefined_key, "0");
        randomColorsList = ReadString(randomColorsList_key, DefaultRandomColorsList).Split(',');
        Manager.instance.Init();
    }

    /// <summary>Writes eight custom colours to the store; the controller is not told.</summary>
    public void SetColors(Color c1, Color c2, Color c3, Color c4, Color c5, Color c6, Color c7, Color c8)
    {
        Color[] colors = [c1, c2, c3, c4, c5, c6, c7, c8];
        for (var i = 0; i < 8; i++)
            SetColorField(i, colors[i]);
        Host.StartEditing();
        for (var i = 0; i < 8; i++)
            Host.PutInt(ColorKey(i), ColorToInt(colors[i].ToColor32()));
        Host.FinishEditing();
    }

    /// <summary>Records the preset theme number and stores it as decimal text; the gradient is left alone.</summary>
    public void SetColorPredefinedType(int g)
    {
        colorPredefined = g;
        Host.StartEditing();
        Host.PutString(colorPredefined_key, g.ToString(CultureInfo.InvariantCulture));
        Host.FinishEditing();
    }

    /// <summary>Re-reads the one preference the host reports as changed and runs its controller action.</summary>
    public void LiveWallpaperOnPreferenceChanged(string key)
    {
        if (key == openSettings_key)
            openSettings = ReadBool(key, true);
        else if (key == longOpenSettings_key)
        {
            longOpenSettings = ReadBool(key, false);
            Manager.instance.SetLongClick(longOpenSettings);
        }
        else if (key == fps_key)
        {
            fps = ReadDecimal(key, "60");
            Engine.TargetFrameRate = fps;
        }
        else if (key == optimiseFPS_key)
        {
            // Switching the governor either way starts again from the full rate.
            optimiseFPS = ReadBool(key, false);
            Engine.TargetFrameRate = fps;
        }
        else if (key == randomTimer_key)
        {
            randomTimer = ReadDecimal(key, "3600");
            Manager.instance.SetRandom();
        }
        else if (key == randomColors_key)
        {
            randomColors = ReadBool(key, false);
            Manager.instance.SetRandom();
        }
        else if (key == customColors_key)
        {
            customColors = ReadBool(key, false);
            Manager.instance.UpdateColors();
        }
        else if (key == colorPredefined_key)
        {
            colorPredefined = ReadDecimal(key, "0");
            Manager.instance.SetColorGradientType(colorPredefined);
        }
        else if (key == randomColorsList_key)
            randomColorsList = ReadString(key, DefaultRandomColorsList).Split(',');
        else if (ColorIndex(key) is var i and >= 0)
        {
            ReadColor(i);
            Manager.instance.UpdateColors();
        }
        else if (key == additionalEmitters_key)
        {
            additionalEmitters = ReadBool(key, true);
            Manager.instance.SetAdditionalEmitters();
        }
        else if (key == fingersType_key)
        {
            fingersType = ReadDecimal(key, "0");
            Manager.instance.SetFingersType();
        }
        else if (key == fingersRecord_key)
            fingersRecord = ReadBool(key, true);
    }

    /// <summary>"reset" (exactly) empties the store and starts over from the defaults; other names are ignored.</summary>
    public void LiveWallpaper_CustomEventReceived(string eventName, string eventData)
    {
        if (!string.Equals(eventName, ResetEventName, StringComparison.Ordinal))
            return;
        Host.ClearAll();
        Init();
    }

    /// <summary>The stored keys with their types and defaults, as this model's key fields name them.</summary>
    public IReadOnlyList<PreferenceKeyInfo> DescribeKeys()
    {
        var keys = new List<PreferenceKeyInfo>
        {
            new(fps_key, PreferenceType.String, PreferenceFormat.Decimal, "60"),
            new(optimiseFPS_key, PreferenceType.Bool, PreferenceFormat.Plain, "false"),
            new(openSettings_key, PreferenceType.Bool, PreferenceFormat.Plain, "true"),
            new(longOpenSettings_key, PreferenceType.Bool, PreferenceFormat.Plain, "false"),
            new(randomColors_key, PreferenceType.Bool, PreferenceFormat.Plain, "false"),
            new(randomTimer_key, PreferenceType.String, PreferenceFormat.Decimal, "86400"),
            new(randomColorsList_key, PreferenceType.String, PreferenceFormat.DecimalList, DefaultRandomColorsList),
            new(colorPredefined_key, PreferenceType.String, PreferenceFormat.Decimal, "0"),
            new(customColors_key, PreferenceType.Bool, PreferenceFormat.Plain, "false"),
        };
        for (var i = 0; i < 8; i++)
            keys.Add(new(ColorKey(i), PreferenceType.Int, PreferenceFormat.Plain,
                HexToInt(DefaultColorTexts[i]).ToString(CultureInfo.InvariantCulture)));
        keys.Add(new(additionalEmitters_key, PreferenceType.Bool, PreferenceFormat.Plain, "true"));
        keys.Add(new(fingersType_key, PreferenceType.String, PreferenceFormat.Decimal, "0"));
        keys.Add(new(fingersRecord_key, PreferenceType.Bool, PreferenceFormat.Plain, "true"));
        return keys;
    }

    /// <summary>The key texts the model holds but never reads.</summary>
    public IReadOnlyList<string> UnreadKeys() => [cameraMove_key, cameraGyroMove_key, gyroPower_key, cameraGyroMoveAuto_key, cameraPower_key];

    // ---- colour codes ----

    /// <summary>"FF" + <paramref name="hex"/> as a hexadecimal number, top bit the sign: an opaque packed colour.</summary>
    public static int HexToInt(string hex) => int.Parse("FF" + hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    /// <summary>The red, green and blue bytes of a packed 0xAARRGGBB colour, opaque; the stored alpha is ignored.</summary>
    public static Color32 ToColor(int v) => new((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255);

    /// <summary>The packed 0xAARRGGBB form of an 8-bit colour.</summary>
    public static int ColorToInt(Color32 c) => (c.A << 24) | (c.R << 16) | (c.G << 8) | c.B;

    public static Color HexToColor(string hex) => ToColor(HexToInt(hex)).ToColor();

    // ---- reads ----
    // A value of the wrong type or a number text that does not parse logs one error and reads as the
    // default, so a bad entry costs that one setting and never stops the start-up or the hand-over.

    private bool ReadBool(string key, bool defaultValue)
    {
        try
        {
            return Host.GetBool(key, defaultValue);
        }
        catch (PreferenceTypeException e)
        {
            ReportBadValue(key, e.StoredType ?? "another type", "bool", defaultValue ? "true" : "false");
            return defaultValue;
        }
    }

    private int ReadInt(string key, int defaultValue)
    {
        try
        {
            return Host.GetInt(key, defaultValue);
        }
        catch (PreferenceTypeException e)
        {
            ReportBadValue(key, e.StoredType ?? "another type", "int", defaultValue.ToString(CultureInfo.InvariantCulture));
            return defaultValue;
        }
    }

    private string ReadString(string key, string defaultText)
    {
        try
        {
            return Host.GetString(key, defaultText);
        }
        catch (PreferenceTypeException e)
        {
            ReportBadValue(key, e.StoredType ?? "another type", "string", $"\"{defaultText}\"");
            return defaultText;
        }
    }

    private int ReadDecimal(string key, string defaultText)
    {
        string text;
        try
        {
            text = Host.GetString(key, defaultText);
        }
        catch (PreferenceTypeException e)
        {
            ReportBadValue(key, e.StoredType ?? "another type", "string (decimal integer)", defaultText);
            return ParseDecimal(defaultText);
        }
        if (TryParseDecimal(text, out var value))
            return value;
        ReportBadValue(key, $"string \"{text}\"", "string (decimal integer)", defaultText);
        return ParseDecimal(defaultText);
    }

    private void ReadColor(int index)
    {
        var key = ColorKey(index);
        SetColorField(index, ToColor(ReadInt(key, HexToInt(DefaultColorTexts[index]))).ToColor());
    }

    private void ReportBadValue(string key, string storedType, string expectedType, string defaultText) =>
        Log.LogError($"preference \"{key}\" is stored as {storedType}, expected {expectedType}; using the default {defaultText}");

    internal static bool TryParseDecimal(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static int ParseDecimal(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private string ColorKey(int index) => index switch
    {
        0 => color1_key,
        1 => color2_key,
        2 => color3_key,
        3 => color4_key,
        4 => color5_key,
        5 => color6_key,
        6 => color7_key,
        _ => color8_key,
    };

    private int ColorIndex(string key)
    {
        for (var i = 0; i < 8; i++)
            if (key == ColorKey(i))
                return i;
        return -1;
    }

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

    private void SetColorField(int index, Color c)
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
