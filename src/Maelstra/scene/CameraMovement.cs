using Maelstra.Platform.Rendering;
using Maelstra.Sim;

namespace Maelstra.Scene;

/// <summary>
/// An orthographic camera that follows the pointer once it leaves a box around the camera, stays inside
/// its own bounds, and zooms and changes the fluid's vorticity on keys.
/// </summary>
public sealed class CameraMovement : Component
{
    public Main_Fluid_Simulation? sim;
    public Key plpus = Key.Plus;
    public Key minus = Key.Minus;
    public Key plpusS = Key.PageUp;
    public Key minusS = Key.PageDown;

    /// <summary>Units per second by which the keys change the view size and the vorticity.</summary>
    public float camplusspeed;

    /// <summary>How fast the camera catches up with the pointer (blend factor per second).</summary>
    public float speed;

    /// <summary>Size of the box around the camera inside which the pointer does not move it.</summary>
    public Vector3 boundsSize;

    /// <summary>Size (x, y) of the area the view must stay inside.</summary>
    public Vector2 Camerabounds;

    // Working values.
    internal Vector3 prevpos;
    internal Vector3 mpos;
    internal Bounds _bounds;
    internal Bounds _cam_bounds;
    internal Camera? cam;
    internal Vector2 camSize;
    internal float defaultcamsize;

    protected internal override void Start()
    {
        cam = GetComponent<Camera>();
        var size = cam!.OrthographicSize;
        var screen = Engine.Screen;
        float width = screen.Width, height = Math.Max(screen.Height, 1);
        camSize = new Vector2(2f * size * width / height, 2f * size) / 2f;
        _cam_bounds = new Bounds(Transform.Position, new Vector3(Camerabounds.X, Camerabounds.Y, 0f));
        defaultcamsize = size;
    }

    protected internal override void Update()
    {
        var input = Engine.Input;
        var dt = Time.DeltaTime;
        var camera = cam!;

        camera.OrthographicSize = Clamp(camera.OrthographicSize, 0f, defaultcamsize);
        if (input.GetKey(plpus))
            camera.OrthographicSize += camplusspeed * dt;
        if (input.GetKey(minus))
            camera.OrthographicSize -= camplusspeed * dt;

        if (input.GetKey(plpusS))
            sim!.m_vorticityScale += camplusspeed * dt;
        if (input.GetKey(minusS))
            sim!.m_vorticityScale -= camplusspeed * dt;

        var position = Transform.Position;
        _bounds = new Bounds(position, boundsSize);
        mpos = input.MousePosition;
        var world = Camera.Main!.ScreenToWorldPoint(mpos);
        prevpos = new Vector3(world.X, world.Y, position.Z);
        if (!_bounds.Contains(prevpos))
            position = Vector3.Lerp(position, prevpos, Clamp(speed * dt, 0f, 1f));

        var min = _cam_bounds.Min;
        var max = _cam_bounds.Max;
        position.X = Clamp(position.X, min.X + camSize.X, max.X - camSize.X);
        position.Y = Clamp(position.Y, min.Y + camSize.Y, max.Y - camSize.Y);
        Transform.Position = position;
    }

    // Bounds smaller than the view give min above max; the lower bound then wins instead of an exception.
    private static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
}
