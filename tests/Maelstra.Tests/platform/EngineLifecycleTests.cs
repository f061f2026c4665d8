/*
 * Drives a test engine by hand, frame by frame, and checks when component callbacks run, how time
 * is counted and what outlives an unload or dispose. The nested component writes each callback's
 * name to a list, and the tests compare that list with the expected order. Each test builds its
 * own engine. Frames move only when a test calls Frame, so creation, activation, unloading and
 * posted events can also be checked between frames.
 */
using Maelstra.Platform;

namespace Maelstra.Tests.Platform;

public class EngineLifecycleTests
{
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; set; } = [];
        /// <summary>
        /// Name of the callback that should throw, spelled as passed to Note; null lets them all
        /// pass.
        /// </summary>
        public string? ThrowIn { get; set; }

        private void Note(string name)
        {
            // Recorded before the throw, so a failing callback still counts as called.
            Calls.Add(name);
            if (ThrowIn == name)
                throw new InvalidOperationException("boom in " + name);
        }

        protected internal override void OnCreate() => Note("OnCreate");
        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void OnDisable() => Note("OnDisable");
        protected internal override void Start() => Note("Start");
        protected internal override void Update() => Note("Update");
        protected internal override void LateUpdate() => Note("LateUpdate");
        protected internal override void FixedUpdate() => Note("FixedUpdate");
        protected internal override void DrawLabels() => Note("DrawLabels");
        protected internal override void OnDestroy() => Note("OnDestroy");
    }

    [Fact]
    public void Callbacks_run_in_lifecycle_order()
    {
        using var t = new TestEngine();
        var r = t.Engine.CreateObject("a").AddComponent<Recorder>();
        Assert.Equal(["OnCreate", "OnEnable"], r.Calls);

        r.Calls.Clear();
        // 0.02 s owes exactly one fixed step, hence the single FixedUpdate, which comes after
        // Start and before Update.
        t.Frame(0.02f);
        Assert.Equal(["Start", "FixedUpdate", "Update", "LateUpdate", "DrawLabels"], r.Calls);

        r.Calls.Clear();
        r.Enabled = false;
        t.Frame();
        r.Enabled = true;
        // The frame run while disabled adds nothing between the two entries, and enabling again
        // does not repeat OnCreate.
        Assert.Equal(["OnDisable", "OnEnable"], r.Calls);

        r.Calls.Clear();
        // Destroy only marks the object: it still gets its callbacks in the next frame and is torn
        // down at the end of it. Start is missing from that frame because it already ran,
        // FixedUpdate because 0.001 s completes no step.
        t.Engine.Destroy(r.SceneObject);
        Assert.False(r.IsDestroyed);
        t.Frame(0.001f);
        Assert.Equal(["Update", "LateUpdate", "DrawLabels", "OnDisable", "OnDestroy"], r.Calls);
        Assert.True(r.IsDestroyed);
        Assert.Null(t.Engine.FindFirst<Recorder>());
    }

    [Fact]
    public void Inactive_objects_wake_on_activation_and_children_follow_parents()
    {
        using var t = new TestEngine();
        var parent = t.Engine.CreateObject("parent");
        var child = t.Engine.CreateObject("child", parent.Transform);
        parent.SetActive(false);
        var r = child.AddComponent<Recorder>();
        // Under an inactive parent even OnCreate is held back, and running a frame does not bring
        // it on.
        Assert.Empty(r.Calls);
        t.Frame();
        Assert.Empty(r.Calls);
        Assert.Null(t.Engine.FindFirst<Recorder>());
        Assert.Same(r, t.Engine.FindFirst<Recorder>(includeInactive: true));

        parent.SetActive(true);
        Assert.Equal(["OnCreate", "OnEnable"], r.Calls);
        parent.SetActive(false);
        Assert.Equal("OnDisable", r.Calls[^1]);
    }

    [Fact]
    public void Fixed_steps_follow_accumulated_time()
    {
        using var t = new TestEngine();
        var r = t.Engine.CreateObject("a").AddComponent<Recorder>();
        t.Frame(0.05f); // 2 steps, 0.01 left over
        t.Frame(0.01f); // 1 step
        t.Frame(0.005f); // none
        // The remainder must carry over between frames: 0.01 left plus 0.01 makes the third step.
        // Dropping it each frame would give only 2.
        Assert.Equal(3, r.Calls.Count(c => c == "FixedUpdate"));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_frame_goes_on()
    {
        using var t = new TestEngine();
        var bad = t.Engine.CreateObject("bad").AddComponent<Recorder>();
        bad.ThrowIn = "Update";
        var good = t.Engine.CreateObject("good").AddComponent<Recorder>();
        t.Frame();
        t.Frame();
        Assert.Equal(2, good.Calls.Count(c => c == "Update"));
        // The exception ends only that one callback: the same component still gets LateUpdate, and
        // is updated again in the next frame.
        Assert.Equal(2, bad.Calls.Count(c => c == "LateUpdate"));
        // Distinct lets the same failure be logged once or once a frame, as long as the text is
        // the same.
        var error = Assert.Single(t.LogSink.Errors.Distinct());
        Assert.Contains("bad/Recorder.Update", error);
        Assert.Contains("boom in Update", error);
    }

    [Fact]
    public void Clock_values_follow_the_frames()
    {
        using var t = new TestEngine();
        var time = t.Engine.Time;
        t.Frame(0.1f);
        t.Frame(0.2f);
        Assert.Equal(0.2f, time.DeltaTime, 5);
        Assert.Equal(0.3f, time.TimeSinceStart, 5);
        Assert.Equal(0.3f, time.RealtimeSinceStartup, 5);
        // Smoothing must land strictly between the two frame times, 0.1 and 0.2, without pinning
        // the formula.
        Assert.InRange(time.SmoothDeltaTime, 0.1001f, 0.1999f);
        Assert.Equal(2, time.FrameCount);

        // A stall is clamped in game time but not in real time.
        t.Frame(5f);
        Assert.Equal(time.MaximumDeltaTime, time.DeltaTime);
        // 0.1 + 0.2 + 5 s: real time takes the whole stall.
        Assert.Equal(5.3f, time.RealtimeSinceStartup, 4);
    }

    [Fact]
    public void Unload_keeps_persistent_objects()
    {
        using var t = new TestEngine();
        var keep = t.Engine.CreateObject("keep");
        var keepChild = t.Engine.CreateObject("keepChild", keep.Transform);
        // Only the child is marked, yet its parent must survive too.
        t.Engine.KeepAcrossScenes(keepChild);
        var gone = t.Engine.CreateObject("gone").AddComponent<Recorder>();
        t.Engine.UnloadScene();
        Assert.Equal(["keep", "keepChild"], t.Engine.Objects.Select(o => o.Name));
        // Unloading destroys at once, with no frame needed, unlike Destroy.
        Assert.True(gone.IsDestroyed);
        Assert.Equal(["OnCreate", "OnEnable", "OnDisable", "OnDestroy"], gone.Calls);
    }

    [Fact]
    public void Dispose_disables_everything_and_clears_the_ambient_engine()
    {
        // No using here, since the test itself disposes the engine and then looks at what is left.
        var t = new TestEngine();
        var r = t.Engine.CreateObject("a").AddComponent<Recorder>();
        Assert.Same(t.Engine, Engine.Current);
        var disposedSeen = false;
        t.Engine.Disposing += _ => disposedSeen = true;
        t.Dispose();
        Assert.Equal(["OnCreate", "OnEnable", "OnDisable", "OnDestroy"], r.Calls);
        Assert.True(disposedSeen);
        Assert.Null(Engine.Current);
    }

    [Fact]
    public void Host_events_run_without_a_frame_when_asked_and_in_order()
    {
        using var t = new TestEngine();
        var ran = new List<int>();
        Engine? current = null;
        t.Engine.Post(() => ran.Add(1));
        t.Engine.Post(() => throw new InvalidOperationException("broken"));
        t.Engine.Post(() =>
        {
            ran.Add(2);
            current = Engine.Current;
        });
        t.Engine.RunHostEvents();
        Assert.Equal([1, 2], ran);
        Assert.Same(t.Engine, current);
        Assert.Equal(0, t.Engine.Time.FrameCount);
        // The failing event is logged and does not stop the one queued behind it.
        Assert.Contains(t.LogSink.Errors, l => l.Contains("host event failed") && l.Contains("broken"));
        t.Frame();
        // Events are taken off the queue when run, so a later frame does not repeat them.
        Assert.Equal([1, 2], ran);
    }
}
