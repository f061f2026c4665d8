using System.Text;
using System.Text.Json;
using CsCheck;
using Maelstra.Desktop.Files;
using Maelstra.Desktop.Host;

namespace Maelstra.Tests.Desktop.Host;

/// <summary>The preference file reader and writer over generated files: nothing crashes them, and what is stored comes back.</summary>
public class PreferenceStorePropertyTests
{
    // Text from the whole range a user could type or paste: control characters, quotes, astral planes.
    private static readonly Gen<string> s_text = Gen.OneOf(
        Gen.String[Gen.Char, 0, 12],
        Gen.String[Gen.Char.AlphaNumeric, 0, 12],
        Gen.Select(Gen.Int[0x10000, 0x10FFFF].Array[0, 3], points => string.Concat(points.Select(char.ConvertFromUtf32))))
        .Where(s => IsValidUnicode(s));

    private static readonly Gen<StoredValue> s_value = Gen.OneOf(
        Gen.Bool.Select(StoredValue.Of),
        Gen.Int.Select(StoredValue.Of),
        s_text.Select(StoredValue.Of));

    private static readonly Gen<Dictionary<string, StoredValue>> s_values = Gen.Dictionary(s_text, s_value)[0, 10];

    [Fact]
    public void Arbitrary_bytes_never_crash_the_reader_and_what_it_reads_can_be_saved_and_read_again()
    {
        Gen.Byte.Array[0, 300].Sample(bytes => ReadSaveRead(bytes), iter: 3000);
    }

    [Fact]
    public void Damaged_and_hand_edited_files_never_crash_the_reader_and_what_it_reads_can_be_saved()
    {
        // A real file with bytes put in: comments, commas, brackets and stray bytes where a hand edit puts them.
        var pieces = Gen.OneOf(Gen.Const("//x\n"), Gen.Const("/*y*/"), Gen.Const(","), Gen.Const("["), Gen.Const("]"), Gen.Const("{"),
            Gen.Const("}"), Gen.Const("\"\\ud800\""), Gen.Const("1.5e3"), Gen.Const("null"), Gen.Byte.Select(b => ((char)b).ToString()));
        Gen.Select(s_values, Gen.Int[0, 500].Array[1, 4], pieces.Array[1, 4]).Sample((values, positions, inserts) =>
        {
            var text = new StringBuilder(Encoding.UTF8.GetString(JsonObjectCodec.Serialize(values)));
            for (var i = 0; i < positions.Length; i++)
                text.Insert(Math.Min(positions[i], text.Length), inserts[i % inserts.Length]);
            ReadSaveRead(Encoding.UTF8.GetBytes(text.ToString()));
        }, iter: 3000);
    }

    [Fact]
    public void Every_valid_value_is_saved_and_read_back_unchanged()
    {
        s_values.Sample(values =>
        {
            // Samples run on several threads at once: a folder each.
            using var dir = new TempDir();
            var path = dir.File(HostPaths.PreferencesFileName);
            var store = new PreferenceStore(path);
            store.StartEditing();
            foreach (var (key, value) in values)
                Assert.True(store.Put(key, value));
            Assert.True(store.FinishEditing());

            var again = new PreferenceStore(path);
            Assert.Equal(values.OrderBy(p => p.Key, StringComparer.Ordinal), again.Entries().OrderBy(p => p.Key, StringComparer.Ordinal));
            Assert.Empty(store.Reload());
        }, iter: 200);
    }

    /// <summary>Parses the bytes; what parses must save, and the saved bytes must parse to the same values.</summary>
    private static void ReadSaveRead(byte[] bytes)
    {
        if (!JsonObjectCodec.TryParse<StoredValue>(bytes, out var values, out _, out var error))
        {
            Assert.False(string.IsNullOrEmpty(error));
            return;
        }
        var saved = JsonObjectCodec.Serialize(values);
        Assert.True(JsonObjectCodec.TryParse<StoredValue>(saved, out var again, out _, out var problem), problem);
        Assert.Equal(values, again);
    }

    private static bool IsValidUnicode(string s)
    {
        try
        {
            new UTF8Encoding(false, true).GetByteCount(s);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
