/*
 * Checks how a JSON tree is read, edited, copied and written, with short literals whose written
 * form can be compared character for character. Parsing gives a node whose typed reads fall back
 * to a default instead of throwing, and a missing node answers for members that are not there, so
 * lookups can be chained without null checks. Edits go through the same nodes and are checked by
 * writing the tree back with ToJson. Bad text and bad bytes both surface as FormatException from
 * Parse, while TryParse returns false with a message.
 */
using System.Globalization;
using Engine;

namespace Engine.Tests.Json;

public class JsonDocTests
{
    /// <summary>
    /// Quoted and bare forms of like values sit side by side, because the typed reads look at the
    /// text and not at the JSON type. The key "absent" must stay out of this object, and "arr" must
    /// stay shorter than six items, or the missing-member tests lose their meaning.
    /// </summary>
    private const string Sample =
        "{\"t\":\"true\",\"T\":\"TRUE\",\"f\":\"False\",\"F\":false,\"b\":true,\"x\":\"yes\",\"zero\":\"0\",\"e\":\"\"," +
        "\"n\":5,\"neg\":\"-7\",\"big\":\"3000000000\",\"frac\":1.5,\"ws\":\" 12 \",\"word\":\"abc\",\"nul\":null," +
        "\"obj\":{\"a\":1},\"arr\":[1]}";

    /// <summary>
    /// The flag is false for empty text, null, containers, absent members and "false" in any case;
    /// other text is true, even "0". An integer read gives 0 unless the whole text is an integer in
    /// range: 3000000000 exceeds the int maximum of 2147483647, so AsInt gives 0 while AsLong keeps
    /// it, and 1.5 gives 0 rather than being cut to 1. Blanks around " 12 " are tolerated by the
    /// number reads but kept in the text.
    /// </summary>
    [Theory]
    [InlineData("t", "true", true, 0, 0L)]
    [InlineData("T", "TRUE", true, 0, 0L)]
    [InlineData("f", "False", false, 0, 0L)]
    [InlineData("F", "false", false, 0, 0L)]
    [InlineData("b", "true", true, 0, 0L)]
    [InlineData("x", "yes", true, 0, 0L)]
    [InlineData("zero", "0", true, 0, 0L)]
    [InlineData("e", "", false, 0, 0L)]
    [InlineData("n", "5", true, 5, 5L)]
    [InlineData("neg", "-7", true, -7, -7L)]
    [InlineData("big", "3000000000", true, 0, 3000000000L)]
    [InlineData("frac", "1.5", true, 0, 0L)]
    [InlineData("ws", " 12 ", true, 12, 12L)]
    [InlineData("word", "abc", true, 0, 0L)]
    [InlineData("nul", "", false, 0, 0L)]
    [InlineData("obj", "", false, 0, 0L)]
    [InlineData("arr", "", false, 0, 0L)]
    [InlineData("absent", "", false, 0, 0L)]
    public void Members_read_by_the_flag_integer_and_missing_rules(string key, string text, bool flag, int i, long l)
    {
        var doc = JsonDoc.Parse(Sample);
        var member = doc[key];
        Assert.Equal(text, member.AsString);
        Assert.Equal(flag, member.AsBool);
        Assert.Equal(i, member.AsInt);
        Assert.Equal(l, member.AsLong);
    }

    [Fact]
    public void Chained_reads_through_absent_members_give_missing()
    {
        var doc = JsonDoc.Parse(Sample);
        // A failed lookup yields a missing node that takes further keys and positions, so the
        // chain runs to its end without a null reference.
        var deep = doc["absent"]["deeper"][3]["x"];
        Assert.True(deep.IsMissing);
        Assert.Equal(string.Empty, deep.AsString);
        Assert.Equal(0, deep.Count);
        Assert.True(doc["arr"][5].IsMissing);
        Assert.True(doc["arr"][-1].IsMissing);
        // A number has no members, so a keyed read on it gives a missing node as well, not an
        // exception.
        Assert.True(doc["n"]["child"].IsMissing);
        Assert.False(doc.ContainsKey("absent"));
        Assert.False(doc.TryGetValue("absent", out var none));
        // The out value after a failed lookup is a missing node rather than null, so callers may
        // read it without checking the result.
        Assert.True(none.IsMissing);
    }

    [Fact]
    public void Missing_node_refuses_changes()
    {
        // Reads on a missing node are lenient but writes throw, since a silently ignored write
        // would lose the value at the end of a mistyped path.
        Assert.Throws<InvalidOperationException>(() => JsonDoc.Missing["a"] = 1);
        Assert.Throws<InvalidOperationException>(() => JsonDoc.Missing.Add("a", 1));
        Assert.Throws<InvalidOperationException>(() => JsonDoc.Missing.Add(1));
        // A scalar node follows the same rule: it has no place for a member, so a keyed write is
        // refused.
        Assert.Throws<InvalidOperationException>(() => new JsonDocValue("v")["a"] = 1);
    }

    [Fact]
    public void Numbers_read_in_the_invariant_culture()
    {
        // The current culture is ambient state, so it is put back in the finally block; otherwise
        // a failed assertion would leave the comma culture to code that runs later in the same
        // flow.
        var old = CultureInfo.CurrentCulture;
        try
        {
            // In this culture a point is a group separator, so a culture-bound parse would read
            // "2.25" as 225 and a culture-bound write would turn 0.5 into "0,5", which is not a
            // JSON number.
            CultureInfo.CurrentCulture = CommaCulture();
            var doc = JsonDoc.Parse("{\"f\":1.5,\"d\":\"2.25\",\"bad\":\"x\"}");
            Assert.Equal(1.5f, doc["f"].AsFloat);
            Assert.Equal(2.25, doc["d"].AsDouble);
            Assert.Equal(0f, doc["bad"].AsFloat);
            var o = new JsonDocObject { { "f", 0.5f }, { "d", 1.25 } };
            Assert.Equal("{\"f\":0.5,\"d\":1.25}", o.ToJson());
        }
        finally
        {
            CultureInfo.CurrentCulture = old;
        }
    }

    [Fact]
    public void Object_keeps_member_order_and_replaces_in_place()
    {
        var doc = JsonDoc.Parse("{\"b\":1,\"a\":2,\"c\":3}");
        Assert.Equal(new[] { "b", "a", "c" }, doc.Keys);
        // Assigning to an existing key swaps the value and leaves the position alone, which is why
        // doc[1] below still finds it.
        doc["a"] = "two";
        Assert.Equal(new[] { "b", "a", "c" }, doc.Keys);
        Assert.Equal("two", doc[1].AsString);
        Assert.True(doc.Remove("b"));
        Assert.False(doc.Remove("b"));
        // A removed key gives up its place, so adding "b" again appends it: the order goes from b,
        // a, c to a, c, b.
        doc.Add("b", 9);
        Assert.Equal("{\"a\":\"two\",\"c\":3,\"b\":9}", doc.ToJson());
        Assert.Equal("c", doc.AsObject!.KeyAt(1));
        doc.RemoveAt(0);
        Assert.Equal(2, doc.Count);
        Assert.Equal("{\"c\":3,\"b\":9}", doc.ToJson());
    }

    [Fact]
    public void Duplicate_keys_keep_the_last_value_at_the_first_position()
    {
        // The second "a" acts like an assignment to an existing key: 1 is replaced by 3 and the
        // member stays ahead of "b".
        var doc = JsonDoc.Parse("{\"a\":1,\"b\":2,\"a\":3}");
        Assert.Equal("{\"a\":3,\"b\":2}", doc.ToJson());
    }

    [Fact]
    public void Array_indexer_appends_at_count_and_refuses_gaps()
    {
        var a = new JsonDocArray { 1, "x" };
        // The array holds two items, so index 2 equals the count and appends. Afterwards the count
        // is 3, and index 5 would leave a gap, so it throws, as a negative index does.
        a[2] = true;
        a[0] = 7;
        Assert.Equal("[7,\"x\",true]", a.ToJson());
        Assert.Throws<ArgumentOutOfRangeException>(() => a[5] = 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => a[-1] = 1);
        a.RemoveAt(1);
        Assert.Equal("[7,true]", a.ToJson());
    }

    /// <summary>
    /// Numbers must keep their source spelling: going through a double would turn 2.50 into 2.5 and
    /// 1e5 into 100000. Non-ASCII characters stay unescaped, while the quote, backslash and newline
    /// keep their short escapes.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":[1,2.50,-0,1e5,1E-7],\"s\":\"中文\\\"\\\\\\n\",\"t\":true,\"f\":false,\"n\":null}")]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("\"just text\"")]
    [InlineData("-12.5e+3")]
    [InlineData("[[[{\"k\":[{}]}]]]")]
    public void Text_form_round_trips_exactly(string json)
    {
        Assert.Equal(json, JsonDoc.Parse(json).ToJson());
    }

    [Fact]
    public void Values_keep_their_kind()
    {
        var doc = JsonDoc.Parse("{\"s\":\"5\",\"n\":5,\"b\":true,\"z\":null}");
        Assert.Equal(JsonDocKind.Text, doc["s"].Kind);
        Assert.Equal(JsonDocKind.Number, doc["n"].Kind);
        Assert.Equal(JsonDocKind.Bool, doc["b"].Kind);
        Assert.Equal(JsonDocKind.Null, doc["z"].Kind);
        Assert.Equal(JsonDocKind.Missing, doc["q"].Kind);
        // Quoted and bare 5 read as the same integer, so Kind is what tells them apart, just as it
        // separates an explicit null from an absent member.
        Assert.Equal(doc["s"].AsInt, doc["n"].AsInt);
    }

    [Fact]
    public void Built_documents_write_valid_json()
    {
        // JSON has no number form for NaN or infinity, so they are written as strings, and a
        // missing node is written as null. The cast on the null string selects the overload, since
        // a bare null has no type to choose by.
        var o = new JsonDocObject
        {
            { "i", 5 },
            { "l", 3000000000L },
            { "f", 1.5f },
            { "nan", float.NaN },
            { "inf", double.PositiveInfinity },
            { "b", false },
            { "s", "a\tb" },
            { "nul", (string?)null },
            { "missing", JsonDoc.Missing },
            { "arr", new JsonDocArray { 1, new JsonDocObject() } },
        };
        var text = o.ToJson();
        Assert.Equal(
            "{\"i\":5,\"l\":3000000000,\"f\":1.5,\"nan\":\"NaN\",\"inf\":\"Infinity\",\"b\":false,\"s\":\"a\\tb\"," +
            "\"nul\":null,\"missing\":null,\"arr\":[1,{}]}",
            text);
        // Parsing the output and writing it again shows both that it is valid JSON and that the
        // written form is stable.
        Assert.Equal(text, JsonDoc.Parse(text).ToJson());
        Assert.Contains("\n", o.ToJson(indented: true));
    }

    [Fact]
    public void Byte_order_mark_and_comments_are_accepted()
    {
        // The mark is accepted as one character in text and as its three-byte UTF-8 form in bytes.
        // The last case also covers a comma after the final member.
        Assert.Equal(1, JsonDoc.Parse("\uFEFF{\"a\":1}")["a"].AsInt);
        byte[] utf8 = [0xEF, 0xBB, 0xBF, .."{\"a\":2}"u8];
        Assert.Equal(2, JsonDoc.Parse(utf8)["a"].AsInt);
        Assert.Equal(3, JsonDoc.Parse("// head\n{\"a\":/* in */3,}")["a"].AsInt);
    }

    /// <summary>
    /// Strict syntax still holds beside the accepted comments: single quotes, a leading zero,
    /// content after the first value, cut-off literals and blank input are refused.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("{'a':1}")]
    [InlineData("[1] 2")]
    [InlineData("nul")]
    [InlineData("{\"a\" 1}")]
    [InlineData("[01]")]
    [InlineData("\"unterminated")]
    public void Bad_text_fails_with_a_message(string json)
    {
        Assert.False(JsonDoc.TryParse(json, out var doc, out var error));
        Assert.True(doc.IsMissing);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Throws<FormatException>(() => JsonDoc.Parse(json));
    }

    [Theory]
    [InlineData("a key", new byte[] { (byte)'{', (byte)'"', 0xC3, (byte)'"', (byte)':', (byte)'1', (byte)'}' })]
    [InlineData("a string", new byte[] { (byte)'[', (byte)'"', 0xFF, 0xFE, (byte)'"', (byte)']' })]
    [InlineData("an overlong form", new byte[] { (byte)'"', 0xC0, 0xAF, (byte)'"' })]
    [InlineData("an encoded surrogate", new byte[] { (byte)'{', (byte)'"', (byte)'k', (byte)'"', (byte)':', (byte)'"', 0xED, 0xA0, 0x80, (byte)'"', (byte)'}' })]
    [InlineData("a cut sequence", new byte[] { (byte)'"', (byte)'a', 0xE2, 0x82, (byte)'"' })]
    [InlineData("bad syntax", new byte[] { (byte)'{', (byte)'1' })]
    public void Bad_bytes_fail_with_the_same_error_as_bad_text(string where, byte[] utf8)
    {
        // Malformed UTF-8 has to end in the same exception type as bad syntax, so a caller needs
        // one catch for both. The label appears in the failure message to tell the byte cases
        // apart.
        var error = Assert.Throws<FormatException>(() => JsonDoc.Parse(utf8));
        Assert.False(string.IsNullOrEmpty(error.Message), where);
    }

    /// <summary>
    /// The limit is inclusive: MaxDepth nested arrays parse and one more is refused. The very deep
    /// case must come back as false too, because a stack overflow could not be caught and would end
    /// the test process.
    /// </summary>
    [Theory]
    [InlineData(JsonDoc.MaxDepth, true)]
    [InlineData(JsonDoc.MaxDepth + 1, false)]
    [InlineData(100_000, false)]
    public void Nesting_is_capped(int depth, bool ok)
    {
        var json = new string('[', depth) + new string(']', depth);
        Assert.Equal(ok, JsonDoc.TryParse(json, out _, out _));
    }

    [Fact]
    public void A_cycle_fails_cleanly_on_write_and_copy()
    {
        var a = new JsonDocArray();
        // The array contains itself, so a walk without a limit would not end. Writing and cloning
        // must both stop with an exception that can be caught.
        a.Add(a);
        Assert.Throws<InvalidOperationException>(() => a.ToJson());
        Assert.Throws<InvalidOperationException>(() => a.Clone());
    }

    [Fact]
    public void Clone_is_deep()
    {
        var doc = JsonDoc.Parse("{\"a\":{\"b\":[1,2]}}");
        var copy = doc.Clone();
        // The edits are made below the top level on purpose: a shallow copy would share the inner
        // object and array, and the first document would change with them.
        copy["a"]["b"].Add(3);
        copy["a"]["c"] = "x";
        Assert.Equal("{\"a\":{\"b\":[1,2]}}", doc.ToJson());
        Assert.Equal("{\"a\":{\"b\":[1,2,3],\"c\":\"x\"}}", copy.ToJson());
    }

    /// <summary>
    /// The invariant culture is read-only, so a clone is taken, whose number format can be changed
    /// without touching the shared instance.
    /// </summary>
    internal static CultureInfo CommaCulture()
    {
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = ",";
        c.NumberFormat.NumberGroupSeparator = ".";
        return c;
    }
}
