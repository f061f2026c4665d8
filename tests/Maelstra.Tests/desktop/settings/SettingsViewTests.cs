using System.Diagnostics;
using System.Numerics;
using Maelstra.Desktop.Host;
using Maelstra.Desktop.Settings;

namespace Maelstra.Tests.Desktop.Settings;

/// <summary>
/// The settings screen's drawing code frame by frame, on a real preference file and a real ImGui
/// context without a window: an idle frame costs no allocation, whatever the store holds and wherever
/// the pointer rests, and a change made outside reaches the screen through the file's watch.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
[Collection(HeadlessImGui.Collection)]
public sealed class SettingsViewTests : IDisposable
{
    private const int Width = 1000;
    private const int Height = 740;

    private static readonly SettingsModel s_model = SettingsModel.Create();

    private readonly TempDir _dir = new();
    private readonly HeadlessImGui _imgui = new(Width, Height);

    public static TheoryData<string, string> Stores() => new()
    {
        { "plain", """{ "ColorPredefined_key": "5", "Color5_key": -16728064, "Color6_key": -1, "CustomColors_key": true }""" },
        // Warnings, a frame rate set elsewhere, a period of seconds and a list with unusable entries.
        { "odd", """{ "FPS_key": 30, "FingersType_key": "7", "RandomTimer_key": "90", "RandomColorsList_key": "1,,x,40,7", "Color3_key": "red", "ColorPredefined_key": "40" }""" },
        // Set aside at start, which the screen keeps saying.
        { "corrupt", """{ "ColorPredefined_key": "7" """ },
    };

    [Theory]
    [MemberData(nameof(Stores))]
    public void An_idle_frame_allocates_nothing_wherever_the_pointer_rests(string name, string file)
    {
        File.WriteAllText(_dir.HostPaths.PreferencesFile, file);
        using var editor = new SettingsEditor(_dir.HostPaths, s_model);
        editor.FollowFile();
        var view = new SettingsView(editor);
        Assert.Equal(name == "corrupt", editor.Notices.Count > 0);

        // Over swatches, ticks, combo boxes, buttons and empty space: hovering shows tooltips and frames.
        var rests = new List<Vector2>();
        for (var y = 10; y < Height; y += 37)
            for (var x = 12; x < Width; x += 53)
                rests.Add(new Vector2(x, y));
        // As the window's loop does it; made once, so that the test itself allocates nothing per frame.
        Action draw = () =>
        {
            editor.TakeOutsideChanges();
            view.Draw();
        };
        void Idle(Vector2 at, int frames)
        {
            for (var i = 0; i < frames; i++)
                _imgui.Frame(at, draw);
        }
        // Every path drawn once before counting: first calls load types and fill the screen's caches.
        foreach (var at in rests)
            Idle(at, 3);

        long allocated = 0;
        foreach (var at in rests)
        {
            // The first frame at a new place is a frame of movement; the ones after it are idle.
            Idle(at, 1);
            var before = GC.GetAllocatedBytesForCurrentThread();
            Idle(at, 3);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.True(_imgui.Vertices > 1000, $"the frame drew only {_imgui.Vertices} vertices");
        Assert.Equal(0, allocated);
        Assert.False(editor.HasPending);
    }

    [Fact]
    public void A_change_made_outside_reaches_the_open_screen_through_the_files_watch_and_idle_frames_stay_free()
    {
        File.WriteAllText(_dir.HostPaths.PreferencesFile, """{ "ColorPredefined_key": "5" }""");
        using var editor = new SettingsEditor(_dir.HostPaths, s_model);
        editor.FollowFile();
        var view = new SettingsView(editor);
        var changed = new List<string>();
        var at = new Vector2(500f, 300f);
        Action draw = () =>
        {
            changed.AddRange(editor.TakeOutsideChanges());
            view.Draw();
        };
        void Frame() => _imgui.Frame(at, draw);
        for (var i = 0; i < 10; i++)
            Frame();
        Assert.Equal(5, editor.Current(s_model.Preset).Value.Number);

        Assert.Equal(0, PrefsCommand.Run(["set", "ColorPredefined_key", "7"], TextWriter.Null, TextWriter.Null, _dir.HostPaths));
        var clock = Stopwatch.StartNew();
        while (changed.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Frame();
            Thread.Sleep(10);
        }

        Assert.Equal(["ColorPredefined_key"], changed);
        Assert.Equal(7, editor.Current(s_model.Preset).Value.Number);
        for (var i = 0; i < 3; i++)
            Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
            Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(["ColorPredefined_key"], changed);
    }

    public void Dispose()
    {
        _imgui.Dispose();
        _dir.Dispose();
    }
}
