/*
 * Checks how AutoMove drives two mover objects from the first two fingers: a held finger places
 * its mover, and a lifted one has its recorded path replayed in a loop. Movers builds the scene
 * and feeds one set of touches per frame. Stroke plays a whole gesture, and Shown turns the
 * mover's positions into path indices. The replay advances once per frame through nr1, so the
 * expected sequences depend on the exact number of frames run. The preference fingersRecord
 * freezes or resumes the replay, while the engine's RecordFingers decides whether a path is
 * recorded.
 */
using System.Numerics;
using Maelstra.Actors;
using Maelstra.Platform;
using Maelstra.Platform.Compute;
using Maelstra.Platform.Gestures;
using Maelstra.Scene;
using Maelstra.Wallpaper;

namespace Maelstra.Tests.Scene;

public class AutoMoveTests
{
    /// <summary>
    /// Frames have a fixed length, so amounts per frame can be worked out exactly.
    /// </summary>
    private const float Dt = 1f / 60f;

    private sealed class Movers : IDisposable
    {
        public Movers()
        {
            // The scene comes first because it brings up the engine that the preference singleton
            // below needs.
            Scene = new EmitterScene();
            F1 = Scene.Engine.CreateObject("f1mov");
            F2 = Scene.Engine.CreateObject("f2mov");
            Move = Scene.Engine.CreateObject("Finger 1").AddComponent<AutoMove>();
            Move.f1mov = F1;
            Move.f2mov = F2;
            Move.ScreenDepth = Move.SceneObject.AddComponent<ScreenDepth>();
            Move.ScreenDepth.Conversion = ScreenDepthConversion.DepthIntercept;
            // A depth of -1 lies in front of the camera, so the screen points used here can be
            // converted. The test for unplaceable points changes it to -40.
            Move.ScreenDepth.Distance = -1f;
            AndroidPreferences.instance.fingersRecord = true;
            // One frame without touches passes before a test begins, so its first stroke does not
            // fall in the very first frame.
            Scene.Frame(Dt);
        }

        public EmitterScene Scene { get; }
        public SceneObject F1 { get; }
        public SceneObject F2 { get; }
        public AutoMove Move { get; }

        public Vector3 CameraPosition => Scene.Camera.Transform.Position;

        public Vector3 World(Vector2 screen)
        {
            // Uses the mover's own converter, so expected points follow its current settings. A
            // failed conversion stops the test here instead of yielding a misleading point.
            Assert.True(Move.ScreenDepth!.TryConvert(screen, out var world));
            return world;
        }

        /// <summary>
        /// Called without touches, this runs a frame in which no finger is down, which is how a
        /// replay is stepped on.
        /// </summary>
        public DispatchTrace Frame(params (int Id, Vector2 At, TouchPhase Phase)[] touches) =>
            Scene.FrameWithTouches(Dt, touches.Select(t => new Touch(t.Id, t.At, Vector2.Zero, Dt, t.Phase)).ToArray());

        /// <summary>Finger <paramref name="id"/> down at the first point, moved through the rest, then lifted (in that frame the replay starts).</summary>
        public void Stroke(int id, params Vector2[] path)
        {
            // A path of n points takes n + 1 frames, because the lift repeats the last point in a
            // frame of its own. That repeat adds no snapshot: five points leave five.
            Frame((id, path[0], TouchPhase.Began));
            foreach (var p in path.Skip(1))
                Frame((id, p, TouchPhase.Moved));
            Frame((id, path[^1], TouchPhase.Ended));
        }

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// Points lie 20 pixels apart across and 5 up, so no two coincide and a position matches at
    /// most one index.
    /// </summary>
    private static Vector2[] Path(int points) =>
        Enumerable.Range(0, points).Select(i => EmitterScene.Centre + new Vector2(20f * i, 5f * i)).ToArray();

    /// <summary>Which path point the mover stands on after each of <paramref name="frames"/> frames, counting the lift frame.</summary>
    private static List<int> Shown(Movers m, SceneObject mover, Vector2[] path, int frames, Action lift, Action? next = null)
    {
        // Converted before the stroke, so the comparison does not depend on what the replay does
        // to the scene.
        var worlds = path.Select(m.World).ToArray();
        var shown = new List<int>();
        lift();
        for (var f = 0; f < frames; f++)
        {
            // The lift action already ran the frame in which the replay starts, so index 0 is read
            // without running another.
            if (f > 0)
                (next ?? (() => m.Frame()))();
            // A mover that stands on no path point is recorded as -1, which makes the sequence
            // comparison fail.
            shown.Add(Array.FindIndex(worlds, w => Vector3.Distance(w, mover.Transform.Position) < 1e-4f));
        }
        return shown;
    }

    [Fact]
    public void A_lifted_stroke_of_five_snapshots_replays_0_to_4_then_rests_and_replays_1_to_4()
    {
        using var m = new Movers();
        var path = Path(5);

        Finger? finger = null;
        // Keeps the finger object itself, so that its snapshot list can be compared by reference
        // after the lift.
        m.Scene.Engine.Fingers.FingerDown += f => finger = f;

        var shown = Shown(m, m.F1, path, 12, () => m.Stroke(0, path));

        // "4" twice in a row: the frame of rest keeps the mover on the last point.
        Assert.Equal([0, 1, 2, 3, 4, 4, 1, 2, 3, 4, 4, 1], shown);
        Assert.True(m.Move.f1up);
        // The finger's own list, not a copy.
        Assert.Same(finger!.Snapshots, m.Move.snap1);
        Assert.Equal(5, m.Move.snap1.Count);
    }

    [Fact]
    public void A_replayed_stroke_is_laid_along_its_path_while_the_jumps_back_to_its_start_are_single_splats()
    {
        using var m = new Movers();
        m.F1.Transform.Position = new Vector3(0f, 0f, -50f); // out of reach until the replay
        var dye = m.F1.AddComponent<Maelstra_Particles_Emitter>();
        (dye.m_mainSimulation, dye.m_useScaleAsSize, dye.m_radius, dye.m_strength) = (m.Scene.Fluid, false, 0.3f, 6f);
        dye.updateMode = states.LateUpdate; // after the replay has placed the mover
        var path = Enumerable.Range(0, 5).Select(i => EmitterScene.Centre + new Vector2(60f * i - 120f, 10f * i)).ToArray();
        m.Stroke(0, path[..1]); // a first stroke puts the mover within reach: this test is about the one after

        var splats = new List<int>();
        // Logging the dye values lets a frame's splats be added up; Count clears the log first so
        // that the sum covers that frame alone.
        m.Scene.Dye.LogPairs = true;
        void Count(Func<DispatchTrace> frame)
        {
            m.Scene.Dye.FloatLog.Clear();
            var trace = frame();
            splats.Add(EmitterScene.Count(trace, "AddParticles"));
            // Each frame's dye is the emitter's whole amount, however many splats lay it.
            Assert.Equal(dye.m_strength * Dt, m.Scene.Dye.LoggedSum("_Value"), 5);
        }
        // Frames with the finger held are left uncounted, since only the replay is under test.
        m.Frame((0, path[0], TouchPhase.Began));
        foreach (var p in path.Skip(1))
            m.Frame((0, p, TouchPhase.Moved));
        // The lift frame is counted first because it already shows point 0; nine idle frames then
        // make up the ten entries.
        Count(() => m.Frame((0, path[^1], TouchPhase.Ended)));
        for (var f = 0; f < 9; f++)
            Count(() => m.Frame());

        // Shown: 0 (the jump to the start), 1 to 4 along the path, rest, 1 (the jump back), 2 to 4.
        string[] expected = ["one", "many", "many", "many", "many", "one", "one", "many", "many", "many"];
        // Only one against several matters, so the test does not fix how many splats cover a
        // stretch of path.
        Assert.Equal(expected, splats.Select(n => n == 1 ? "one" : n > 1 ? "many" : "none"));
    }

    [Fact]
    public void The_second_finger_drives_the_second_mover_and_the_first_stays_put()
    {
        using var m = new Movers();
        var path = Path(3);
        // The first finger goes down and stays down, so the next touch becomes the second finger.
        m.Frame((0, EmitterScene.Centre, TouchPhase.Began));

        var shown = Shown(m, m.F2, path, 5, () =>
        {
            m.Frame((0, EmitterScene.Centre, TouchPhase.Stationary), (1, path[0], TouchPhase.Began));
            m.Frame((0, EmitterScene.Centre, TouchPhase.Stationary), (1, path[1], TouchPhase.Moved));
            m.Frame((0, EmitterScene.Centre, TouchPhase.Stationary), (1, path[2], TouchPhase.Moved));
            // Finger 0 is repeated as stationary in the idle frames too; leaving it out would end
            // its hold and let the first mover start a replay.
            m.Frame((0, EmitterScene.Centre, TouchPhase.Stationary), (1, path[2], TouchPhase.Ended));
        }, () => m.Frame((0, EmitterScene.Centre, TouchPhase.Stationary)));

        // Three snapshots give 0, 1, 2, then the frame of rest on 2, then 1, since later rounds
        // skip the first point.
        Assert.Equal([0, 1, 2, 2, 1], shown);
        Assert.False(m.Move.f1up);
        // The held first finger keeps its mover where it places it: the camera, at distance 0.
        Assert.Equal(m.CameraPosition, m.F1.Transform.Position);
    }

    [Fact]
    public void A_stroke_without_snapshots_leaves_the_mover_where_the_finger_put_it()
    {
        using var m = new Movers();
        // Turns off recording in the engine, so the lifted finger has an empty path, while the
        // replay preference stays on.
        m.Scene.Engine.Fingers.RecordFingers = false;
        m.Stroke(0, Path(3));
        for (var i = 0; i < 4; i++)
            m.Frame();

        Assert.Equal(m.CameraPosition, m.F1.Transform.Position);
        // With nothing to show, the index still goes to 1, the place where later rounds begin.
        Assert.Equal(1, m.Move.nr1);
    }

    [Fact]
    public void A_stroke_of_one_snapshot_shows_it_once_and_stays_there()
    {
        using var m = new Movers();
        var path = Path(1);

        var shown = Shown(m, m.F1, path, 5, () => m.Stroke(0, path));

        // The first frame shows point 0 and moves the index to 1, which is already past the end,
        // so later frames are frames of rest.
        Assert.Equal([0, 0, 0, 0, 0], shown);
        Assert.Equal(1, m.Move.nr1);
    }

    [Fact]
    public void A_third_finger_clears_its_own_path_but_changes_neither_mover()
    {
        using var m = new Movers();
        var a = EmitterScene.Centre;
        var b = EmitterScene.Centre + new Vector2(50f, 0f);
        // Two held fingers occupy both movers, so the next touch has none to drive.
        m.Frame((0, a, TouchPhase.Began), (1, b, TouchPhase.Began));
        var path = Path(3);
        m.Frame((0, a, TouchPhase.Stationary), (1, b, TouchPhase.Stationary), (2, path[0], TouchPhase.Began));
        var third = m.Scene.Engine.Fingers[2];
        // Recorded after the down notification cleared it: the path starts where the finger went down.
        Assert.Equal([path[0]], third.Snapshots.Select(x => x.ScreenPosition));
        m.Frame((0, a, TouchPhase.Stationary), (1, b, TouchPhase.Stationary), (2, path[1], TouchPhase.Moved));
        m.Frame((0, a, TouchPhase.Stationary), (1, b, TouchPhase.Stationary), (2, path[1], TouchPhase.Ended));

        Assert.False(m.Move.f1up);
        Assert.False(m.Move.f2up);
        // Neither list has been handed over, because that happens when one of the first two
        // fingers lifts.
        Assert.Empty(m.Move.snap1);
        Assert.Empty(m.Move.snap2);
        Assert.Equal(m.CameraPosition, m.F1.Transform.Position);
        Assert.Equal(m.CameraPosition, m.F2.Transform.Position);
    }

    [Fact]
    public void Touching_down_again_stops_the_replay_at_once_and_the_mover_follows_the_new_touch()
    {
        using var m = new Movers();
        var path = Path(5);
        m.Stroke(0, path);
        m.Frame();
        m.Frame();
        // The index names the next point to show: 1 after the lift frame, then 2 and 3 after the
        // two idle frames.
        Assert.Equal(3, m.Move.nr1);

        m.Frame((0, path[4], TouchPhase.Began));

        Assert.False(m.Move.f1up);
        // The touch resets the index in the same frame, so the next replay starts from the first
        // point again.
        Assert.Equal(0, m.Move.nr1);
        Assert.Equal(m.CameraPosition, m.F1.Transform.Position);
        // The lifted path was the old finger's record: the new touch starts a path of its own.
        Assert.Equal(5, m.Move.snap1.Count);
    }

    [Fact]
    public void With_recording_off_movers_follow_held_fingers_but_lifted_strokes_stay_frozen()
    {
        using var m = new Movers();
        var path = Path(5);
        m.Stroke(0, path);
        m.Frame();
        var frozenAt = m.F1.Transform.Position;
        // Switched off in the middle of a replay: the lift frame and one idle frame have shown
        // points 0 and 1, so the index waits at 2.
        AndroidPreferences.instance.fingersRecord = false;
        for (var i = 0; i < 3; i++)
            m.Frame();
        Assert.Equal(frozenAt, m.F1.Transform.Position);
        Assert.Equal(2, m.Move.nr1);

        // Back on: the replay goes on from where it froze.
        AndroidPreferences.instance.fingersRecord = true;
        m.Frame();
        Assert.Equal(3, m.Move.nr1);
        Assert.Equal(m.World(path[2]), m.F1.Transform.Position);

        // Off again, a held finger still drives its mover.
        AndroidPreferences.instance.fingersRecord = false;
        // The touch id is 1, yet the first mover answers: with no other finger held, this is the
        // first finger, so movers go by finger and not by touch id.
        m.Frame((1, EmitterScene.Centre, TouchPhase.Began));
        Assert.Equal(m.CameraPosition, m.F1.Transform.Position);
        Assert.False(m.Move.f1up);
    }

    [Fact]
    public void A_point_the_converter_cannot_place_puts_the_mover_at_the_origin()
    {
        using var m = new Movers();
        m.Move.ScreenDepth!.Distance = -40f; // behind the camera: no ray gets there
        // Placed away from the origin, so that the zero found afterwards must have been written by
        // the stroke.
        m.F1.Transform.Position = new Vector3(5f, 5f, 5f);
        m.Stroke(0, Path(2));
        Assert.Equal(Vector3.Zero, m.F1.Transform.Position);

        // A missing converter has the same result as a failed conversion. The mover is moved away
        // again so that the earlier zero cannot satisfy the check.
        m.Move.ScreenDepth = null;
        m.F1.Transform.Position = new Vector3(5f, 5f, 5f);
        m.Frame();
        Assert.Equal(Vector3.Zero, m.F1.Transform.Position);
    }
}
