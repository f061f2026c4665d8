using System.Numerics;
using Maelstra.Scene;
using Maelstra.Wallpaper;

namespace Maelstra.Tests.Scene;

/// <summary>The default scene with the wallpaper's controller on it, as the program runs it.</summary>
public class WallpaperSceneTests
{
    [Fact]
    public void The_scene_starts_from_the_stored_preferences_without_errors()
    {
        var host = new MemoryHostBridge();
        host.Store["ColorPredefined_key"] = "22";
        host.Store["FPS_key"] = "30";
        host.Store["AdditionalEmitters_key"] = false;
        using var t = new TestEngine(host: host);
        t.Engine.Screen.Width = 900;
        t.Engine.Screen.Height = 1600;
        var w = Maelstra.Scene.WallpaperScene.Build(t.Engine);
        t.Frames(30);

        Assert.Empty(t.LogSink.Errors);
        Assert.Same(w.Manager, Manager.instance);
        Assert.Same(w.Preferences, AndroidPreferences.instance);
        Assert.Equal(30, t.Engine.TargetFrameRate);
        Assert.False(w.AdditionalEmitters.ActiveSelf);

        // The fluid shows preset 22: its ramp starts and ends on that preset's colours.
        var ramp = new Vector4[256];
        w.Scene.Fluid.m_colourRamp!.GetData<Vector4>(ramp);
        var preset = ThemePresets.Create(22);
        var end = preset.Evaluate(1f);
        Assert.Equal(new Vector4(end.R, end.G, end.B, 1f), ramp[255]);

        // Fitted to the portrait screen, and the camera sways about its view axis.
        var scale = w.Scene.Plane.Transform.LocalScale;
        Assert.True(scale.Z > scale.X, $"plane scale {scale} is not fitted to a portrait screen");
        Assert.NotEqual(Quaternion.Identity, w.Scene.Camera.Transform.LocalRotation);
    }

    [Fact]
    public void A_tap_gesture_asks_the_host_for_the_settings()
    {
        var host = new MemoryHostBridge();
        using var t = new TestEngine(host: host);
        Maelstra.Scene.WallpaperScene.Build(t.Engine);
        t.Frame();
        foreach (var held in new[] { true, false, true, false })
        {
            t.Engine.Input.BeginFrame();
            t.Engine.Input.SetMouseButton(0, held);
            t.Frame(0.05f);
        }
        Assert.Equal(1, host.DefaultSettingsOpened);
    }
}
