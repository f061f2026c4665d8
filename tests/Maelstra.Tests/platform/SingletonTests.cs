/*
 * Checks the life cycle shared by four singleton components: found in the scene or made on demand,
 * kept across a scene unload, and dropped when destroyed or when their engine is disposed. The
 * theories run the same steps over a table of delegates, because the static properties cannot be
 * reached through a common type. The static members work against the engine that is currently
 * alive, so a test creates its TestEngine before asking for an instance. Two further tests cover
 * static state that must reset between engines and a singleton that creates another.
 */
using Maelstra.Platform;
using Maelstra.Scene;
using Maelstra.Wallpaper;

namespace Maelstra.Tests.Platform;

public class SingletonTests
{
    /// <summary>One row per singleton: its persistent object's name and its two class-wide properties.</summary>
    public sealed record Kind(string ObjectName, Func<Component> Instance, Func<bool> IsActive, Func<SceneObject, Component> Add)
    {
        /// <summary>
        /// Test rows are shown by this text, so a failure names the singleton concerned.
        /// </summary>
        public override string ToString() => ObjectName;
    }

    public static TheoryData<Kind> Kinds => new()
    {
        new Kind("_pref", () => AndroidPreferences.instance, () => AndroidPreferences.isActive, o => o.AddComponent<AndroidPreferences>()),
        new Kind("_manager", () => Manager.instance, () => Manager.isActive, o => o.AddComponent<Manager>()),
        new Kind("_rotatesincos", () => RotateSinCos.instance, () => RotateSinCos.isActive, o => o.AddComponent<RotateSinCos>()),
        new Kind("_devicechange", () => DeviceChange.instance, () => DeviceChange.isActive, o => o.AddComponent<DeviceChange>()),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Instance_creates_a_persistent_object_when_the_scene_has_none(Kind kind)
    {
        using var t = new TestEngine();
        // Asking whether the singleton is active must not create it, which the lookup by name on
        // the next line confirms.
        Assert.False(kind.IsActive());
        Assert.Null(t.Engine.FindObject(kind.ObjectName));

        var made = kind.Instance();

        Assert.True(kind.IsActive());
        Assert.Same(made, kind.Instance());
        Assert.Equal(kind.ObjectName, made.SceneObject.Name);
        Assert.True(made.SceneObject.Persistent);
        // Unloading the scene must spare the persistent object, so the same instance comes back.
        t.Engine.UnloadScene();
        Assert.Same(made, kind.Instance());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Instance_takes_the_scenes_component_and_a_destroyed_one_counts_as_absent(Kind kind)
    {
        using var t = new TestEngine();
        var placed = kind.Add(t.Engine.CreateObject("Placed"));
        // The placed component sits on an object with another name, so it is found by its type,
        // not by its object's name.
        Assert.Same(placed, kind.Instance());

        t.Engine.Destroy(placed);
        Assert.False(kind.IsActive());
        var replacement = kind.Instance();
        Assert.NotSame(placed, replacement);
        Assert.Equal(kind.ObjectName, replacement.SceneObject.Name);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_disposed_engine_takes_its_singletons_with_it(Kind kind)
    {
        // Declared outside the using block so that the old instance can still be compared after
        // its engine is gone.
        Component first;
        using (var t = new TestEngine())
            first = kind.Instance();
        // With no engine alive, asking for the instance throws, while the activity check just
        // answers false.
        Assert.Throws<InvalidOperationException>(() => kind.Instance());
        Assert.False(kind.IsActive());

        using var next = new TestEngine();
        Assert.False(kind.IsActive());
        Assert.NotSame(first, kind.Instance());
    }

    [Fact]
    public void Class_wide_watcher_state_starts_afresh_with_each_engine()
    {
        using (var t = new TestEngine())
        {
            t.Engine.CreateObject("Watcher").AddComponent<DeviceChange>();
            // Moved away from 0.2, so that the check on the next engine shows a real reset.
            DeviceChange.CheckDelay = 5f;
            t.Frames(2, 0.02f);
            Assert.NotEqual(0f, DeviceChange.resolution.X);
            t.Engine.CreateObject("Camera").AddComponent<RotateSinCos>();
            // One second of sway in total, enough to bring the angle away from zero before the
            // engine is replaced.
            t.Frames(10, 0.1f);
            Assert.NotEqual(0f, RotateSinCos.rot.X);
        }
        using var next = new TestEngine();
        Assert.Equal(default, DeviceChange.resolution);
        Assert.Equal(0.2f, DeviceChange.CheckDelay);
        Assert.True(DeviceChange.isAlive);
        Assert.Equal(default, RotateSinCos.rot);
    }

    [Fact]
    public void The_preference_model_created_on_demand_hands_over_to_a_controller_it_creates()
    {
        using var t = new TestEngine();
        var prefs = AndroidPreferences.instance;
        // Nothing here asked for the controller, so reading the preference instance must have
        // brought it up.
        Assert.True(Manager.isActive);
        Assert.Equal("_manager", Manager.instance.SceneObject.Name);
        // A controller made on demand has no scene references; its start-up stops at the first step.
        Assert.Contains(t.LogSink.Errors, e => e.Contains(nameof(OpenPreferences)));
        // The preferences stay readable although the controller's start-up logged an error.
        Assert.Equal(60, prefs.fps);
    }
}
