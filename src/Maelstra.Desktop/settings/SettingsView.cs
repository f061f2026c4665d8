/*
 * Draws the whole settings screen anew each frame from what the editor currently holds. Draw first
 * calls Refresh if the editor's version has moved, which rebuilds the cached texts, tick marks and
 * colour strip; the section methods then read those caches and the editor's readings. A control
 * that the user changes calls the editor's Set at once, in the middle of the frame, so the cached
 * parts catch up at the start of the next one. The view keeps little of its own: the period's
 * unit, the last reset's report and the warning texts.
 */
using System.Globalization;
using System.Numerics;
using ImGuiNET;
using Maelstra.Platform;
using Maelstra.Wallpaper;

namespace Maelstra.Desktop.Settings;

/// <summary>
/// Draws the settings screen with ImGui, one frame at a time: the theme on the left (preset swatches,
/// own colours, random rotation), motion, performance, gesture and reset on the right, the file's
/// place at the bottom. Every change goes to the <see cref="SettingsEditor"/>; nothing here knows keys
/// or stored types. Labels, ids and gradients are made once, and what is derived from the settings
/// only when they change: an idle frame allocates nothing.
/// </summary>
public sealed class SettingsView
{
    /// <summary>
    /// Shared by the swatch grid and the rotation's tick list, so a theme stands in the same column
    /// in both.
    /// </summary>
    public const int PresetColumns = 8;
    public const float SwatchHeight = 34f;
    public const float Spacing = 6f;
    public const float FrameMargin = 4f;

    private const string ResetPopup = "Reset to defaults?";
    /// <summary>
    /// A strip holds one sample more than this, 25 for 24 steps, because each step needs a colour
    /// at both ends.
    /// </summary>
    private const int GradientSteps = 24;

    private static readonly Vector4 s_warning = new(1f, 0.78f, 0.25f, 1f);
    private static readonly Vector4 s_heading = new(0.55f, 0.78f, 1f, 1f);
    private static readonly Vector4 s_muted = new(0.62f, 0.65f, 0.72f, 1f);
    /// <summary>
    /// Ordered from shortest to longest: BestUnit searches from the end to find the largest that
    /// fits, and _periodUnit is an index into this array.
    /// </summary>
    private static readonly (string Name, int Seconds)[] s_units = [("minutes", 60), ("hours", 3600), ("days", 86400)];
    /// <summary>
    /// One text per preset, by theme number. DrawCustomColours also takes its column numbers from
    /// here at i + 1, so there must be more presets than custom colours.
    /// </summary>
    private static readonly string[] s_numbers = Texts(n => n.ToString(CultureInfo.InvariantCulture));
    /// <summary>
    /// ImGui hides a label from "##" on but still makes the widget's id from it, so each swatch
    /// needs its own number.
    /// </summary>
    private static readonly string[] s_presetIds = Texts(g => $"##preset{g}");
    private static readonly string[] s_pickIds = Texts(g => $"##pick{g}");
    private static readonly string[] s_themeTips = Texts(g => $"Theme {g}");
    private static readonly string[] s_lastThemeTips = Texts(g => $"Theme {g}: the last one left, it stays");

    private readonly SettingsEditor _editor;
    private readonly SettingsModel _model;
    private readonly uint[][] _presetStrips;
    private readonly SettingControl[] _motion, _performance, _gesture;
    private readonly WallpaperSection? _wallpaper;
    /// <summary>
    /// From a warning as the editor words it to the text drawn, so that a warning standing for many
    /// frames is joined only once.
    /// </summary>
    private readonly Dictionary<string, string> _warningTexts = new(StringComparer.Ordinal);
    /// <summary>
    /// Index into s_units, or -1 when no unit divides the period. It is kept between frames so that
    /// the user's choice holds: 3600 seconds entered as 60 minutes doesn't turn into 1 hour.
    /// </summary>
    private int _periodUnit = -1;
    /// <summary>
    /// Null until the first reset in this window; after that it stays on screen until another reset
    /// replaces it.
    /// </summary>
    private string? _resetReport;

    // Derived from what the controls show, made again when the editor's version moves.
    private int _seenVersion = -1;
    private string _presetTitle = "";
    private string _periodText = "";
    private readonly uint[] _customStrip = new uint[GradientSteps + 1];
    /// <summary>
    /// Tick marks by theme number, with _pickedCount the number that are true. Stored numbers
    /// outside the presets have no mark here.
    /// </summary>
    private readonly bool[] _picked = new bool[ThemePresets.Count];
    private int _pickedCount;
    private readonly Dictionary<string, string> _choiceShown = new(StringComparer.Ordinal);

    /// <param name="wallpaper">What the Wallpaper section starts and stops; without it the section is left out.</param>
    public SettingsView(SettingsEditor editor, IWallpaperControl? wallpaper = null)
    {
        _editor = editor;
        _wallpaper = wallpaper is null ? null : new WallpaperSection(wallpaper);
        _model = editor.Model;
        // Sampled once, since presets don't depend on the settings; the index is the theme number.
        _presetStrips = Enumerable.Range(0, ThemePresets.Count).Select(g => Strip(ThemePresets.Create(g))).ToArray();
        _motion = _model.InGroup(SettingGroup.Motion).ToArray();
        _performance = _model.InGroup(SettingGroup.Performance).ToArray();
        _gesture = _model.InGroup(SettingGroup.Gesture).ToArray();
    }

    public void Draw()
    {
        // Must come before any drawing: the sections read the caches without checking their age.
        if (_seenVersion != _editor.Version)
            Refresh();
        var viewport = ImGui.GetMainViewport();
        // Set on every frame, so the one ImGui window keeps filling the viewport when its size
        // changes.
        ImGui.SetNextWindowPos(viewport.Pos);
        ImGui.SetNextWindowSize(viewport.Size);
        const ImGuiWindowFlags flags = ImGuiWindowFlags.NoDecoration | ImGuiWindowFlags.NoMove | ImGuiWindowFlags.NoSavedSettings
                                       | ImGuiWindowFlags.NoBringToFrontOnFocus;
        ImGui.Begin("Maelstra settings", flags);

        var avail = ImGui.GetContentRegionAvail();
        var footer = ImGui.GetFrameHeightWithSpacing() * 1.6f;
        // A 1000 pixel wide area gives the theme 560; below about 643 pixels the floor of 360
        // takes over and the right column shrinks instead.
        var leftWidth = MathF.Max(avail.X * 0.56f, 360f);
        ImGui.BeginChild("theme", new Vector2(leftWidth, avail.Y - footer), false);
        DrawTheme();
        // EndChild and End are owed whatever their Begin returned, unlike EndCombo and EndPopup
        // further down, which are called only after a true result.
        ImGui.EndChild();
        ImGui.SameLine();
        ImGui.BeginChild("others", new Vector2(0f, avail.Y - footer), false);
        // The store's notices stand here, where they move none of the theme's controls.
        var notices = _editor.Notices;
        for (var i = 0; i < notices.Count; i++)
            Warning(notices[i]);
        DrawGroup(_motion, "Motion");
        DrawGroup(_performance, "Performance");
        DrawGroup(_gesture, "Gesture");
        DrawReset();
        if (_wallpaper is not null)
        {
            Heading("Wallpaper");
            _wallpaper.Draw(ImGui.GetTime());
        }
        ImGui.EndChild();

        ImGui.Separator();
        ImGui.TextColored(s_muted, "Preferences file:");
        ImGui.SameLine();
        Wrapped(_editor.Store.FilePath);
        ImGui.End();
    }

    /// <summary>Makes again what the screen derives from the shown values; they changed.</summary>
    private void Refresh()
    {
        _seenVersion = _editor.Version;
        _presetTitle = $"Preset theme {_editor.Current(_model.Preset).Value.Number}";

        // One key per custom colour, placed at the matching time in CustomKeyTimes; colours beyond
        // the end of that list share its last time.
        var colours = _model.Colours;
        var keys = new GradientColorKey[colours.Count];
        for (var i = 0; i < colours.Count; i++)
            keys[i] = new GradientColorKey(AndroidPreferences.ToColor(_editor.Current(colours[i]).Value.Number).ToColor(),
                Manager.CustomKeyTimes[Math.Min(i, Manager.CustomKeyTimes.Count - 1)]);
        // Refills the existing array. The single alpha key keeps the gradient opaque along its
        // whole length.
        Sample(new Gradient(keys, [new GradientAlphaKey(1f, 0f)]), _customStrip);

        var seconds = _editor.Current(_model.RotationPeriod).Value.Number;
        _periodText = $"{seconds} seconds;";

        // Numbers out of range and repeats are skipped, so the count equals the ticks shown: a
        // stored 3, 3, -1 gives one tick and a count of 1.
        Array.Clear(_picked);
        _pickedCount = 0;
        foreach (var n in _editor.Current(_model.RotationPresets).Value.Numbers)
            if (n >= 0 && n < _picked.Length && !_picked[n])
                (_picked[n], _pickedCount) = (true, _pickedCount + 1);

        _choiceShown.Clear();
        foreach (var control in _model.Controls)
        {
            if (control.Kind != ControlKind.Choice)
                continue;
            var value = _editor.Current(control).Value.Number;
            // A value that matches no choice appears as its number, for example "7 (set
            // elsewhere)". DrawChoice looks its key up without a check, so a choice control it
            // draws must be among _model.Controls.
            _choiceShown[control.Key] = control.Choices.FirstOrDefault(c => c.Value == value).Name ?? $"{value} (set elsewhere)";
        }
    }

    // ---- theme ----

    private void DrawTheme()
    {
        Heading("Theme");
        var preset = _model.Preset;
        var current = _editor.Current(preset);
        var customOn = _editor.Current(_model.CustomColours).Value.Flag;
        ImGui.Text(_presetTitle);
        // The chosen preset stays marked and can still be changed while own colours are on; the
        // note says why it isn't what is seen.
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
        // Eight columns have seven gaps: with 544 pixels available, (544 - 4 - 42) / 8 gives 62.25
        // each. The floor of 24 keeps swatches clickable in a narrow column.
        var width = (ImGui.GetContentRegionAvail().X - FrameMargin - Spacing * (PresetColumns - 1)) / PresetColumns;
        var size = new Vector2(MathF.Max(width, 24f), SwatchHeight);
        var draw = ImGui.GetWindowDrawList();
        // Makes ImGui's own gap between items equal to the one used in the width above; without it
        // the rows would not fit. The pop after the loop must match.
        ImGui.PushStyleVar(ImGuiStyleVar.ItemSpacing, new Vector2(Spacing, Spacing));
        for (var g = 0; g < ThemePresets.Count; g++)
        {
            if (g % PresetColumns != 0)
                ImGui.SameLine();
            // Taken before the button, which moves the cursor on. The button only handles the
            // mouse; the swatch is painted over its rectangle.
            var min = ImGui.GetCursorScreenPos();
            if (ImGui.InvisibleButton(s_presetIds[g], size))
                _editor.Set(control, ControlValue.Of(g));
            var max = min + size;
            DrawGradient(draw, _presetStrips[g], min, max);
            var label = s_numbers[g];
            // A dark copy one pixel down and right of the white number keeps it readable on light
            // and dark gradients alike.
            draw.AddText(min + new Vector2(5f, 4f), 0xC0000000, label);
            draw.AddText(min + new Vector2(4f, 3f), 0xFFFFFFFF, label);
            if (g == chosen)
            {
                // A white outer ring and a thin black inner one, so that the mark stands out
                // whatever the swatch's colours.
                draw.AddRect(min - new Vector2(3f, 3f), max + new Vector2(3f, 3f), 0xFFFFFFFF, 4f, ImDrawFlags.None, 3f);
                draw.AddRect(min - new Vector2(1f, 1f), max + new Vector2(1f, 1f), 0xFF000000, 2f, ImDrawFlags.None, 1f);
            }
            else if (ImGui.IsItemHovered())
                draw.AddRect(min, max, 0xB0FFFFFF, 2f, ImDrawFlags.None, 1.5f);
            // Still refers to the invisible button, because draw list calls add no items.
            if (ImGui.IsItemHovered())
                ImGui.SetTooltip(s_themeTips[g]);
        }
        ImGui.PopStyleVar();
        ImGui.Unindent(FrameMargin);
    }

    private void DrawCustomColours()
    {
        var controls = _model.Colours;
        ImGui.Indent();
        // Both rows, the numbers and the pickers below them, are placed at left + i * cell, which
        // keeps each number above its picker.
        var left = ImGui.GetCursorPosX();
        var cell = ImGui.GetFrameHeight() + 18f;
        for (var i = 0; i < controls.Count; i++)
        {
            if (i > 0)
                ImGui.SameLine(left + i * cell);
            ImGui.TextColored(s_muted, s_numbers[i + 1]);
        }
        for (var i = 0; i < controls.Count; i++)
        {
            var reading = _editor.Current(controls[i]);
            var packed = reading.Value.Number;
            // Red is in bits 16 to 23, green in 8 to 15, blue in the lowest eight; the byte casts
            // drop the rest, alpha included. 0xFF3366CC gives 51, 102, 204, which is 0.2, 0.4,
            // 0.8.
            var rgb = new Vector3((byte)(packed >> 16), (byte)(packed >> 8), (byte)packed) / 255f;
            if (i > 0)
                ImGui.SameLine(left + i * cell);
            if (ImGui.ColorEdit3(controls[i].WidgetId, ref rgb, ImGuiColorEditFlags.NoInputs | ImGuiColorEditFlags.NoLabel))
            {
                // The clamp keeps each part within a byte. Rounding undoes the division by 255,
                // where plain truncation could turn 50.99 into 50 and report a change nobody made.
                var bytes = Vector3.Clamp(rgb, Vector3.Zero, Vector3.One) * 255f;
                var next = AndroidPreferences.ColorToInt(new Color32((byte)MathF.Round(bytes.X), (byte)MathF.Round(bytes.Y), (byte)MathF.Round(bytes.Z), 255));
                // Alpha is never read; only a change of red, green or blue is an edit.
                if ((next & 0xFFFFFF) != (packed & 0xFFFFFF))
                    _editor.Set(controls[i], ControlValue.Of(next));
            }
        }
        // In a loop of its own, since a warning between two pickers would break their row.
        for (var i = 0; i < controls.Count; i++)
            ControlWarning(_editor.Current(controls[i]));
        // The place is noted first, then Dummy reserves the room, because drawing into the list
        // doesn't move the layout along.
        var min = ImGui.GetCursorScreenPos();
        var size = new Vector2(ImGui.GetContentRegionAvail().X, SwatchHeight * 0.7f);
        ImGui.Dummy(size);
        // An edit made above shows from the next frame on, when the strip is made again.
        DrawGradient(ImGui.GetWindowDrawList(), _customStrip, min, min + size);
        ImGui.Unindent();
    }

    private void DrawPeriod(SettingControl control)
    {
        var reading = _editor.Current(control);
        var seconds = reading.Value.Number;
        // The unit is chosen again only when there is none or it no longer divides the period. On
        // hours, 5400 seconds set elsewhere leaves a remainder, so the unit becomes minutes and
        // the count 90. The test for a negative index must come first, as it guards the array
        // access.
        if (_periodUnit < 0 || seconds % s_units[_periodUnit].Seconds != 0)
            _periodUnit = BestUnit(seconds);
        ImGui.Indent();
        ImGui.AlignTextToFramePadding();
        ImGui.Text(control.Label);
        ImGui.SameLine();
        if (_periodUnit < 0)
        {
            // Set elsewhere to a time that is no whole number of minutes: show it as it is.
            ImGui.Text(_periodText);
            ImGui.SameLine();
            // Rounds down to whole minutes, but never below one: 150 becomes 120, and 30 becomes
            // 60. The next frame then finds a unit and shows the number field.
            if (ImGui.SmallButton("use minutes"))
                _editor.Set(control, ControlValue.Of(Math.Max(60, seconds / 60 * 60)));
        }
        else
        {
            var unit = s_units[_periodUnit].Seconds;
            // Exact, because the check above made sure that the unit divides the period.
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
                    // Keeps the count, not the length of time: going from 2 hours to days sets 2
                    // days, 172800 seconds. The new period is a multiple of the new unit, so the
                    // check at the top keeps this choice on the next frame.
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
        // Tries the longest unit first: 7200 is no whole number of days, so it gives hours; 90
        // fits none and gives -1. Zero and negative periods also give -1, though zero divides
        // evenly.
        for (var u = s_units.Length - 1; u >= 0; u--)
            if (seconds > 0 && seconds % s_units[u].Seconds == 0)
                return u;
        return -1;
    }

    /// <summary>
    /// At least 1, and at most what can be multiplied by the unit without overflowing an int: for
    /// days, 2147483647 / 86400 allows 24855.
    /// </summary>
    private static int Clamp(int count, int unit) => Math.Clamp(count, 1, int.MaxValue / unit);

    private void DrawPresetList(SettingControl control)
    {
        var reading = _editor.Current(control);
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
            // The group turns tick box and swatch into one item, so the hover test after EndGroup
            // covers both and SameLine starts after the pair.
            ImGui.BeginGroup();
            // A local copy that Checkbox flips on a click. The next frame reads _picked again, so
            // a change that Pick turns down shows as ticked once more.
            var on = _picked[g];
            if (ImGui.Checkbox(s_pickIds[g], ref on))
                Pick(control, reading.Value.Numbers, g, on);
            ImGui.SameLine(0f, 3f);
            // Three pixels down and six less in height centre the swatch beside the tick box; the
            // Dummy adds the six back to keep the full row height.
            var min = ImGui.GetCursorScreenPos() + new Vector2(0f, 3f);
            var swatch = new Vector2(MathF.Max(cell - ImGui.GetFrameHeight() - 4f, 8f), ImGui.GetFrameHeight() - 6f);
            ImGui.Dummy(swatch + new Vector2(0f, 6f));
            DrawGradient(draw, _presetStrips[g], min, min + swatch);
            ImGui.EndGroup();
            if (ImGui.IsItemHovered())
                ImGui.SetTooltip(_pickedCount == 1 && on ? s_lastThemeTips[g] : s_themeTips[g]);
        }
        ImGui.Unindent();
    }

    /// <summary>A tick set or cleared; apart from the drawing, whose frames must not pay for the closure.</summary>
    private void Pick(SettingControl control, IReadOnlyList<int> chosen, int g, bool on)
    {
        // Works on the stored list, not on _picked: a new tick goes at the end, and clearing one
        // removes every repeat of it. Clearing 3 from a list of only 3 leaves nothing, so no edit
        // is made.
        var next = on ? chosen.Append(g) : chosen.Where(n => n != g);
        // The rotation needs something to pick from.
        if (next.Any())
            _editor.Set(control, ControlValue.Of(next));
    }

    // ---- the other groups ----

    private void DrawGroup(SettingControl[] controls, string title)
    {
        Heading(title);
        foreach (var control in controls)
        {
            // Only toggles and choices are drawn; a control of another kind in these groups would
            // not appear until it gets a case here.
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
        // Checkbox returns true only in the frame of the click, with the new state already in the
        // local copy, so Set isn't called on idle frames.
        if (ImGui.Checkbox(control.Label, ref on))
            _editor.Set(control, ControlValue.Of(on));
        ControlWarning(reading);
    }

    private void DrawChoice(SettingControl control)
    {
        var reading = _editor.Current(control);
        var value = reading.Value.Number;
        ImGui.AlignTextToFramePadding();
        ImGui.Text(control.Label);
        ImGui.SameLine();
        ImGui.SetNextItemWidth(MathF.Max(ImGui.GetContentRegionAvail().X, 120f));
        // The closed box shows the text from Refresh, which also covers values that aren't among
        // the choices; in that case no entry in the open list is marked.
        if (ImGui.BeginCombo(control.WidgetId, _choiceShown[control.Key]))
        {
            for (var i = 0; i < control.Choices.Count; i++)
                if (ImGui.Selectable(control.Choices[i].Name, control.Choices[i].Value == value))
                    _editor.Set(control, ControlValue.Of(control.Choices[i].Value));
            ImGui.EndCombo();
        }
        ControlWarning(reading);
    }

    private void DrawReset()
    {
        Heading("Reset");
        // OpenPopup only marks the popup as open; BeginPopupModal below draws it. Both must use
        // the same name in the same window, or the popup would never show.
        if (ImGui.Button("Reset to defaults..."))
            ImGui.OpenPopup(ResetPopup);
        if (_resetReport is { } report)
            ImGui.TextColored(s_muted, report);
        var open = true;
        // Centred only when it appears, so the user can move it afterwards; the pivot of 0.5 puts
        // its middle, not its corner, at that point.
        ImGui.SetNextWindowPos(ImGui.GetMainViewport().GetCenter(), ImGuiCond.Appearing, new Vector2(0.5f, 0.5f));
        if (!ImGui.BeginPopupModal(ResetPopup, ref open, ImGuiWindowFlags.AlwaysAutoResize))
            return;
        ImGui.Text("Every setting goes back to its default,");
        ImGui.Text("and running wallpapers start over with them.");
        ImGui.Spacing();
        if (ImGui.Button("Reset", new Vector2(120f, 0f)))
        {
            // The defaults are set here; the number returned is how many running wallpapers were
            // told, and it picks the wording of the report.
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
        // Closing takes no early return: EndPopup is still owed in this frame because
        // BeginPopupModal returned true.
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

    private void ControlWarning(ControlReading reading)
    {
        if (reading.Warning is { } warning)
            Warning(warning);
    }

    private void Warning(string text)
    {
        if (!_warningTexts.TryGetValue(text, out var shown))
        {
            // Warnings are few; a store that keeps changing must not make the cache grow for ever.
            if (_warningTexts.Count >= 64)
                _warningTexts.Clear();
            _warningTexts[text] = shown = "(!) " + text;
        }
        ImGui.PushStyleColor(ImGuiCol.Text, s_warning);
        Wrapped(shown);
        ImGui.PopStyleColor();
    }

    /// <summary>
    /// Text that may hold what a user wrote (a stored value, a folder's name), wrapped at the column's
    /// edge. ImGui's wrapped text reads its argument as a printf format, where a '%' would read past
    /// the arguments: this draws it as it is.
    /// </summary>
    private static void Wrapped(string text)
    {
        ImGui.PushTextWrapPos(0f);
        ImGui.TextUnformatted(text);
        ImGui.PopTextWrapPos();
    }

    /// <summary>A gradient left to right in small steps, each a horizontal blend between two of its samples.</summary>
    private static void DrawGradient(ImDrawListPtr draw, uint[] strip, Vector2 min, Vector2 max)
    {
        // The strip must hold GradientSteps + 1 colours, since step i reads entries i and i + 1. A
        // width of 240 pixels gives steps of 10.
        var step = (max.X - min.X) / GradientSteps;
        for (var i = 0; i < GradientSteps; i++)
        {
            uint left = strip[i], right = strip[i + 1];
            var x0 = min.X + i * step;
            // Each rectangle runs half a pixel into the next so that no seam shows. The corners go
            // clockwise from the upper left, so left, right, right, left blends sideways only.
            draw.AddRectFilledMultiColor(new Vector2(x0, min.Y), new Vector2(x0 + step + 0.5f, max.Y), left, right, right, left);
        }
    }

    /// <summary>The gradient's packed colours at the ends of the steps <see cref="DrawGradient"/> draws.</summary>
    private static uint[] Strip(Gradient gradient)
    {
        var strip = new uint[GradientSteps + 1];
        Sample(gradient, strip);
        return strip;
    }

    private static void Sample(Gradient gradient, uint[] strip)
    {
        // Includes both ends: i = 0 samples at 0, 12 at 0.5 and 24 at 1. Without the float cast,
        // integer division would give 0 for all but the last.
        for (var i = 0; i <= GradientSteps; i++)
            strip[i] = Packed(gradient.Evaluate((float)i / GradientSteps));
    }

    /// <summary>
    /// The position in the result is the theme number, which lets the drawing loops index these
    /// arrays directly.
    /// </summary>
    private static string[] Texts(Func<int, string> make) => Enumerable.Range(0, ThemePresets.Count).Select(make).ToArray();

    /// <summary>ImGui's packed colour: red in the low byte.</summary>
    private static uint Packed(Color c)
    {
        var b = c.ToColor32();
        // Alpha is forced to opaque. Red 0x33, green 0x66 and blue 0xCC pack to 0xFFCC6633, the
        // reverse of the stored colours' order, so the two kinds of number can't be exchanged.
        return 0xFF000000u | (uint)b.B << 16 | (uint)b.G << 8 | b.R;
    }
}
