/*
 * Checks calls scheduled by method name and routines that wait, both driven by the game clock. A
 * Caller component notes what ran and when, while the tests step the engine by fixed frame
 * lengths, so a call due between two frames shows up at the later one. The expected lists
 * therefore depend on the delays and the frame lengths together.
 */
using System.Collections;
using Maelstra.Platform;

namespace Maelstra.Tests.Platform;

public class DelayedCallTests
{
    /// <summary>
    /// The tests name these methods in strings, private ones included, so a rename here must be
    /// made there too.
    /// </summary>
    private sealed class Caller : Component
    {
        public List<(string What, float At)> Events { get; } = [];

        private void Ping() => Events.Add(("Ping", Time.TimeSinceStart));

        public void Pong() => Events.Add(("Pong", Time.TimeSinceStart));

        private void CancelPing() => CancelCalls("Ping");

        public IEnumerator Waits()
        {
            Events.Add(("begin", Time.TimeSinceStart));
            yield return new WaitForSeconds(0.5f);
            Events.Add(("after wait", Time.TimeSinceStart));
            yield return null;
            Events.Add(("next frame", Time.TimeSinceStart));
            // Yielding another enumerator holds this routine until that one has finished; "end"
            // then follows in the same frame as "nested".
            yield return Nested();
            Events.Add(("end", Time.TimeSinceStart));
        }

        private IEnumerator Nested()
        {
            yield return new WaitForSeconds(0.25f);
            Events.Add(("nested", Time.TimeSinceStart));
        }
    }

    [Fact]
    public void Invoke_runs_once_after_the_delay()
    {
        using var t = new TestEngine();
        var c = t.Engine.CreateObject("c").AddComponent<Caller>();
        c.CallLater("Ping", 0.3f);
        // Frames end at 0.125, 0.25 and 0.375, and the last is the first at or past 0.3. Eighths
        // are exact in binary, so the time can be compared without a tolerance. The remaining
        // frames would reveal a second run.
        t.Frames(10, 0.125f);
        var (what, at) = Assert.Single(c.Events);
        Assert.Equal("Ping", what);
        Assert.Equal(0.375f, at);
        Assert.False(c.IsCallPending("Ping"));
    }

    [Fact]
    public void Repeating_calls_run_at_their_rate_until_cancelled()
    {
        using var t = new TestEngine();
        var c = t.Engine.CreateObject("c").AddComponent<Caller>();
        c.CallRepeating("Pong", 0.1f, 0.2f);
        // Scheduled second but due first: both fall in the frame ending at 0.1, and Ping must come
        // out ahead of Pong.
        c.CallLater("Ping", 0.05f);
        t.Frames(6, 0.1f); // pongs at 0.1, 0.3, 0.5
        Assert.True(c.IsCallPending("Pong"));
        c.CancelCalls("Pong");
        Assert.False(c.IsCallPending("Pong"));
        // Without the cancel, further pongs would fall due from 0.7 on.
        t.Frames(5, 0.1f);
        Assert.Equal(["Ping", "Pong", "Pong", "Pong"], c.Events.Select(l => l.What));
    }

    [Fact]
    public void A_call_can_cancel_another_due_in_the_same_frame()
    {
        using var t = new TestEngine();
        var c = t.Engine.CreateObject("c").AddComponent<Caller>();
        c.CallLater("CancelPing", 0.1f);
        c.CallLater("Ping", 0.15f);
        // One frame passes both due times. CancelPing is due earlier, so it runs first, and Ping
        // must be dropped although it was already due when the frame began.
        t.Frame(0.2f);
        Assert.Empty(c.Events);
    }

    [Theory]
    [InlineData("NoSuchMethod")]
    [InlineData("Waits")] // returns a value, so it cannot be invoked by name
    public void Unknown_names_fail_when_scheduled(string name)
    {
        using var t = new TestEngine();
        var c = t.Engine.CreateObject("c").AddComponent<Caller>();
        // The name is checked when the call is scheduled, so no frame is needed to see the
        // failure.
        var e = Assert.Throws<ArgumentException>(() => c.CallLater(name, 1f));
        Assert.Contains(name, e.Message);
        Assert.Contains("Caller", e.Message);
    }

    [Fact]
    public void Destroyed_components_get_no_calls()
    {
        using var t = new TestEngine();
        var c = t.Engine.CreateObject("c").AddComponent<Caller>();
        c.CallRepeating("Pong", 0f, 0.1f);
        t.Frame(0.05f);
        t.Engine.Destroy(c.SceneObject); // takes effect at the end of the next frame
        t.Frames(5, 0.1f);
        // One call in the frame ending at 0.05 and one in the frame ending at 0.15, at whose end
        // the object goes; the four later frames add none.
        Assert.Equal(2, c.Events.Count);
    }

    [Fact]
    public void Routines_resume_after_game_seconds_and_frames()
    {
        using var t = new TestEngine();
        var c = t.Engine.CreateObject("c").AddComponent<Caller>();
        t.Frame(0.125f);
        // Starting runs the routine at once up to its first yield, so "begin" is noted without a
        // frame.
        c.StartRoutine(c.Waits());
        Assert.Equal(["begin"], c.Events.Select(l => l.What));
        t.Frames(12, 0.125f);
        Assert.Equal(["begin", "after wait", "next frame", "nested", "end"], c.Events.Select(l => l.What));
        // Begun at 0.125, plus 0.5 is 0.625, one frame on is 0.75, and the nested 0.25 ends at 1.
        Assert.Equal([0.125f, 0.625f, 0.75f, 1f, 1f], c.Events.Select(l => l.At));
    }

    [Fact]
    public void Stopped_routines_do_not_resume()
    {
        using var t = new TestEngine();
        var c = t.Engine.CreateObject("c").AddComponent<Caller>();
        var r = c.StartRoutine(c.Waits());
        c.StopRoutine(r);
        t.Frames(10, 0.1f);
        Assert.Single(c.Events);
        Assert.True(r.IsFinished);
    }
}
