using Maelstra.Platform;

namespace Maelstra.Tests.Platform;

/// <summary>How many fixed steps a frame runs, whatever its length, and what becomes of a backlog past the cap.</summary>
public sealed class FixedStepTests
{
    private sealed class StepCounter : Component
    {
        public long Steps { get; private set; }

        protected internal override void FixedUpdate() => Steps++;
    }

    [Theory]
    [InlineData(0.02f, 0.02f, 1)]
    [InlineData(0.05f, 0.02f, 2)]
    [InlineData(0.019f, 0.02f, 0)]
    // 2^25 s: a float backlog this large no longer changes when one 1 s step is subtracted from it.
    [InlineData(33554432f, 1f, 33554432)]
    public async Task A_frame_runs_every_whole_fixed_step_it_owes_and_then_ends(float frameTime, float fixedStep, long expected)
    {
        using var t = new TestEngine();
        t.Engine.Time.MaximumDeltaTime = float.MaxValue;
        t.Engine.Time.MaximumFixedStepsPerFrame = int.MaxValue;
        t.Engine.Time.FixedDeltaTime = fixedStep;
        var counter = t.Engine.CreateObject("counter").AddComponent<StepCounter>();

        var frame = Task.Run(() => t.Frame(frameTime));
        var first = await Task.WhenAny(frame, Task.Delay(TimeSpan.FromSeconds(60)));
        Assert.True(first == frame, "the frame did not end");
        await frame;
        Assert.Equal(expected, counter.Steps);
        Assert.Equal(frameTime, t.Engine.Time.DeltaTime);
    }

    [Fact]
    public void A_frame_runs_at_most_the_step_cap_and_drops_the_rest_with_one_warning_while_frames_stay_behind()
    {
        using var t = new TestEngine();
        // A library user raising the frame-time cap: without the step cap one such frame ran 50000 steps.
        t.Engine.Time.MaximumDeltaTime = float.MaxValue;
        var cap = t.Engine.Time.MaximumFixedStepsPerFrame;
        var counter = t.Engine.CreateObject("counter").AddComponent<StepCounter>();
        var steps = 0L;
        void Frame(float dt, long expectedSteps, int expectedWarnings)
        {
            t.Frame(dt);
            Assert.Equal(expectedSteps, counter.Steps - steps);
            steps = counter.Steps;
            Assert.Equal(expectedWarnings, t.LogSink.Warnings.Count());
        }

        Frame(1000f, cap, 1);
        Assert.Contains($"ran {cap}", Assert.Single(t.LogSink.Warnings));
        Frame(1000f, cap, 1);
        // The dropped backlog is gone: a short frame runs only the steps it owes itself.
        Frame(0.05f, 2, 1);
        Frame(1000f, cap, 2);
        Assert.Empty(t.LogSink.Errors);
    }

    [Theory]
    [InlineData(8, 2.0f, 8, 0)]
    [InlineData(8, 2.25f, 8, 1)]
    [InlineData(1, 0.5f, 1, 1)]
    [InlineData(1, 0.25f, 1, 0)]
    public void The_cap_counts_whole_steps_owed(int cap, float frameTime, long expectedSteps, int expectedWarnings)
    {
        using var t = new TestEngine();
        t.Engine.Time.MaximumDeltaTime = float.MaxValue;
        t.Engine.Time.FixedDeltaTime = 0.25f;
        t.Engine.Time.MaximumFixedStepsPerFrame = cap;
        var counter = t.Engine.CreateObject("counter").AddComponent<StepCounter>();

        t.Frame(frameTime);

        Assert.Equal(expectedSteps, counter.Steps);
        Assert.Equal(expectedWarnings, t.LogSink.Warnings.Count());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_cap_below_one_step_is_refused(int cap)
    {
        using var t = new TestEngine();
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Engine.Time.MaximumFixedStepsPerFrame = cap);
        Assert.Equal(100, t.Engine.Time.MaximumFixedStepsPerFrame);
    }
}
