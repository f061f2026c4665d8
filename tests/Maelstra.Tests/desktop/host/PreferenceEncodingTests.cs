/*
 * Exercises PreferenceStore on raw file content: encodings with a byte order mark, invalid
 * Unicode, and comments or trailing commas inside values. Tests write the bytes to a temporary
 * folder, open a store on them, then edit and save. What matters is that readable text survives
 * the round trip, while unreadable text is moved aside unchanged and leaves a store that can still
 * save.
 */
using System.Text;
using System.Text.Json;
using Maelstra.Desktop.Host;

namespace Maelstra.Tests.Desktop.Host;

/// <summary>What the preference file may hold as text: the encodings editors write, and what counts as broken.</summary>
public class PreferenceEncodingTests
{
    /// <summary>
    /// The non-ASCII characters are encoded differently in each of the encodings, so reading with
    /// the wrong one would garble Note_key even if the rest came through.
    /// </summary>
    private const string Json = """{"FPS_key": "30", "Note_key": "ü €"}""";

    public static TheoryData<string> Encodings() => ["utf-8", "utf-16", "utf-16BE", "utf-32", "utf-32BE"];

    [Theory]
    [MemberData(nameof(Encodings))]
    public void A_file_with_a_byte_order_mark_is_read_and_saved_back_in_its_own_encoding(string name)
    {
        var encoding = Encoding.GetEncoding(name);
        // GetBytes does not write the byte order mark, so the preamble is put in front by hand.
        byte[] content = [.. encoding.Preamble, .. encoding.GetBytes(Json)];
        using var dir = new TempDir();
        var path = dir.File(HostPaths.PreferencesFileName);
        File.WriteAllBytes(path, content);
        var warnings = new List<string>();
        var store = new PreferenceStore(path, warnings.Add);

        Assert.True(store.GetString("FPS_key", "60") == "30", name);
        Assert.Equal("ü €", store.GetString("Note_key", ""));
        Assert.Empty(warnings);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.bad-*"));

        store.StartEditing();
        store.Put("FPS_key", StoredValue.Of("24"));
        Assert.True(store.FinishEditing());
        var saved = File.ReadAllBytes(path);
        // The mark must survive the save, or the next reader could not tell the encoding. It is
        // skipped when decoding below because GetString would keep it as a character.
        Assert.Equal(encoding.Preamble.ToArray(), saved[..encoding.Preamble.Length]);
        Assert.Contains("\"24\"", encoding.GetString(saved, encoding.Preamble.Length, saved.Length - encoding.Preamble.Length));
        var again = new PreferenceStore(path);
        Assert.Equal("24", again.GetString("FPS_key", "60"));
        Assert.Equal("ü €", again.GetString("Note_key", ""));
        // Its own save is not an outside change.
        Assert.Empty(store.Reload());
    }

    /// <summary>
    /// The three escape cases consist of plain ASCII bytes, so checking the file's encoding alone
    /// would let them through; the fault appears only when the escape is turned into text. The
    /// places vary too: key, value and nested value.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenText() => new()
    {
        { "a byte that is no UTF-8", [.. "{\"A_key\": \"x"u8, 0xFF, .. "\"}"u8] },
        { "a cut-off UTF-8 sequence in a key", [.. "{\"A"u8, 0xE2, 0x82, .. "\": 1}"u8] },
        { "an overlong encoding", [.. "{\"A_key\": \""u8, 0xC0, 0xAF, .. "\"}"u8] },
        { "a lone high surrogate escape", "{\"A_key\": \"\\ud800\"}"u8.ToArray() },
        { "a lone low surrogate escape in a key", "{\"\\udc00\": 1}"u8.ToArray() },
        { "a lone surrogate inside a nested value", "{\"A_key\": [\"\\ud83d\"]}"u8.ToArray() },
        { "UTF-16 with an unpaired surrogate", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes("{\"A\": \""), 0x00, 0xD8, .. Encoding.Unicode.GetBytes("\"}")] },
    };

    [Theory]
    [MemberData(nameof(BrokenText))]
    public void Text_that_is_not_valid_Unicode_is_set_aside_like_any_broken_file(string name, byte[] content)
    {
        using var dir = new TempDir();
        var path = dir.File(HostPaths.PreferencesFileName);
        File.WriteAllBytes(path, content);
        var warnings = new List<string>();

        var store = new PreferenceStore(path, warnings.Add);

        // The fallback 7 comes back in each case, since nothing of a broken file is used.
        Assert.Equal(7, store.GetInt("A_key", 7));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "*.bad-*"));
        // Compared as bytes, because decoding and rewriting the text would already have replaced
        // the invalid part and lost what the user had.
        Assert.Equal(content, File.ReadAllBytes(aside));
        var warning = Assert.Single(warnings);
        Assert.Contains(path, warning);
        Assert.DoesNotContain("Exception", warning);
        // Setting the file aside must not leave the store stuck: a new edit still saves under the
        // usual name.
        store.StartEditing();
        store.Put("A_key", StoredValue.Of(1));
        Assert.True(store.FinishEditing(), name);
    }

    [Theory]
    [InlineData("""{"Tags_key": [1, 2, /* two */ 3,], "FPS_key": "30"}""", """[1,2,3]""")]
    [InlineData("{\"Tags_key\": {\"a\": 1, // note\n},}", """{"a":1}""")]
    [InlineData("""{"Tags_key": [[], {"b": [null,],},]}""", """[[],{"b":[null]}]""")]
    public void Whatever_the_reader_accepts_inside_a_value_the_writer_saves(string file, string kept)
    {
        using var dir = new TempDir();
        var path = dir.File(HostPaths.PreferencesFileName);
        File.WriteAllText(path, file);
        var warnings = new List<string>();
        var store = new PreferenceStore(path, warnings.Add);

        store.StartEditing();
        store.Put("Other_key", StoredValue.Of(true));
        Assert.True(store.FinishEditing());
        // A second call with no edit open has nothing left to write and still reports success.
        Assert.True(store.FinishEditing());

        Assert.Empty(warnings);
        // JsonDocument.Parse rejects comments and trailing commas by default, so parsing at all
        // shows that strict JSON was saved. Serializing the element again removes whitespace,
        // which makes the text comparable.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        Assert.Equal(kept, JsonSerializer.Serialize(doc.RootElement.GetProperty("Tags_key")));
        Assert.True(doc.RootElement.GetProperty("Other_key").GetBoolean());
    }

    [Fact]
    public void A_value_that_is_not_valid_Unicode_is_refused_before_it_can_break_saving()
    {
        using var dir = new TempDir();
        var path = dir.File(HostPaths.PreferencesFileName);
        var warnings = new List<string>();
        var store = new PreferenceStore(path, warnings.Add);
        store.StartEditing();
        // The lone surrogate has no valid encoding. Refusing it here costs one key; accepted, it
        // would surface only at FinishEditing and put the whole save at risk, Good_key included.
        Assert.False(store.Put("Bad_key", StoredValue.Of("a\ud800b")));
        store.Put("Good_key", StoredValue.Of("ok"));
        Assert.True(store.FinishEditing());
        Assert.Equal("ok", new PreferenceStore(path).GetString("Good_key", ""));
        Assert.Contains("not valid Unicode", Assert.Single(warnings));
    }
}
