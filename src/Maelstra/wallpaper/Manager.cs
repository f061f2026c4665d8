using System.Globalization;
using System.Text;
using Maelstra.Platform.Rendering;
using Maelstra.Scene;
using Maelstra.Sim;

namespace Maelstra.Wallpaper;

/// <summary>
/// The wallpaper controller: turns the preferences into scene state. It fits the display plane to the
/// view, sets the settings gesture, switches the finger objects and extra emitters, hands the fluid its
/// theme (custom colours or a preset) and rotates presets on a wall-clock period.
/// </summary>
public sealed class Manager : SingletonComponent<Manager>, ISingletonComponent
{

    /// <summary>Kept for the scene's sake; no operation reads it.</summary>
    [ThreadStatic] public static bool initialized;

    public Vector2[]? sceneBoardV;
    public Vector2[]? sceneBoardH;
    public Vector2[]? sceneBoard;
    public int activeScene;
    public int texW = 720;
    public int texH = 1280;
    [WorkingState] public bool isVisible = true;
    public DateTime startTimer;
    public TimeSpan timeDelta;
    public DateTime startCleanTimer;
    public TimeSpan timeCleanDelta;
    public SceneObject? CAM;
    public float board = 0.6f;
    public float smallBoard = 0.6f;
    public float bigBoard = 3.6f;
    public Bounds sceneBounds;
    public Camera? camera;
    public float camZ;
    [SetsAtStart(nameof(Main_Fluid_Simulation.m_colourGradient), nameof(Main_Fluid_Simulation.m_updateGradient))]
    public Main_Fluid_Simulation? fluid;
    [SetsAtStart(SetsAtStartAttribute.Scale)]
    public SceneObject? plane;
    public SceneObject? additionalEmiters;
    public SceneObject? f1;
    public SceneObject? f2;
    public float scrAspect;
    public int startColor;
    public int endColor = 31;
    [WorkingState] public int colNr;

    /// <summary>Window after a preset in which the simulation rebuilds its colour ramp every frame.</summary>
    public const float PresetRefreshSeconds = 0.1f;

    /// <summary>Window after becoming visible in which the ramp is rebuilt every frame.</summary>
    public const float VisibleRefreshSeconds = 0.2f;

    public static readonly IReadOnlyList<float> CustomKeyTimes = [0f, 0.1f, 0.214f, 0.466f, 0.568f, 0.687f, 0.81f, 1f];

    public static string PersistentObjectName => "_manager";

    private static AndroidPreferences Prefs => AndroidPreferences.instance;

    // The list last read, and its preset numbers: the store replaces the array whenever it reads the list.
    private string[]? _rotationList;
    private int[] _rotationPresets = [];

    private Main_Fluid_Simulation Fluid => Need(fluid, nameof(fluid));

    protected internal override void OnEnable()
    {
        DeviceChange.OnResolutionChange += OnResolutionChange;
        Engine.Host.VisibilityChanged += LiveWallpaperOnVisibilityChanged;
        Engine.Host.DesiredSizeChanged += LiveWallpaperOnDesiredSizeChanged;
    }

    protected internal override void OnDisable()
    {
        DeviceChange.OnResolutionChange -= OnResolutionChange;
        Engine.Host.VisibilityChanged -= LiveWallpaperOnVisibilityChanged;
        Engine.Host.DesiredSizeChanged -= LiveWallpaperOnDesiredSizeChanged;
    }

    /// <summary>The start-up sequence, run after the preference model has read the store (and again after "reset").</summary>
    public void Init()
    {
        SetLongClick(Prefs.longOpenSettings);
        sceneBoard = sceneBoardV;
        ScalePlane();
        SetRandom();
        SetFingersType();
        SetAdditionalEmitters();
        UpdateColors();
    }

    /// <summary>Three taps within 0.75 s each for the long gesture, else two within 0.25 s.</summary>
    public void SetLongClick(bool longDoubleClick)
    {
        var gesture = GetComponent<OpenPreferences>()
                      ?? throw new MissingScenePartException(SceneObject.Name == PersistentObjectName
                          // Made on demand because the scene has no controller of its own.
                          ? $"the scene has no object with a {nameof(Manager)} and an {nameof(OpenPreferences)} (the wallpaper's controller)"
                          : $"{nameof(Manager)} on '{SceneObject.Name}' needs an {nameof(OpenPreferences)} beside it");
        if (longDoubleClick)
        {
            gesture._maxTimeBetweenTaps = 0.75f;
            gesture._numberOfTaps = 3;
        }
        else
        {
            gesture._maxTimeBetweenTaps = 0.25f;
            gesture._numberOfTaps = 2;
        }
    }

    /// <summary>
    /// Scales the display plane to the main camera's view and the screen's aspect. The factors fit the
    /// plane mesh and camera placement of the wallpaper's scene.
    /// </summary>
    public void ScalePlane()
    {
        var fov = (Camera.MainOf(Engine) ?? throw new MissingScenePartException("ScalePlane needs a main camera in the scene")).FieldOfView;
        PlaneFit.Fit(Need(plane, nameof(plane)).Transform, fov, Engine.Screen.Width, Engine.Screen.Height);
    }

    /// <summary>Restarts the random-theme period on the wall clock, when rotation is on.</summary>
    public void SetRandom()
    {
        if (Prefs.randomColors)
            startTimer = Time.Now;
    }

    protected internal override void LateUpdate()
    {
        var prefs = Prefs;
        if (!prefs.randomColors)
            return;
        // Wall clock on purpose: a clock set forward ends the period at once, one set back lengthens it.
        timeDelta = Time.Now - startTimer;
        if (timeDelta.TotalSeconds >= prefs.randomTimer)
            ChangeTheme();
    }

    /// <summary>Applies a preset picked at random from the rotation list.</summary>
    public void ChangeTheme()
    {
        var prefs = Prefs;
        if (prefs.customColors)
            return;
        startTimer = Time.Now;
        var presets = RotationPresets(prefs.randomColorsList);
        if (presets.Length == 0)
            return;
        var g = presets[Random.Shared.Next(presets.Length)];
        if (!prefs.randomColors)
            return;
        prefs.SetColorPredefinedType(g);
        SetColorGradientType(prefs.colorPredefined);
    }

    /// <summary>
    /// The preset numbers of the rotation list. Entries that are not decimal integers ("abc", an empty
    /// one) are skipped, as the settings screen says, with one warning for each list read from the
    /// store: a short period would otherwise repeat the complaint every frame.
    /// </summary>
    private int[] RotationPresets(string[] list)
    {
        if (ReferenceEquals(list, _rotationList))
            return _rotationPresets;
        var presets = new List<int>(list.Length);
        var skipped = new List<string>();
        foreach (var entry in list)
        {
            if (AndroidPreferences.TryParseDecimal(entry, out var g))
                presets.Add(g);
            else
                skipped.Add($"\"{entry}\"");
        }
        if (skipped.Count > 0)
            Log.LogWarning($"random theme list entries {string.Join(", ", skipped)} are not preset numbers; the rotation skips them");
        _rotationList = list;
        _rotationPresets = [.. presets];
        return _rotationPresets;
    }

    /// <summary>Finger mode 0 shows both finger objects, 1 only the first; any other mode leaves them alone.</summary>
    public void SetFingersType()
    {
        switch (Prefs.fingersType)
        {
            case 0:
                Need(f1, nameof(f1)).SetActive(true);
                Need(f2, nameof(f2)).SetActive(true);
                break;
            case 1:
                Need(f1, nameof(f1)).SetActive(true);
                Need(f2, nameof(f2)).SetActive(false);
                break;
        }
    }

    public void SetAdditionalEmitters() => Need(additionalEmiters, nameof(additionalEmiters)).SetActive(Prefs.additionalEmitters);

    /// <summary>
    /// Gives the fluid the eight custom colours, or the current preset when custom colours are off. The
    /// custom gradient keeps the ramp refreshing until a visibility or size event clears the flag.
    /// </summary>
    public void UpdateColors()
    {
        var prefs = Prefs;
        if (!prefs.customColors)
        {
            SetColorGradientType(prefs.colorPredefined);
            return;
        }
        var keys = new GradientColorKey[8];
        for (var i = 0; i < 8; i++)
            keys[i] = new GradientColorKey(prefs.GetColor(i), CustomKeyTimes[i]);
        var gradient = new Gradient(keys, [new GradientAlphaKey(1f, 0f)]);
        var sim = Fluid;
        sim.m_colourGradient = gradient;
        sim.m_updateGradient = true;
    }

    // ---- presets ----

    /// <summary>Applies preset <paramref name="g"/> unless custom colours are on, and refreshes the ramp for 0.1 s.</summary>
    public void SetColorGradientType(int g)
    {
        if (Prefs.customColors)
            return;
        var gradient = ThemePresets.Create(g);
        var sim = Fluid;
        sim.m_updateGradient = true;
        sim.m_colourGradient = gradient;
        // Only the newest refresh window may end it.
        CancelCalls(nameof(GradientFalse));
        CallLater(nameof(GradientFalse), PresetRefreshSeconds);
    }

    public void SetColorPredefinedType(int colorPredefined) => SetColorGradientType(colorPredefined);

    /// <summary>Applies the next preset of the cycle from <see cref="startColor"/> to <see cref="endColor"/>.</summary>
    public void ChangeColorGradient()
    {
        SetColorGradientType(colNr);
        colNr++;
        if (colNr > endColor)
            colNr = startColor;
    }

    /// <summary>Ends a refresh window; runs as a delayed call by name.</summary>
    public void GradientFalse() => Fluid.m_updateGradient = false;

    // ---- host and watcher events ----

    public void LiveWallpaperOnVisibilityChanged(bool isVisible)
    {
        this.isVisible = isVisible;
        if (isVisible)
        {
            Fluid.m_updateGradient = true;
            CancelCalls(nameof(GradientFalse));
            CallLater(nameof(GradientFalse), VisibleRefreshSeconds);
        }
        if (AndroidPreferences.isActive && AndroidPreferences.instance.cameraGyroMove)
            Engine.Input.GyroEnabled = isVisible;
    }

    /// <summary>The sizes are not used: the plane follows the screen.</summary>
    public void LiveWallpaperOnDesiredSizeChanged(int desiredWidth, int desiredHeight)
    {
        Fluid.m_updateGradient = false;
        ScalePlane();
    }

    public void OnResolutionChange(Vector2 v)
    {
        ScalePlane();
        Fluid.m_updateGradient = false;
    }

    /// <summary>Camera sway strength in five steps (3, 4, 5, 7, 9 degrees); other steps leave it as it is.</summary>
    public void SetSpeedCamera(int p) => RotateSinCos.instance.SetSpeedCamera(p);

    /// <summary>The box around <paramref name="g"/>'s position and the renderers of it and its active descendants.</summary>
    public Bounds GetMaxBounds(SceneObject g)
    {
        var min = g.Transform.Position;
        var max = min;
        Grow(g, ref min, ref max);
        return Bounds.FromMinMax(min, max);

        static void Grow(SceneObject obj, ref Vector3 min, ref Vector3 max)
        {
            if (!obj.ActiveInHierarchy)
                return;
            foreach (var component in obj.Components)
            {
                if (component is MeshRenderer { IsDestroyed: false } renderer)
                {
                    var b = renderer.WorldBounds;
                    min = Vector3.Min(min, b.Min);
                    max = Vector3.Max(max, b.Max);
                }
            }
            foreach (var child in obj.Transform.Children)
                Grow(child.SceneObject, ref min, ref max);
        }
    }

    // ---- colour codes ----

    /// <summary>The colour of a packed 0xRRGGBB integer, opaque; the top byte is ignored.</summary>
    public static Color32 ToColor(int hexVal) => ColourCodes.Unpack(hexVal);

    /// <summary>Bytes low to high as red, green, blue, alpha.</summary>
    public static Color32 UIntToColor(uint color) => new((byte)color, (byte)(color >> 8), (byte)(color >> 16), (byte)(color >> 24));

    public static float ToFloat(uint l) => l / 65535f;

    /// <summary>Hexadecimal text (no prefix or sign, white space around allowed) read as a two's-complement 32-bit integer.</summary>
    public static int HexToInt(string hex) => ColourCodes.ParseHex(hex);

    /// <summary>The AARRGGBB text of an 8-bit colour, upper case.</summary>
    public static string ToHexString(Color32 c) => ColourCodes.ToHex(c);

    public static string ToHexString(Color color) => ToHexString(color.ToColor32());

    /// <summary>The packed 0xAARRGGBB value of the colour's 8-bit form (what its hexadecimal text reads as).</summary>
    public static int ColorToInt(Color c) => ColourCodes.Pack(c.ToColor32());

    public static Color HexToColor(string hex) => ToColor(HexToInt(hex)).ToColor();

    /// <summary>Writes the fluid's current colour keys to the log as assignments, ready to paste as a new preset.</summary>
    public void GetColors()
    {
        var gradient = Fluid.m_colourGradient ?? throw new InvalidOperationException("the fluid has no colour gradient to export");
        var keys = gradient.ColorKeys;
        var text = new StringBuilder();
        text.Append("gck = new ").Append(nameof(GradientColorKey)).Append('[')
            .Append(keys.Count.ToString(CultureInfo.InvariantCulture))
            .Append("]; gak = new ").Append(nameof(GradientAlphaKey)).Append("[1];");
        for (var i = 0; i < keys.Count; i++)
        {
            var index = i.ToString(CultureInfo.InvariantCulture);
            text.Append("gck[").Append(index).Append("].color = ToColor(")
                .Append(ColorToInt(keys[i].Color).ToString(CultureInfo.InvariantCulture))
                .Append("); gck[").Append(index).Append("].time = ")
                .Append(keys[i].Time.ToString("G7", CultureInfo.InvariantCulture))
                .Append("f;");
        }
        text.Append("gak[0].alpha = 1f; gak[0].time = 0.0f;");
        Log.Log(text.ToString());
        Log.Log("------");
    }

    private T Need<T>(T? value, string field) where T : class =>
        value ?? throw new MissingScenePartException($"{nameof(Manager)}.{field} is not set in the scene");
}
