namespace Maelstra.Scene;

/// <summary>Turns its object about its own axes by fixed angles every frame (so the speed follows the frame rate).</summary>
public sealed class RotateXYZ : Component
{
    /// <summary>Degrees per frame about local x.</summary>
    public float rotX;

    /// <summary>Degrees per frame about local y.</summary>
    public float rotY;

    /// <summary>Degrees per frame about local z.</summary>
    public float rotZ;

    internal Vector3 rotateV;

    protected internal override void Update()
    {
        rotateV = new Vector3(rotX, rotY, rotZ);
        // The frame's turn comes first, in the object's own axes, then its current rotation.
        Transform.LocalRotation = Quaternion.Concatenate(Transform.FromEuler(rotateV), Transform.LocalRotation);
    }
}
