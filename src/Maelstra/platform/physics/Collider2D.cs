namespace Maelstra.Platform.Physics;

/// <summary>A flat outline in its object's local x-y plane, given as a list of points.</summary>
public abstract class Collider2D : Component
{
    private Vector2[] _points;

    protected Collider2D(Vector2[] points) => _points = points;

    /// <summary>
    /// The outline's points in local coordinates. The list is handed out as it is, so that reading it every
    /// frame allocates nothing; setting it takes a copy.
    /// </summary>
    [SceneSetting]
    public Vector2[] Points
    {
        get => _points;
        set => _points = value is null ? [] : (Vector2[])value.Clone();
    }

    public int PointCount => _points.Length;
}
