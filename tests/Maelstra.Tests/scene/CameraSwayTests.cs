/*
 * Checks the camera's sway: a roll about z that follows a sine of engine time, with a peak set by
 * SetSpeedCamera. AngleAfter runs the engine to a chosen time and reads the roll back as a signed
 * angle. Tests with long frames raise the engine's frame-time cap first, since a shortened frame
 * would put the sine at the wrong time.
 */
using System.Numerics;
using Maelstra.Platform;
using Maelstra.Scene;

namespace Maelstra.Tests.Scene;

public class CameraSwayTests
{
    private static float AngleAfter(TestEngine t, RotateSinCos sway, double seconds)
    {
        const int frames = 16;
        t.Frames(frames, (float)(seconds / frames));
        var z = sway.Transform.LocalEulerAngles.Z;
        // Euler angles read back in 0 to 360, so a roll of -5 arrives as 355 and is folded back.
        return z > 180f ? z - 360f : z;
    }

    /// <summary>
    /// The times fit 5 * sin(0.6 * t): 0.6 * 2.618 is a quarter turn and gives 5, three quarters
    /// give -5 and half a turn gives 0.
    /// </summary>
    [Theory]
    [InlineData(2.6179939, 5f)]
    [InlineData(7.853982, -5f)]
    [InlineData(5.2359878, 0f)]
    public void The_angle_follows_a_sine_of_the_time(double seconds, float degrees)
    {
        using var t = new TestEngine();
        t.Engine.Time.MaximumDeltaTime = 10f;
        var sway = t.Engine.CreateObject("Camera").AddComponent<RotateSinCos>();
        Assert.InRange(AngleAfter(t, sway, seconds), degrees - 1e-3f, degrees + 1e-3f);
        // The static value carries the roll in X, although the object turns about z.
        Assert.InRange(RotateSinCos.rot.X, degrees - 1e-3f, degrees + 1e-3f);
        Assert.Equal(0f, RotateSinCos.rot.Y);
    }

    [Fact]
    public void The_first_frame_at_time_zero_holds_the_object_level()
    {
        using var t = new TestEngine();
        var sway = t.Engine.CreateObject("Camera").AddComponent<RotateSinCos>();
        sway.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        // The sine of zero is zero, and it must overwrite the 30 degrees set before.
        t.Engine.Tick(0f);
        Assert.Equal(Quaternion.Identity, sway.Transform.LocalRotation);
    }

    /// <summary>
    /// Steps 5 and -1 leave the peak at 5 degrees, so steps outside the accepted range change
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(4, 9f)]
    [InlineData(0, 3f)]
    [InlineData(5, 5f)]
    [InlineData(-1, 5f)]
    public void SetSpeedCamera_changes_the_peak(int step, float peak)
    {
        using var t = new TestEngine();
        t.Engine.Time.MaximumDeltaTime = 10f;
        var sway = t.Engine.CreateObject("Camera").AddComponent<RotateSinCos>();
        sway.SetSpeedCamera(step);
        // The peak is read at the same time as before, so the step changes the size of the sway
        // and not its pace.
        Assert.InRange(AngleAfter(t, sway, 2.6179939), peak - 1e-3f, peak + 1e-3f);
    }

    [Fact]
    public void No_amplitude_replaces_any_other_rotation_with_none()
    {
        using var t = new TestEngine();
        var sway = t.Engine.CreateObject("Camera").AddComponent<RotateSinCos>();
        sway.multiply = 0f;
        sway.Transform.LocalEulerAngles = new Vector3(20f, 40f, 0f);
        t.Frames(3);
        var q = sway.Transform.LocalRotation;
        // A quaternion and its negative are the same rotation, so no rotation means W near 1 or
        // -1.
        Assert.InRange(Math.Abs(q.W), 1f - 1e-6f, 1f);
    }
}
