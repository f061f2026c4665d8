using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Maelstra.Desktop.Wayland;
using Maelstra.Desktop.Window;
using Maelstra.Tests.Support;

namespace Maelstra.Tests.Desktop.Wayland;

/// <summary>
/// Wayland frames against the compositor's frame callbacks: they keep the wallpaper's rate when the
/// compositor's frames come a little slower (headless sway's come every 16 ms plus its repaint, 17.7 ms
/// at 1080p), never come faster than the rate, and run at most one frame ahead of the answers.
/// </summary>
public partial class WaylandFramePacingTests
{
    private static readonly long s_start = 100 * Stopwatch.Frequency;

    private static long Ms(double ms) => (long)(ms * Stopwatch.Frequency / 1000);

    /// <summary>
    /// Fifteen seconds of the surface's loop on a scripted clock: each frame takes <paramref name="workMs"/>
    /// to update and draw, is committed with its callback, then the pacer's deadline and, where the
    /// compositor is too far behind, its next answer are waited for. The compositor answers every
    /// callback committed before each of its frames, <paramref name="compositorMs"/> apart.
    /// </summary>
    [Theory]
    // Headless sway at 1080p: its frames are 17.7 ms apart, yet the wallpaper keeps 60 fps.
    [InlineData(17.7, 8.0, 60, 60.0)]
    [InlineData(17.7, 14.0, 60, 60.0)]
    [InlineData(16.9, 1.0, 60, 60.0)]
    // A compositor faster than the rate gets no more frames than the rate.
    [InlineData(16.0, 8.0, 60, 60.0)]
    [InlineData(8.33, 3.0, 60, 60.0)]
    [InlineData(10.0, 5.0, 45, 45.0)]
    // One far behind holds the wallpaper to two frames for each of its own.
    [InlineData(40.0, 4.0, 60, 50.0)]
    [InlineData(100.0, 4.0, 30, 20.0)]
    public void Frames_keep_the_rate_and_run_at_most_one_ahead_of_the_compositor(double compositorMs, double workMs, int fps, double expected)
    {
        var pacer = new FramePacer();
        var answers = new FrameAnswers<object>(static _ => { });
        var compositor = new ScriptedCompositor(Ms(compositorMs), s_start + Ms(compositorMs / 3));
        var now = s_start;
        var end = s_start + 15 * Stopwatch.Frequency;
        var frames = 0;
        var mostWaiting = 0;
        while (now < end)
        {
            now += Ms(workMs);
            var callback = new object();
            answers.Asked(callback);
            compositor.Commit(callback, now);
            frames++;
            mostWaiting = Math.Max(mostWaiting, answers.Waiting);
            now = Math.Max(now, pacer.NextDeadline(now, fps));
            compositor.AnswerUntil(now, answers);
            while (!answers.MayStart)
            {
                now = compositor.NextFrameAfter(now);
                compositor.AnswerUntil(now, answers);
            }
        }

        var measured = frames / ((now - s_start) / (double)Stopwatch.Frequency);
        Assert.InRange(measured, expected - 0.3, expected + 0.05);
        Assert.InRange(mostWaiting, 1, FrameAnswers<object>.Ahead + 1);
    }

    [Fact]
    public void An_answer_answers_the_frames_before_it_and_two_unanswered_hold_the_next()
    {
        var dropped = new List<string>();
        var answers = new FrameAnswers<string>(dropped.Add);
        Assert.True(answers.MayStart);

        answers.Asked("first");
        Assert.True(answers.MayStart);
        answers.Asked("second");
        Assert.False(answers.MayStart);
        answers.Asked("third");

        // A compositor that answers only the frame it showed answers the ones it replaced too.
        Assert.True(answers.Answer("second"));
        Assert.Equal(["first", "second"], dropped);
        Assert.Equal(1, answers.Waiting);
        Assert.True(answers.MayStart);
        // An answer for one already dropped, or for something else, is not a frame's.
        Assert.False(answers.Answer("first"));
        Assert.False(answers.Answer("other"));

        answers.Asked("fourth");
        answers.Clear();
        Assert.Equal(["first", "second", "third", "fourth"], dropped);
        Assert.Equal(0, answers.Waiting);
    }

    [GeneratedRegex(@"HEADLESS-1: \d+ frames after the first 30: (\d+\.\d) fps \(paced for 30\)")]
    private static partial Regex FrameRate();

    /// <summary>
    /// The real program under headless sway whose output runs at 20 Hz: a wallpaper at 30 fps used to wait
    /// for every frame's callback and so came at the compositor's 20.
    /// </summary>
    [SkippableFact]
    public void Under_a_compositor_slower_than_the_rate_the_wallpaper_keeps_its_rate()
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "preferences.json"), """{ "FPS_key": "30" }""");
        using var sway = HeadlessCompositor.Sway(320, 180);
        sway.Msg("output", "HEADLESS-1", "resolution", "320x180@20Hz");

        var run = DesktopProgram.Run(["--wallpaper", "--stats", "--frames", "180", "--config", dir.Path], sway.Environment,
            timeout: TimeSpan.FromSeconds(120));

        var match = FrameRate().Match(run.Output);
        Assert.True(run.ExitCode == 0 && match.Success, $"exit {run.ExitCode}: {run.Output}{run.Error}");
        var measured = double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
        // Well above the compositor's 20 however busy the machine, never above the rate.
        Assert.InRange(measured, 26, 30.6);
    }

    /// <summary>A compositor whose frames come at fixed times, answering what was committed before each.</summary>
    private sealed class ScriptedCompositor(long period, long first)
    {
        private readonly Queue<(object Callback, long At)> _committed = new();
        private long _lastFrame = first - 1;

        public void Commit(object callback, long at) => _committed.Enqueue((callback, at));

        public long NextFrameAfter(long time) => time < first ? first : first + ((time - first) / period + 1) * period;

        /// <summary>Its frames up to <paramref name="time"/>: each answers the newest callback committed before it.</summary>
        public void AnswerUntil(long time, FrameAnswers<object> answers)
        {
            for (var frame = NextFrameAfter(_lastFrame); frame <= time; frame = NextFrameAfter(frame))
            {
                object? newest = null;
                while (_committed.TryPeek(out var c) && c.At < frame)
                    newest = _committed.Dequeue().Callback;
                if (newest is not null)
                    answers.Answer(newest);
                _lastFrame = frame;
            }
        }
    }
}
