namespace Maelstra.Desktop.Session;

/// <summary>What the session says about who can see the wallpaper and what power it runs on.</summary>
public enum SessionCondition
{
    /// <summary>The screen is locked (logind's hint, or a screen saver's lock).</summary>
    Locked,

    /// <summary>The screen is blanked or the screen saver shows.</summary>
    Blanked,

    /// <summary>The compositor says nobody has used the seat for a while.</summary>
    Idle,

    /// <summary>The machine runs on its battery.</summary>
    OnBattery,

    /// <summary>The power-saver profile is on.</summary>
    PowerSaver,

    /// <summary>GNOME Shell's overview is open, in front of the desktop.</summary>
    Overview,
}

/// <summary>
/// The session's conditions as every watcher reports them, for the pause and the pacing to read on any
/// thread. Several watchers may report one condition (logind and a screen saver both say locked): it
/// holds while any of them says so.
/// </summary>
public sealed class SessionState
{
    private readonly Lock _lock = new();
    private readonly HashSet<(SessionCondition Condition, string Source)> _holding = [];
    private int _conditions;

    /// <summary>Reports what <paramref name="source"/> says of <paramref name="condition"/>; true when the condition as a whole changed.</summary>
    public bool Report(SessionCondition condition, string source, bool holds)
    {
        lock (_lock)
        {
            var before = Holds(condition);
            if (holds)
                _holding.Add((condition, source));
            else
                _holding.Remove((condition, source));
            var after = _holding.Any(h => h.Condition == condition);
            _conditions = after ? _conditions | 1 << (int)condition : _conditions & ~(1 << (int)condition);
            return before != after;
        }
    }

    /// <summary>The windows GNOME Shell reports through its Maelstra extension.</summary>
    public ShellWindows ShellWindows { get; } = new();

    public bool Holds(SessionCondition condition) => (Volatile.Read(ref _conditions) & 1 << (int)condition) != 0;

    /// <summary>Nobody can see the screen: locked, blanked, or left idle.</summary>
    public bool Unseen => Holds(SessionCondition.Locked) || Holds(SessionCondition.Blanked) || Holds(SessionCondition.Idle);

    /// <summary>On battery, or saving power as if it were.</summary>
    public bool SavingPower => Holds(SessionCondition.OnBattery) || Holds(SessionCondition.PowerSaver);
}
