namespace Maelstra.Scene;

/// <summary>
/// Rocks its object about z by a sine of the running time: on the camera, a slow sway over the fluid.
/// The angle is set afresh each frame, so it depends on time only, never on the frame rate.
/// </summary>
public sealed class RotateSinCos : SingletonComponent<RotateSinCos>, ISingletonComponent
{

    /// <summary>x holds the current sway angle in degrees.</summary>
    [ThreadStatic] public static Vector3 rot;

    public float speed = 2f;

    /// <summary>Amplitude in degrees.</summary>
    public float multiply = 5f;

    public float timeX;
    public float timeY;

    public static string PersistentObjectName => "_rotatesincos";

    protected override void ForgetEngine(Engine engine)
    {
        base.ForgetEngine(engine);
        rot = Vector3.Zero;
    }

    protected internal override void Update()
    {
        var a = MathF.Sin(Time.TimeSinceStart * 0.3f * speed) * multiply;
        rot.X = a;
        Transform.LocalEulerAngles = new Vector3(0f, 0f, rot.X);
    }

    /// <summary>Sway amplitude in five steps: 3, 4, 5, 7 or 9 degrees; other steps leave it unchanged.</summary>
    public void SetSpeedCamera(int p)
    {
        switch (p)
        {
            case 0: multiply = 3f; break;
            case 1: multiply = 4f; break;
            case 2: multiply = 5f; break;
            case 3: multiply = 7f; break;
            case 4: multiply = 9f; break;
        }
    }
}
