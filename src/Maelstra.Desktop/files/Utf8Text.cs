using System.Globalization;
using System.Buffers;

namespace Maelstra.Desktop.Files;

/// <summary>
/// The text of a file that must be UTF-8: a byte-order mark, as some editors write, is dropped; UTF-16
/// and UTF-32 are named as such, and bytes that are not UTF-8 are reported with where they start.
/// </summary>
public static class Utf8Text
{
    /// <param name="what">What the file is to the user, as a message names it: "scene file 'my.json'".</param>
    /// <exception cref="UnreadableFileException">The bytes are not UTF-8 text.</exception>
    public static string Decode(ReadOnlySpan<byte> bytes, string what)
    {
        var other = bytes switch
        {
            [0xFF, 0xFE, 0x00, 0x00, ..] or [0x00, 0x00, 0xFE, 0xFF, ..] => "UTF-32",
            [0xFF, 0xFE, ..] or [0xFE, 0xFF, ..] => "UTF-16",
            _ => null,
        };
        if (other != null)
            throw new UnreadableFileException($"{what} is {other} text; save it as UTF-8");
        var mark = bytes is [0xEF, 0xBB, 0xBF, ..] ? 3 : 0;
        var chars = new char[bytes.Length - mark];
        var status = System.Text.Unicode.Utf8.ToUtf16(bytes[mark..], chars, out var read, out var written, replaceInvalidSequences: false);
        if (status != OperationStatus.Done)
            throw new UnreadableFileException(string.Create(CultureInfo.InvariantCulture,
                $"{what} is not valid UTF-8 text (from byte {mark + read + 1} on); save it as UTF-8"));
        return new string(chars, 0, written);
    }
}
