/*
 * Drives SessionState and SessionPolicy directly, with no desktop or bus. A test reports
 * conditions to the state under a source name, asks the policy whether to pause and at what
 * ceiling, and collects the lines it says in a list. Paused is called after each change and before
 * that list is read, so the tests cover both the answer and its announcement.
 */
using Maelstra.Desktop.Session;

namespace Maelstra.Tests.Desktop.Session;

/// <summary>What a wallpaper does with the session's state: whether it pauses, the ceiling on its rate, and the lines it says.</summary>
public class SessionPolicyTests
{
    /// <summary>
    /// The lowered ceilings fit half the rate, but at least 15 and never above the rate itself: 60
    /// gives 30, 144 gives 72, 24 gives 15 rather than 12, and 10 stays 10. A pausing row keeps its
    /// full rate as the ceiling. The locked row uses the Run rule to show that this rule does not
    /// stop a lock from pausing.
    /// </summary>
    public static TheoryData<string, SessionCondition[], OnBattery, int, bool, int, string> Cases() => new()
    {
        // What holds, the rule, FPS_key: paused, the ceiling, the line said on the change.
        { "nothing", [], OnBattery.Lower, 60, false, 60, "" },
        { "locked", [SessionCondition.Locked], OnBattery.Run, 60, true, 60, "session: locked" },
        { "blanked", [SessionCondition.Blanked], OnBattery.Lower, 60, true, 60, "session: screen blanked" },
        { "idle", [SessionCondition.Idle], OnBattery.Lower, 60, true, 60, "session: idle" },
        { "on battery, lower", [SessionCondition.OnBattery], OnBattery.Lower, 60, false, 30, "power: on battery, lowering to 30 fps" },
        { "on battery, lower, 24 fps", [SessionCondition.OnBattery], OnBattery.Lower, 24, false, 15, "power: on battery, lowering to 15 fps" },
        { "on battery, lower, 10 fps", [SessionCondition.OnBattery], OnBattery.Lower, 10, false, 10, "power: on battery, lowering to 10 fps" },
        { "on battery, lower, 144 fps", [SessionCondition.OnBattery], OnBattery.Lower, 144, false, 72, "power: on battery, lowering to 72 fps" },
        { "on battery, pause", [SessionCondition.OnBattery], OnBattery.Pause, 60, true, 60, "power: on battery, pausing" },
        { "on battery, run", [SessionCondition.OnBattery], OnBattery.Run, 60, false, 60, "power: on battery, running at the full rate" },
        { "power-saver, lower", [SessionCondition.PowerSaver], OnBattery.Lower, 60, false, 30, "power: power-saver profile, lowering to 30 fps" },
        { "power-saver, pause", [SessionCondition.PowerSaver], OnBattery.Pause, 60, true, 60, "power: power-saver profile, pausing" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_state_pauses_or_lowers_and_says_so_once(string name, SessionCondition[] holding, OnBattery rule, int fps, bool paused, int ceiling, string line)
    {
        var state = new SessionState();
        var said = new List<string>();
        var policy = new SessionPolicy(state, said.Add) { Rule = rule };
        // Asked before any report, this must answer false and stay silent, because a line said
        // here would break the exact list compared at the end.
        Assert.False(policy.Paused(false, fps), name);
        foreach (var condition in holding)
            state.Report(condition, "test", true);

        Assert.Equal(paused, policy.Paused(false, fps));
        // The repeat is deliberate: a policy that spoke on every call would leave two lines in the
        // list instead of one.
        Assert.Equal(paused, policy.Paused(false, fps));
        Assert.Equal(ceiling, policy.Ceiling(fps));
        Assert.Equal(line == "" ? [] : [line], said);
    }

    /// <summary>GNOME Shell's overview hides the desktop, not the windows it shows as thumbnails.</summary>
    [Theory]
    [InlineData(true, true, "session: the overview is open", "session: the overview closed")]
    [InlineData(false, false, "", "")]
    public void The_overview_pauses_the_wallpaper_only(bool wallpaper, bool paused, string opened, string closed)
    {
        var state = new SessionState();
        var said = new List<string>();
        // The same reports go in either way; with this false the overview neither pauses nor adds
        // a line, so the expected list is empty.
        var policy = new SessionPolicy(state, said.Add) { OverviewHides = wallpaper };
        state.Report(SessionCondition.Overview, "gnome", true);
        Assert.Equal(paused, policy.Paused(false, 60));
        state.Report(SessionCondition.Overview, "gnome", false);
        Assert.False(policy.Paused(false, 60));
        Assert.Equal(wallpaper ? [opened, closed] : [], said);
    }

    [Fact]
    public void A_condition_holds_while_any_source_says_so()
    {
        var state = new SessionState();
        // Report returns whether the combined condition changed, not whether the source did. The
        // first lock changes it; the second source adds nothing, and logind's release changes
        // nothing while the screen saver still holds it. Only the last release returns true and
        // clears Unseen.
        Assert.True(state.Report(SessionCondition.Locked, "logind", true));
        Assert.False(state.Report(SessionCondition.Locked, "screen saver", true));
        Assert.False(state.Report(SessionCondition.Locked, "logind", false));
        Assert.True(state.Unseen);
        Assert.True(state.Report(SessionCondition.Locked, "screen saver", false));
        Assert.False(state.Unseen);
    }

    [Fact]
    public void Back_on_mains_the_full_rate_returns_and_is_said()
    {
        var state = new SessionState();
        var said = new List<string>();
        // No rule is set here, so the expected lowering to 30 also pins the policy's default.
        var policy = new SessionPolicy(state, said.Add);
        state.Report(SessionCondition.OnBattery, "upower", true);
        // The result is dropped on purpose: the call lets the policy see the battery state before
        // the next report ends it.
        policy.Paused(false, 60);
        state.Report(SessionCondition.OnBattery, "upower", false);
        policy.Paused(false, 60);
        Assert.Equal(60, policy.Ceiling(60));
        Assert.Equal(["power: on battery, lowering to 30 fps", "power: on mains power, at the full rate"], said);
    }
}
