namespace Maelstra.Platform;

/// <summary>A screen rectangle in pixels, origin top left (the label layer's own convention).</summary>
public readonly record struct LabelRect(float X, float Y, float Width, float Height);

public readonly record struct TextLabel(LabelRect Rect, string Text);

/// <summary>Text drawn over the scene: components add labels while the engine draws labels; the host draws them.</summary>
public sealed class LabelLayer
{
    private readonly List<TextLabel> _labels = [];

    public IReadOnlyList<TextLabel> Labels => _labels;

    public void Label(LabelRect rect, string text) => _labels.Add(new TextLabel(rect, text));

    internal void BeginPass() => _labels.Clear();
}
