namespace Maelstra.Platform;

/// <summary>A screen rectangle in pixels, origin top left (the GUI's own convention).</summary>
public readonly record struct GuiRect(float X, float Y, float Width, float Height);

public readonly record struct GuiLabel(GuiRect Rect, string Text);

/// <summary>The immediate-mode GUI: components add labels during the GUI pass; the host draws them.</summary>
public sealed class Gui
{
    private readonly List<GuiLabel> _labels = [];

    public IReadOnlyList<GuiLabel> Labels => _labels;

    public void Label(GuiRect rect, string text) => _labels.Add(new GuiLabel(rect, text));

    internal void BeginPass() => _labels.Clear();
}
