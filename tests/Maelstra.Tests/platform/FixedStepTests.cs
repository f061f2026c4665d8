using Maelstra.Platform;

namespace Maelstra.Tests.Platform;

/// <summary>How many fixed steps a frame runs, whatever its length.</summary>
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
        t.Engine.Time.FixedDeltaTime = fixedStep;
        var counter = t.Engine.CreateObject("counter").AddComponent<StepCounter>();

        var frame = Task.Run(() => t.Frame(frameTime));
        var first = await Task.WhenAny(frame, Task.Delay(TimeSpan.FromSeconds(60)));
        Assert.True(first == frame, "the frame did not end");
        await frame;
        Assert.Equal(expected, counter.Steps);
        Assert.Equal(frameTime, t.Engine.Time.DeltaTime);
    }
}
