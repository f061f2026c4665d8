namespace Maelstra.Platform;

/// <summary>A screen rectangle in pixels, origin top left (the label layer's own convention).</summary>
public readonly record struct LabelRect(float X, float Y, float Width, float Height);

/// <summary>Text drawn from the upper left corner of its rectangle, in a font <see cref="FontSize"/> pixels high.</summary>
public readonly record struct TextLabel(LabelRect Rect, ReadOnlyMemory<char> Text, float FontSize, Color Colour);

/// <summary>Text drawn over the scene: components add labels while the engine draws labels; the host draws them.</summary>
public sealed class LabelLayer
{
    private readonly List<TextLabel> _labels = [];

    // Text formatted by components each frame is copied here, so an overlay that changes every frame
    // needs no string of its own.
    private char[] _text = new char[256];
    private int _textUsed;

    public IReadOnlyList<TextLabel> Labels => _labels;

    /// <summary>White text as tall as its rectangle.</summary>
    public void Label(LabelRect rect, string text) => Label(rect, text.AsMemory(), rect.Height, Color.White);

    public void Label(LabelRect rect, string text, float fontSize, Color colour) => Label(rect, text.AsMemory(), fontSize, colour);

    /// <summary>A label whose text is copied now; the caller may reuse its buffer at once.</summary>
    public void Label(LabelRect rect, ReadOnlySpan<char> text, float fontSize, Color colour)
    {
        if (_textUsed + text.Length > _text.Length)
        {
            // Earlier labels keep the old buffer; only its free tail is abandoned.
            _text = new char[Math.Max(_text.Length * 2, text.Length)];
            _textUsed = 0;
        }
        text.CopyTo(_text.AsSpan(_textUsed));
        var copy = new ReadOnlyMemory<char>(_text, _textUsed, text.Length);
        _textUsed += text.Length;
        Label(rect, copy, fontSize, colour);
    }

    private void Label(LabelRect rect, ReadOnlyMemory<char> text, float fontSize, Color colour) =>
        _labels.Add(new TextLabel(rect, text, fontSize, colour));

    internal void BeginPass()
    {
        _labels.Clear();
        _textUsed = 0;
    }
}
