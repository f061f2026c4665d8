using System.Globalization;

namespace Maelstra.Desktop.Window;

/// <summary>
/// A wallpaper already running where this one would go: found by the selection each X screen's
/// wallpaper owns, or by the lock file each Wayland output's wallpaper holds. <c>--replace</c> asks it
/// to stop and takes its place; a second start without it leaves it be.
/// </summary>
/// <param name="Place">Where it runs, as the user knows it: "screen 0 of :1", "HEADLESS-1".</param>
/// <param name="ProcessId">Its process, where the mechanism tells.</param>
public sealed record RunningWallpaper(string Place, int? ProcessId)
{
    /// <summary>How long a running wallpaper asked to stop has to be gone (its own stop has a second).</summary>
    public static readonly TimeSpan StopPatience = TimeSpan.FromSeconds(5);

    /// <summary>The one line a second start says before it exits 0.</summary>
    public static string AlreadyRunning(IReadOnlyList<RunningWallpaper> running) =>
        $"a wallpaper is already running on {Places(running)}; leaving it be (--replace takes its place)";

    /// <summary>The one line when <c>--replace</c> asked and the running one stayed.</summary>
    public static string DidNotStop(IReadOnlyList<RunningWallpaper> running) =>
        string.Create(CultureInfo.InvariantCulture, $"the wallpaper running on {Places(running)} did not stop within {StopPatience.TotalSeconds:0} s");

    /// <summary>What <c>maelstra stop</c> says once they have gone.</summary>
    public static string Stopped(IReadOnlyList<RunningWallpaper> running) => $"stopped the wallpaper on {Places(running)}";

    /// <summary>What a running wallpaper says when another takes its place.</summary>
    public static string Replaced(string place) => $"another wallpaper takes the place of this one on {place}: stopping";

    private static string Places(IReadOnlyList<RunningWallpaper> running)
    {
        var places = running.Select(r => r.Place).ToList();
        var where = places.Count <= 1 ? string.Concat(places) : string.Join(", ", places[..^1]) + " and " + places[^1];
        var ids = running.Select(r => r.ProcessId).OfType<int>().Distinct().ToList();
        return ids.Count == 0 ? where : $"{where} (process {string.Join(", ", ids)})";
    }
}
