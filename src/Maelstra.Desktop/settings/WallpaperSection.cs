using System.Numerics;
using ImGuiNET;

namespace Maelstra.Desktop.Settings;

/// <summary>
/// The Wallpaper section: a button that shows the wallpaper or stops it, and whether it starts at login.
/// Both show what is so, read again about once a second, so a stop from a terminal or a removed
/// autostart entry shows here without anyone touching the window. A stop can take a second and runs
/// beside the drawing.
/// </summary>
public sealed class WallpaperSection(IWallpaperControl control)
{
    public const string ShowLabel = "Show as wallpaper";
    public const string StopLabel = "Stop wallpaper";
    public const string LoginLabel = "Start at login";

    private const double PollEvery = 1.0;

    /// <summary>How long a started wallpaper has to appear before the button offers a start again.</summary>
    private const double StartPatience = 10.0;

    private static readonly Vector4 s_muted = new(0.62f, 0.65f, 0.72f, 1f);

    private bool _running, _atLogin;
    private double _lastPoll = double.NegativeInfinity, _startedAt = double.NegativeInfinity;
    private Task<bool>? _stopping;
    private string? _problem;

    public void Draw(double time)
    {
        if (time - _lastPoll >= PollEvery || time < _lastPoll)
            Poll(time);
        if (_stopping is { IsCompleted: true } stopping)
        {
            _problem = stopping.IsCompletedSuccessfully && stopping.Result ? null : "The wallpaper did not stop.";
            _stopping = null;
            Poll(time);
        }

        var starting = !_running && time - _startedAt < StartPatience;
        var busy = _stopping is not null || starting;
        ImGui.BeginDisabled(busy);
        if (ImGui.Button(_running ? StopLabel : ShowLabel))
        {
            if (_running)
                _stopping = Task.Run(control.Stop);
            else
                TryStart(time);
        }
        ImGui.EndDisabled();
        ImGui.SameLine();
        ImGui.TextColored(s_muted, _stopping is not null ? "stopping..." : starting ? "starting..." : _running ? "running" : "not running");
        if (_problem is { } problem)
            ImGui.TextColored(s_muted, problem);

        var atLogin = _atLogin;
        if (ImGui.Checkbox(LoginLabel, ref atLogin))
        {
            try
            {
                control.SetStartAtLogin(atLogin);
                _problem = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _problem = "Cannot change the autostart entry: " + e.Message;
            }
            Poll(time);
        }
    }

    private void TryStart(double time)
    {
        try
        {
            control.Start();
            _startedAt = time;
            _problem = null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            _problem = "Cannot start the wallpaper: " + e.Message;
        }
    }

    private void Poll(double time)
    {
        _lastPoll = time;
        _running = control.IsRunning;
        _atLogin = control.StartsAtLogin;
        if (_running)
            _startedAt = double.NegativeInfinity;
    }
}
