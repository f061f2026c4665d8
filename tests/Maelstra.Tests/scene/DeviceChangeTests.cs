/*
 * Steps a DeviceChange watcher through hand-timed frames and checks which size and orientation
 * events it raises, in what order and at which moment. A test builds an engine with Start,
 * attaches a Listener, adds the component and advances time with Frame or Frames; many then clear
 * the list so that the first report does not count. The events, the stored values and CheckDelay
 * are static, so CheckDelay has to be set before the component is added and a Listener has to be
 * disposed.
 */
using System.Numerics;
using Maelstra.Platform;
using Maelstra.Scene;

namespace Maelstra.Tests.Scene;

public class DeviceChangeTests
{
    private sealed class Listener : IDisposable
    {
        /// <summary>
        /// Both handlers write here, so comparing the list checks the order across the two events
        /// as well as their contents.
        /// </summary>
        public List<string> Heard { get; } = [];

        public Listener()
        {
            DeviceChange.OnResolutionChange += OnSize;
            DeviceChange.OnOrientationChange += OnOrientation;
        }

        private void OnSize(Vector2 v) => Heard.Add($"size {v.X}x{v.Y}");

        private void OnOrientation(DeviceOrientation o) => Heard.Add($"orientation {o}");

        /// <summary>
        /// The events are static and outlive the test, so a handler left attached would go on
        /// hearing changes raised by later tests.
        /// </summary>
        public void Dispose()
        {
            DeviceChange.OnResolutionChange -= OnSize;
            DeviceChange.OnOrientationChange -= OnOrientation;
        }
    }

    private static TestEngine Start(int width = 800, int height = 600, DeviceOrientation orientation = DeviceOrientation.LandscapeLeft)
    {
        var t = new TestEngine();
        t.Engine.Screen.Width = width;
        t.Engine.Screen.Height = height;
        t.Engine.Screen.Orientation = orientation;
        return t;
    }

    [Fact]
    public void The_first_check_0_02_s_after_creation_reports_the_current_size_and_orientation()
    {
        using var t = Start();
        using var listener = new Listener();
        t.Engine.CreateObject("Watcher").AddComponent<DeviceChange>();
        // 0.015 s falls short of the 0.02 s first check; the next frame brings the total to 0.025
        // s and triggers it.
        t.Frame(0.015f);
        Assert.Empty(listener.Heard);
        t.Frame(0.01f);
        Assert.Equal(["size 800x600", "orientation LandscapeLeft"], listener.Heard);
        Assert.Equal(new Vector2(800, 600), DeviceChange.resolution);
    }

    [Fact]
    public void Rotating_reports_the_swapped_size_before_the_new_orientation()
    {
        using var t = Start();
        using var listener = new Listener();
        t.Engine.CreateObject("Watcher").AddComponent<DeviceChange>();
        t.Frames(3, 0.02f);
        listener.Heard.Clear();

        t.Engine.Screen.Width = 600;
        t.Engine.Screen.Height = 800;
        t.Engine.Screen.Orientation = DeviceOrientation.Portrait;
        // Time runs from 0.06 s to 0.26 s, which crosses the second check at 0.22 s once.
        t.Frames(10, 0.02f);

        Assert.Equal(["size 600x800", "orientation Portrait"], listener.Heard);
    }

    [Fact]
    public void A_size_change_undone_between_checks_is_never_reported()
    {
        using var t = Start();
        using var listener = new Listener();
        t.Engine.CreateObject("Watcher").AddComponent<DeviceChange>();
        t.Frames(2, 0.02f); // first check at 0.02 s, next at 0.22 s
        listener.Heard.Clear();
        t.Engine.Screen.Width = 1024;
        // The wider screen lasts from 0.04 s to 0.10 s, between two checks. The check at 0.22 s
        // finds 800 again, equal to the stored width.
        t.Frames(3, 0.02f);
        t.Engine.Screen.Width = 800;
        t.Frames(15, 0.02f);
        Assert.Empty(listener.Heard);
    }

    [Theory]
    [InlineData(DeviceOrientation.FaceUp)]
    [InlineData(DeviceOrientation.FaceDown)]
    [InlineData(DeviceOrientation.Unknown)]
    public void Lying_flat_is_never_an_orientation_change(DeviceOrientation flat)
    {
        using var t = Start(orientation: DeviceOrientation.Portrait);
        using var listener = new Listener();
        t.Engine.CreateObject("Watcher").AddComponent<DeviceChange>();
        t.Frames(2, 0.02f);
        listener.Heard.Clear();

        t.Engine.Screen.Orientation = flat;
        // Twelve frames are 0.24 s, longer than the 0.2 s between checks, so a check does see the
        // flat value. It must not be stored, or the return to Portrait would count as a change.
        t.Frames(12, 0.02f);
        t.Engine.Screen.Orientation = DeviceOrientation.Portrait;
        t.Frames(12, 0.02f);

        Assert.Empty(listener.Heard);
        Assert.Equal(DeviceOrientation.Portrait, DeviceChange.orientation);
    }

    [Fact]
    public void Without_listeners_the_stored_values_still_follow_and_later_listeners_hear_only_later_changes()
    {
        using var t = Start();
        t.Engine.CreateObject("Watcher").AddComponent<DeviceChange>();
        t.Frames(2, 0.02f);
        Assert.Equal(new Vector2(800, 600), DeviceChange.resolution);
        Assert.Equal(DeviceOrientation.LandscapeLeft, DeviceChange.orientation);

        using var listener = new Listener();
        t.Frames(12, 0.02f);
        Assert.Empty(listener.Heard);
        t.Engine.Screen.Height = 500;
        t.Frames(12, 0.02f);
        Assert.Equal(["size 800x500"], listener.Heard);
    }

    [Fact]
    public void Destroying_the_watcher_stops_the_checks_and_keeps_the_class_wide_state()
    {
        using var t = Start();
        using var listener = new Listener();
        var watcher = t.Engine.CreateObject("Watcher").AddComponent<DeviceChange>();
        t.Frames(2, 0.02f);
        Assert.True(DeviceChange.isActive);
        Assert.True(DeviceChange.isAlive);

        t.Engine.Destroy(watcher);
        Assert.False(DeviceChange.isAlive);
        Assert.False(DeviceChange.isActive);
        listener.Heard.Clear();
        t.Engine.Screen.Width = 321;
        t.Frames(20, 0.02f);
        Assert.Empty(listener.Heard);

        // A later watcher carries on from the stored size.
        t.Engine.CreateObject("Watcher2").AddComponent<DeviceChange>();
        t.Frames(2, 0.02f);
        // The stored size is still 800x600, so the width set while no watcher lived counts as a
        // change now. The stored orientation matches the screen and stays silent.
        Assert.Equal(["size 321x600"], listener.Heard);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_check_delay_that_is_not_positive_polls_at_a_small_interval(float delay)
    {
        using var t = Start();
        DeviceChange.CheckDelay = delay;
        using var listener = new Listener();
        t.Engine.CreateObject("Watcher").AddComponent<DeviceChange>();
        Assert.Contains(t.LogSink.Warnings, w => w.Contains("CheckDelay"));
        t.Frames(3, 0.02f);
        listener.Heard.Clear();
        // Every frame is longer than the fallback interval, so every frame checks once.
        for (var i = 0; i < 5; i++)
        {
            t.Engine.Screen.Width = 900 + i;
            t.Frame(0.03f);
        }
        // Five different widths, 900 to 904, give one event each; a skipped check would lower the
        // count.
        Assert.Equal(5, listener.Heard.Count);
    }

    [Fact]
    public void The_check_delay_is_read_once_when_the_watcher_is_created()
    {
        using var t = Start();
        DeviceChange.CheckDelay = 1f;
        using var listener = new Listener();
        t.Engine.CreateObject("Watcher").AddComponent<DeviceChange>();
        // A watcher that read the delay again would check within 0.05 s and report the new width
        // during the 25 frames below.
        DeviceChange.CheckDelay = 0.05f;
        t.Frames(2, 0.02f);
        listener.Heard.Clear();
        t.Engine.Screen.Width = 1000;
        t.Frames(25, 0.02f); // 0.5 s: the 1 s schedule has not checked again
        Assert.Empty(listener.Heard);
        // This takes the time from 0.54 s to 1.14 s, past the check due at 1.02 s.
        t.Frames(30, 0.02f);
        Assert.Equal(["size 1000x600"], listener.Heard);
    }
}
