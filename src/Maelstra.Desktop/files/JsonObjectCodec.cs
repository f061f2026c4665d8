using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Maelstra.Desktop.Files;

/// <summary>
/// A file that holds one JSON object, read the way people edit it (comments and trailing commas
/// allowed, UTF-8 with or without a byte-order mark, UTF-16 or UTF-32 with one) and written back
/// indented, in the encoding it was found in.
/// </summary>
internal static class JsonObjectCodec
{
    private static readonly JsonDocumentOptions s_readOptions = new()
    {
        // People edit these files by hand.
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly JsonWriterOptions s_writeOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>True for a file of nothing but white space, as an editor leaves it between truncating and writing.</summary>
    public static bool IsBlank(byte[] bytes) => bytes.AsSpan().IndexOfAnyExcept(" \t\r\n"u8) < 0;

    /// <summary>
    /// Parses the file's bytes: UTF-8, with or without a byte-order mark, or UTF-16 or UTF-32 with one.
    /// Anything the writer could not save back (text that is not valid Unicode) counts as broken.
    /// </summary>
    /// <param name="encoding">The file's encoding, to save it back in; null for plain UTF-8.</param>
    /// <param name="error">What is wrong with a file that does not parse, said after "is not valid JSON".</param>
    public static bool TryParse<TValue>(byte[] bytes, out Dictionary<string, TValue> values, out Encoding? encoding, out string error)
        where TValue : IJsonValue<TValue>
    {
        values = new Dictionary<string, TValue>(StringComparer.Ordinal);
        if (!TryDecode(bytes, out var utf8, out encoding))
        {
            error = encoding is null ? "it is not valid UTF-8 text" : $"it is not valid {encoding.WebName} text";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(utf8, s_readOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = $"the top level is {Kind(doc.RootElement)}, not an object";
                return false;
            }
            foreach (var property in doc.RootElement.EnumerateObject())
                values[property.Name] = TValue.FromJson(property.Value);
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            // The parser counts lines and columns from 0, and says what it expected in its own terms.
            error = e.LineNumber is { } line
                ? string.Create(CultureInfo.InvariantCulture, $"a mistake at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}")
                : "a mistake in it";
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // A \u escape that leaves half a surrogate pair: no text can hold it.
            error = "a text in it is not valid Unicode (an unpaired \\u surrogate escape)";
            return false;
        }
    }

    /// <summary>The object as indented UTF-8 JSON with a final newline; <see cref="Encode"/> puts it in the file's encoding.</summary>
    public static byte[] Serialize<TValue>(Dictionary<string, TValue> values) where TValue : IJsonValue<TValue>
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, s_writeOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values)
                value.WriteTo(writer, key);
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>The saved bytes in the file's own encoding, its byte-order mark included.</summary>
    public static byte[] Encode(byte[] utf8, Encoding? encoding)
    {
        if (encoding is null)
            return utf8;
        var text = s_strictUtf8.GetString(utf8);
        return [.. encoding.Preamble, .. encoding.GetBytes(text)];
    }

    /// <summary>False for text no file can hold: an unpaired surrogate.</summary>
    public static bool IsWellFormed(string text)
    {
        try
        {
            s_strictUtf8.GetByteCount(text);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>A value as plain JSON: the comments and trailing commas a hand edit may hold are dropped, so it can be saved.</summary>
    public static string Canonical(JsonElement e)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = s_writeOptions.Encoder }))
            e.WriteTo(writer);
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>The kind of a value as a message names it: "a list", "null".</summary>
    public static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => "a number that is not a 32-bit integer",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        JsonValueKind.String => "a string",
        _ => "a bool",
    };

    /// <summary>The file as UTF-8 without a byte-order mark; <paramref name="encoding"/> is null for plain UTF-8.</summary>
    private static bool TryDecode(byte[] bytes, out ReadOnlyMemory<byte> utf8, out Encoding? encoding)
    {
        ReadOnlySpan<byte> b = bytes;
        // Four-byte marks first: the UTF-32 little-endian mark begins like the UTF-16 one.
        encoding = b switch
        {
            [0xEF, 0xBB, 0xBF, ..] => new UTF8Encoding(true, true),
            [0xFF, 0xFE, 0x00, 0x00, ..] => new UTF32Encoding(bigEndian: false, byteOrderMark: true, throwOnInvalidCharacters: true),
            [0x00, 0x00, 0xFE, 0xFF, ..] => new UTF32Encoding(bigEndian: true, byteOrderMark: true, throwOnInvalidCharacters: true),
            [0xFF, 0xFE, ..] => new UnicodeEncoding(bigEndian: false, byteOrderMark: true, throwOnInvalidBytes: true),
            [0xFE, 0xFF, ..] => new UnicodeEncoding(bigEndian: true, byteOrderMark: true, throwOnInvalidBytes: true),
            _ => null,
        };
        utf8 = bytes;
        if (encoding is null)
            return System.Text.Unicode.Utf8.IsValid(b);
        var mark = encoding.Preamble.Length;
        if (encoding is UTF8Encoding)
        {
            utf8 = bytes.AsMemory(mark);
            return System.Text.Unicode.Utf8.IsValid(b[mark..]);
        }
        try
        {
            utf8 = s_strictUtf8.GetBytes(encoding.GetString(bytes, mark, bytes.Length - mark));
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
