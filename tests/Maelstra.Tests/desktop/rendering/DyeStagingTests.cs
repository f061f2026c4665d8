using System.Numerics;
using Maelstra.Desktop.Rendering;
using Maelstra.Platform.Compute;

namespace Maelstra.Tests.Desktop.Rendering;

/// <summary>
/// The CPU device's dye coloured where it lies: the same colours as a copy of it coloured, and new ones
/// whenever the dye or the ramp was written since.
/// </summary>
public class DyeStagingTests
{
    private const int W = 37, H = 5;

    [Fact]
    public void Colours_follow_every_write_of_the_dye_and_the_ramp()
    {
        using var device = new CpuComputeDevice(1);
        using var dye = device.CreateBuffer(W * H, sizeof(float));
        using var ramp = device.CreateBuffer(DyeColourMap.RampSize, 16);
        var staging = new DyeStaging();

        ramp.SetData(Ramp(red: 1f));
        dye.SetData(Field(0.1f));
        Assert.Equal(Expected(Field(0.1f), Ramp(red: 1f)), staging.ReadColours(dye, ramp, W, H).ToArray());
        // Read again unchanged, then after each write.
        Assert.Equal(Expected(Field(0.1f), Ramp(red: 1f)), staging.ReadColours(dye, ramp, W, H).ToArray());
        dye.SetData(Field(0.7f));
        Assert.Equal(Expected(Field(0.7f), Ramp(red: 1f)), staging.ReadColours(dye, ramp, W, H).ToArray());
        ramp.SetData(Ramp(red: 0.2f));
        Assert.Equal(Expected(Field(0.7f), Ramp(red: 0.2f)), staging.ReadColours(dye, ramp, W, H).ToArray());
    }

    private static float[] Field(float gain)
    {
        var field = new float[W * H];
        for (var i = 0; i < field.Length; i++)
            field[i] = gain * (i % 11) * 0.4f;
        return field;
    }

    private static Vector4[] Ramp(float red)
    {
        var ramp = new Vector4[DyeColourMap.RampSize];
        for (var i = 0; i < ramp.Length; i++)
            ramp[i] = new Vector4(red * i / 255f, 1f - i / 255f, 0.5f, 1f);
        return ramp;
    }

    private static uint[] Expected(float[] field, Vector4[] ramp)
    {
        var map = new DyeColourMap();
        map.SetRamp(ramp);
        var pixels = new uint[field.Length];
        map.Map(field, pixels);
        return pixels;
    }
}
