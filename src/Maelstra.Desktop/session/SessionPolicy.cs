namespace Maelstra.Desktop.Session;

/// <summary>
/// What one wallpaper does with the session's state: locked, blanked, idle or behind GNOME Shell's overview pauses it; on battery or under
/// the power-saver profile it runs, runs lower or pauses as <see cref="Rule"/> says. Each change is said
/// once through <c>say</c> (<c>--verbose</c>).
/// </summary>
public sealed class SessionPolicy(SessionState? state, Action<string>? say)
{
    private Look _said = new(false, false, false, false, false, false, OnBatteryNames.Default, 0);

    public OnBattery Rule { get; set; } = OnBatteryNames.Default;

    /// <summary>GNOME Shell's overview hides this surface (the wallpaper; an ordinary window shows in it).</summary>
    public bool OverviewHides { get; init; }

    /// <summary>Takes in the state now (the surface's blanking with it); true when the wallpaper is to pause.</summary>
    public bool Paused(bool blanked, int framesPerSecond)
    {
        var now = new Look(
            state?.Holds(SessionCondition.Locked) == true,
            blanked || state?.Holds(SessionCondition.Blanked) == true,
            state?.Holds(SessionCondition.Idle) == true,
            OverviewHides && state?.Holds(SessionCondition.Overview) == true,
            state?.Holds(SessionCondition.OnBattery) == true,
            state?.Holds(SessionCondition.PowerSaver) == true,
            Rule,
            OnBatteryNames.LoweredRate(framesPerSecond));
        if (now != _said)
            Say(_said, now);
        _said = now;
        return now.Locked || now.Blanked || now.Idle || now.Overview || now.SavingPower && Rule == OnBattery.Pause;
    }

    /// <summary>The most frames a second the pacing may take now; the frame rate asked for when nothing lowers it.</summary>
    public int Ceiling(int framesPerSecond) =>
        state?.SavingPower == true && Rule == OnBattery.Lower ? OnBatteryNames.LoweredRate(framesPerSecond) : framesPerSecond;

    private void Say(Look before, Look now)
    {
        if (say is null)
            return;
        if (now.Locked != before.Locked)
            say(now.Locked ? "session: locked" : "session: unlocked");
        if (now.Blanked != before.Blanked)
            say(now.Blanked ? "session: screen blanked" : "session: screen shown again");
        if (now.Idle != before.Idle)
            say(now.Idle ? "session: idle" : "session: in use again");
        if (now.Overview != before.Overview)
            say(now.Overview ? "session: the overview is open" : "session: the overview closed");
        if (now.SavingPower != before.SavingPower || now.SavingPower && (now.Rule != before.Rule || now.Lowered != before.Lowered
            || now.Battery != before.Battery || now.PowerSaver != before.PowerSaver))
            say(PowerLine(now));
    }

    private static string PowerLine(Look now)
    {
        if (!now.SavingPower)
            return "power: on mains power, at the full rate";
        var why = now.Battery ? "on battery" : "power-saver profile";
        return now.Rule switch
        {
            OnBattery.Lower => $"power: {why}, lowering to {now.Lowered} fps",
            OnBattery.Pause => $"power: {why}, pausing",
            _ => $"power: {why}, running at the full rate",
        };
    }

    private readonly record struct Look(bool Locked, bool Blanked, bool Idle, bool Overview, bool Battery, bool PowerSaver, OnBattery Rule, int Lowered)
    {
        public bool SavingPower => Battery || PowerSaver;
    }
}
