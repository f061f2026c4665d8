using System.Numerics;
using ImGuiNET;
using Maelstra.Platform;
using Maelstra.Wallpaper;

namespace Maelstra.Desktop.Settings;

/// <summary>
/// Draws the settings screen with ImGui, one frame at a time: the theme on the left (preset swatches,
/// own colours, random rotation), motion, performance, gesture and reset on the right, the file's
/// place at the bottom. Every change goes to the <see cref="SettingsEditor"/>; nothing here knows keys
/// or stored types.
/// </summary>
public sealed class SettingsView
{
    public const int PresetColumns = 8;
    public const float SwatchHeight = 34f;
    public const float Spacing = 6f;
    public const float FrameMargin = 4f;

    private const string ResetPopup = "Reset to defaults?";
    private const int GradientSteps = 24;

    private static readonly Vector4 s_warning = new(1f, 0.78f, 0.25f, 1f);
    private static readonly Vector4 s_heading = new(0.55f, 0.78f, 1f, 1f);
    private static readonly Vector4 s_muted = new(0.62f, 0.65f, 0.72f, 1f);
    private static readonly (string Name, int Seconds)[] s_units = [("minutes", 60), ("hours", 3600), ("days", 86400)];

    private readonly SettingsEditor _editor;
    private readonly SettingsModel _model;
    private readonly Gradient[] _presets;
    private int _periodUnit = -1;
    private string? _resetReport;

    public SettingsView(SettingsEditor editor)
    {
        _editor = editor;
        _model = editor.Model;
        _presets = Enumerable.Range(0, ThemePresets.Count).Select(ThemePresets.Create).ToArray();
    }

    public void Draw()
    {
        var viewport = ImGui.GetMainViewport();
        ImGui.SetNextWindowPos(viewport.Pos);
        ImGui.SetNextWindowSize(viewport.Size);
        const ImGuiWindowFlags flags = ImGuiWindowFlags.NoDecoration | ImGuiWindowFlags.NoMove | ImGuiWindowFlags.NoSavedSettings
                                       | ImGuiWindowFlags.NoBringToFrontOnFocus;
        ImGui.Begin("Maelstra settings", flags);

        var avail = ImGui.GetContentRegionAvail();
        var footer = ImGui.GetFrameHeightWithSpacing() * 1.6f;
        var leftWidth = MathF.Max(avail.X * 0.56f, 360f);
        ImGui.BeginChild("theme", new Vector2(leftWidth, avail.Y - footer), false);
        DrawTheme();
        ImGui.EndChild();
        ImGui.SameLine();
        ImGui.BeginChild("others", new Vector2(0f, avail.Y - footer), false);
        // The store's notices stand here, where they move none of the theme's controls.
        foreach (var notice in _editor.Notices)
            Warning(notice);
        DrawGroup(SettingGroup.Motion, "Motion");
        DrawGroup(SettingGroup.Performance, "Performance");
        DrawGroup(SettingGroup.Gesture, "Gesture");
        DrawReset();
        ImGui.EndChild();

        ImGui.Separator();
        ImGui.TextColored(s_muted, "Preferences file:");
        ImGui.SameLine();
        ImGui.TextWrapped(_editor.Store.FilePath);
        ImGui.End();
    }

    // ---- theme ----

    private void DrawTheme()
    {
        Heading("Theme");
        var preset = _model.Preset;
        var current = _editor.Current(preset);
        var customOn = _editor.Current(_model.CustomColours).Value.Flag;
        ImGui.Text($"Preset theme {current.Value.Number}");
        if (customOn)
        {
            ImGui.SameLine();
            ImGui.TextColored(s_muted, "(shown when own colours are off)");
        }
        ControlWarning(current);
        DrawSwatchGrid(preset, current.Value.Number);

        ImGui.Spacing();
        DrawToggle(_model.CustomColours);
        DrawCustomColours();

        ImGui.Spacing();
        DrawToggle(_model.RandomRotation);
        DrawPeriod(_model.RotationPeriod);
        DrawPresetList(_model.RotationPresets);
    }

    private void DrawSwatchGrid(SettingControl control, int chosen)
    {
        // Room for the chosen swatch's frame, which the column's edges would otherwise cut off.
        ImGui.Indent(FrameMargin);
        var width = (ImGui.GetContentRegionAvail().X - FrameMargin - Spacing * (PresetColumns - 1)) / PresetColumns;
        var size = new Vector2(MathF.Max(width, 24f), SwatchHeight);
        var draw = ImGui.GetWindowDrawList();
        ImGui.PushStyleVar(ImGuiStyleVar.ItemSpacing, new Vector2(Spacing, Spacing));
        for (var g = 0; g < ThemePresets.Count; g++)
        {
            if (g % PresetColumns != 0)
                ImGui.SameLine();
            var min = ImGui.GetCursorScreenPos();
            if (ImGui.InvisibleButton($"##preset{g}", size))
                _editor.Set(control, ControlValue.Of(g));
            var max = min + size;
            DrawGradient(draw, _presets[g], min, max);
            var label = g.ToString(System.Globalization.CultureInfo.InvariantCulture);
            draw.AddText(min + new Vector2(5f, 4f), 0xC0000000, label);
            draw.AddText(min + new Vector2(4f, 3f), 0xFFFFFFFF, label);
            if (g == chosen)
            {
                draw.AddRect(min - new Vector2(3f, 3f), max + new Vector2(3f, 3f), 0xFFFFFFFF, 4f, ImDrawFlags.None, 3f);
                draw.AddRect(min - new Vector2(1f, 1f), max + new Vector2(1f, 1f), 0xFF000000, 2f, ImDrawFlags.None, 1f);
            }
            else if (ImGui.IsItemHovered())
                draw.AddRect(min, max, 0xB0FFFFFF, 2f, ImDrawFlags.None, 1.5f);
            if (ImGui.IsItemHovered())
                ImGui.SetTooltip($"Theme {g}");
        }
        ImGui.PopStyleVar();
        ImGui.Unindent(FrameMargin);
    }

    private void DrawCustomColours()
    {
        var controls = _model.Colours;
        var keys = new GradientColorKey[controls.Count];
        ImGui.Indent();
        var left = ImGui.GetCursorPosX();
        var cell = ImGui.GetFrameHeight() + 18f;
        for (var i = 0; i < controls.Count; i++)
        {
            if (i > 0)
                ImGui.SameLine(left + i * cell);
            ImGui.TextColored(s_muted, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        for (var i = 0; i < controls.Count; i++)
        {
            var reading = _editor.Current(controls[i]);
            var packed = reading.Value.Number;
            var rgb = new Vector3((byte)(packed >> 16), (byte)(packed >> 8), (byte)packed) / 255f;
            if (i > 0)
                ImGui.SameLine(left + i * cell);
            if (ImGui.ColorEdit3($"##{controls[i].Key}", ref rgb, ImGuiColorEditFlags.NoInputs | ImGuiColorEditFlags.NoLabel))
            {
                var bytes = Vector3.Clamp(rgb, Vector3.Zero, Vector3.One) * 255f;
                var next = AndroidPreferences.ColorToInt(new Color32((byte)MathF.Round(bytes.X), (byte)MathF.Round(bytes.Y), (byte)MathF.Round(bytes.Z), 255));
                // Alpha is never read; only a change of red, green or blue is an edit.
                if ((next & 0xFFFFFF) != (packed & 0xFFFFFF))
                    _editor.Set(controls[i], ControlValue.Of(next));
            }
            keys[i] = new GradientColorKey(AndroidPreferences.ToColor(_editor.Current(controls[i]).Value.Number).ToColor(),
                Manager.CustomKeyTimes[Math.Min(i, Manager.CustomKeyTimes.Count - 1)]);
        }
        foreach (var c in controls)
            ControlWarning(_editor.Current(c));
        var min = ImGui.GetCursorScreenPos();
        var size = new Vector2(ImGui.GetContentRegionAvail().X, SwatchHeight * 0.7f);
        ImGui.Dummy(size);
        DrawGradient(ImGui.GetWindowDrawList(), new Gradient(keys, [new GradientAlphaKey(1f, 0f)]), min, min + size);
        ImGui.Unindent();
    }

    private void DrawPeriod(SettingControl control)
    {
        var reading = _editor.Current(control);
        var seconds = reading.Value.Number;
        if (_periodUnit < 0 || seconds % s_units[_periodUnit].Seconds != 0)
            _periodUnit = BestUnit(seconds);
        ImGui.Indent();
        ImGui.AlignTextToFramePadding();
        ImGui.Text(control.Label);
        ImGui.SameLine();
        if (_periodUnit < 0)
        {
            // Set elsewhere to a time that is no whole number of minutes: show it as it is.
            ImGui.Text($"{seconds} seconds;");
            ImGui.SameLine();
            if (ImGui.SmallButton("use minutes"))
                _editor.Set(control, ControlValue.Of(Math.Max(60, seconds / 60 * 60)));
        }
        else
        {
            var unit = s_units[_periodUnit].Seconds;
            var count = seconds / unit;
            ImGui.SetNextItemWidth(110f);
            if (ImGui.InputInt("##period", ref count, 1, 10))
                _editor.Set(control, ControlValue.Of(Clamp(count, unit) * unit));
            ImGui.SameLine();
            ImGui.SetNextItemWidth(110f);
            if (ImGui.BeginCombo("##unit", s_units[_periodUnit].Name))
            {
                for (var u = 0; u < s_units.Length; u++)
                {
                    if (!ImGui.Selectable(s_units[u].Name, u == _periodUnit))
                        continue;
                    _periodUnit = u;
                    _editor.Set(control, ControlValue.Of(Clamp(count, s_units[u].Seconds) * s_units[u].Seconds));
                }
                ImGui.EndCombo();
            }
        }
        ImGui.Unindent();
        ControlWarning(reading);
    }

    private static int BestUnit(int seconds)
    {
        for (var u = s_units.Length - 1; u >= 0; u--)
            if (seconds > 0 && seconds % s_units[u].Seconds == 0)
                return u;
        return -1;
    }

    private static int Clamp(int count, int unit) => Math.Clamp(count, 1, int.MaxValue / unit);

    private void DrawPresetList(SettingControl control)
    {
        var reading = _editor.Current(control);
        var chosen = reading.Value.Numbers.ToHashSet();
        ImGui.Indent();
        ImGui.Text(control.Label);
        ImGui.SameLine();
        if (ImGui.SmallButton("all"))
            _editor.Set(control, ControlValue.Of(Enumerable.Range(0, ThemePresets.Count)));
        ControlWarning(reading);
        var draw = ImGui.GetWindowDrawList();
        var cell = (ImGui.GetContentRegionAvail().X - Spacing * (PresetColumns - 1)) / PresetColumns;
        for (var g = 0; g < ThemePresets.Count; g++)
        {
            if (g % PresetColumns != 0)
                ImGui.SameLine(0f, Spacing);
            ImGui.BeginGroup();
            var on = chosen.Contains(g);
            if (ImGui.Checkbox($"##pick{g}", ref on))
            {
                var next = on ? chosen.Append(g) : chosen.Where(n => n != g);
                // The rotation needs something to pick from.
                if (next.Any())
                    _editor.Set(control, ControlValue.Of(next));
            }
            ImGui.SameLine(0f, 3f);
            var min = ImGui.GetCursorScreenPos() + new Vector2(0f, 3f);
            var swatch = new Vector2(MathF.Max(cell - ImGui.GetFrameHeight() - 4f, 8f), ImGui.GetFrameHeight() - 6f);
            ImGui.Dummy(swatch + new Vector2(0f, 6f));
            DrawGradient(draw, _presets[g], min, min + swatch);
            ImGui.EndGroup();
            if (ImGui.IsItemHovered())
                ImGui.SetTooltip(chosen.Count == 1 && on ? $"Theme {g}: the last one left, it stays" : $"Theme {g}");
        }
        ImGui.Unindent();
    }

    // ---- the other groups ----

    private void DrawGroup(SettingGroup group, string title)
    {
        Heading(title);
        foreach (var control in _model.InGroup(group))
        {
            switch (control.Kind)
            {
                case ControlKind.Toggle:
                    DrawToggle(control);
                    break;
                case ControlKind.Choice:
                    DrawChoice(control);
                    break;
            }
        }
        ImGui.Spacing();
    }

    private void DrawToggle(SettingControl control)
    {
        var reading = _editor.Current(control);
        var on = reading.Value.Flag;
        if (ImGui.Checkbox(control.Label, ref on))
            _editor.Set(control, ControlValue.Of(on));
        ControlWarning(reading);
    }

    private void DrawChoice(SettingControl control)
    {
        var reading = _editor.Current(control);
        var value = reading.Value.Number;
        var known = control.Choices.FirstOrDefault(c => c.Value == value);
        var shown = known.Name ?? $"{value} (set elsewhere)";
        ImGui.AlignTextToFramePadding();
        ImGui.Text(control.Label);
        ImGui.SameLine();
        ImGui.SetNextItemWidth(MathF.Max(ImGui.GetContentRegionAvail().X, 120f));
        if (ImGui.BeginCombo($"##{control.Key}", shown))
        {
            foreach (var choice in control.Choices)
                if (ImGui.Selectable(choice.Name, choice.Value == value))
                    _editor.Set(control, ControlValue.Of(choice.Value));
            ImGui.EndCombo();
        }
        ControlWarning(reading);
    }

    private void DrawReset()
    {
        Heading("Reset");
        if (ImGui.Button("Reset to defaults..."))
            ImGui.OpenPopup(ResetPopup);
        if (_resetReport is { } report)
            ImGui.TextColored(s_muted, report);
        var open = true;
        ImGui.SetNextWindowPos(ImGui.GetMainViewport().GetCenter(), ImGuiCond.Appearing, new Vector2(0.5f, 0.5f));
        if (!ImGui.BeginPopupModal(ResetPopup, ref open, ImGuiWindowFlags.AlwaysAutoResize))
            return;
        ImGui.Text("Every setting goes back to its default,");
        ImGui.Text("and running wallpapers start over with them.");
        ImGui.Spacing();
        if (ImGui.Button("Reset", new Vector2(120f, 0f)))
        {
            var told = _editor.ResetToDefaults();
            _resetReport = told switch
            {
                0 => "Back to the defaults; no wallpaper is running.",
                1 => "Back to the defaults; the running wallpaper starts over.",
                _ => $"Back to the defaults; {told} running wallpapers start over.",
            };
            ImGui.CloseCurrentPopup();
        }
        ImGui.SameLine();
        if (ImGui.Button("Cancel", new Vector2(120f, 0f)) || ImGui.IsKeyPressed(ImGuiKey.Escape))
            ImGui.CloseCurrentPopup();
        ImGui.EndPopup();
    }

    // ---- helpers ----

    private static void Heading(string title)
    {
        ImGui.Spacing();
        ImGui.TextColored(s_heading, title);
        ImGui.Separator();
    }

    private static void ControlWarning(ControlReading reading)
    {
        if (reading.Warning is { } warning)
            Warning(warning);
    }

    private static void Warning(string text)
    {
        ImGui.PushStyleColor(ImGuiCol.Text, s_warning);
        ImGui.TextWrapped("(!) " + text);
        ImGui.PopStyleColor();
    }

    /// <summary>A gradient left to right in small steps, each a horizontal blend between two samples.</summary>
    private static void DrawGradient(ImDrawListPtr draw, Gradient gradient, Vector2 min, Vector2 max)
    {
        var step = (max.X - min.X) / GradientSteps;
        var left = Packed(gradient.Evaluate(0f));
        for (var i = 0; i < GradientSteps; i++)
        {
            var right = Packed(gradient.Evaluate((i + 1f) / GradientSteps));
            var x0 = min.X + i * step;
            draw.AddRectFilledMultiColor(new Vector2(x0, min.Y), new Vector2(x0 + step + 0.5f, max.Y), left, right, right, left);
            left = right;
        }
    }

    /// <summary>ImGui's packed colour: red in the low byte.</summary>
    private static uint Packed(Color c)
    {
        var b = c.ToColor32();
        return 0xFF000000u | (uint)b.B << 16 | (uint)b.G << 8 | b.R;
    }
}
