using System.Globalization;
using Base.Resource;
using Engine;

namespace Framework.Tests.Resources;

public class JsonBinaryTests
{
    [Theory]
    [InlineData("5", JsonBinary.TagInt)]
    [InlineData("-7", JsonBinary.TagInt)]
    [InlineData("0", JsonBinary.TagInt)]
    [InlineData("2147483647", JsonBinary.TagInt)]
    [InlineData("-2147483648", JsonBinary.TagInt)]
    [InlineData("1.5", JsonBinary.TagFloat)]
    [InlineData("0.1", JsonBinary.TagFloat)]
    [InlineData("-0", JsonBinary.TagFloat)]
    [InlineData("0.0001", JsonBinary.TagFloat)]
    [InlineData("0.00001", JsonBinary.TagFloat)]
    [InlineData("1E-06", JsonBinary.TagFloat)]
    [InlineData("1E+20", JsonBinary.TagFloat)]
    [InlineData("3000000000", JsonBinary.TagDouble)]
    [InlineData("2147483648", JsonBinary.TagDouble)]
    [InlineData("0.123456789", JsonBinary.TagDouble)]
    [InlineData("true", JsonBinary.TagBool)]
    [InlineData("false", JsonBinary.TagBool)]
    [InlineData("2.0", JsonBinary.TagText)]
    [InlineData("007", JsonBinary.TagText)]
    [InlineData("+5", JsonBinary.TagText)]
    [InlineData(" 5", JsonBinary.TagText)]
    [InlineData("1e5", JsonBinary.TagText)]
    [InlineData("0.000010", JsonBinary.TagText)]
    [InlineData("1E-05", JsonBinary.TagText)]
    [InlineData("0.30000000000000004", JsonBinary.TagText)]
    [InlineData("True", JsonBinary.TagText)]
    [InlineData("", JsonBinary.TagText)]
    [InlineData("d41d8cd98f00b204e9800998ecf8427e", JsonBinary.TagText)]
    [InlineData("1.2.3", JsonBinary.TagText)]
    [InlineData("中文", JsonBinary.TagText)]
    public void Value_is_tagged_by_its_text_and_reads_back_identical(string text, byte tag)
    {
        Assert.Equal(tag, JsonBinary.ChooseTag(text));
        var bytes = JsonBinary.Serialize(new JsonDocValue(text));
        Assert.Equal(tag, bytes[0]);
        Assert.Equal(text, JsonBinary.Deserialize(bytes).AsString);
    }

    [Theory]
    [InlineData(0.0001, 7, "0.0001")]
    [InlineData(0.00001, 7, "0.00001")]
    [InlineData(-0.000015, 7, "-0.000015")]
    [InlineData(0.000001, 7, "1E-06")]
    [InlineData(1234567.0, 7, "1234567")]
    [InlineData(12345678.0, 7, "1.234568E+07")]
    [InlineData(0.5, 15, "0.5")]
    [InlineData(3000000000.0, 15, "3000000000")]
    public void General_form_is_fixed_down_to_exponent_minus_five(double value, int digits, string expected)
    {
        Assert.Equal(expected, JsonBinary.FormatGeneral(value, digits));
    }

    [Fact]
    public void Tags_do_not_depend_on_the_culture()
    {
        string[] texts = ["1.5", "0.1", "3000000000", "2.0", "0.00001", "1E+20"];
        var invariant = Array.ConvertAll(texts, JsonBinary.ChooseTag);
        var old = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CommaCulture();
            Assert.Equal(invariant, Array.ConvertAll(texts, JsonBinary.ChooseTag));
            var doc = JsonBinary.Deserialize(JsonBinary.Serialize(new JsonDocArray { "1.5", "3000000000" }));
            Assert.Equal("1.5", doc[0].AsString);
            Assert.Equal("3000000000", doc[1].AsString);
        }
        finally
        {
            CultureInfo.CurrentCulture = old;
        }
    }

    [Fact]
    public void Nested_document_has_the_exact_bytes()
    {
        var longKey = new string('a', 128);
        var doc = new JsonDocObject
        {
            { "k", new JsonDocArray { 1, "é", true } },
            { longKey, "1.5" },
        };
        var expected = new List<byte> { 2, 2, 0, 0, 0, 1, (byte)'k' };
        expected.AddRange([1, 3, 0, 0, 0, 4, 1, 0, 0, 0, 3, 2, 0xC3, 0xA9, 6, 1]);
        expected.AddRange([0x80, 0x01]);
        expected.AddRange(Enumerable.Repeat((byte)'a', 128));
        expected.AddRange([7, 0x00, 0x00, 0xC0, 0x3F]);
        var bytes = JsonBinary.Serialize(doc);
        Assert.Equal(expected.ToArray(), bytes);

        var back = JsonBinary.Deserialize(bytes);
        Assert.Equal(new[] { "k", longKey }, back.Keys);
        Assert.Equal("é", back["k"][1].AsString);
        Assert.Equal("true", back["k"][2].AsString);
        Assert.Equal("1.5", back[longKey].AsString);
    }

    [Fact]
    public void Texts_survive_a_save_whatever_their_json_kind()
    {
        var doc = JsonDoc.Parse(
            "{\"n\":5,\"s\":\"5\",\"f\":1.25,\"big\":1e300,\"b\":false,\"z\":null,\"o\":{},\"a\":[[],\"x\"],\"ver\":\"1.0.3\"}");
        var back = JsonBinary.Deserialize(JsonBinary.Serialize(doc));
        Assert.Equal(doc.Keys, back.Keys);
        foreach (var key in doc.Keys)
        {
            Assert.Equal(doc[key].AsString, back[key].AsString);
            Assert.Equal(doc[key].Count, back[key].Count);
        }

        Assert.Equal("{\"n\":5,\"s\":5,\"f\":1.25,\"big\":\"1e300\",\"b\":false,\"z\":\"\",\"o\":{},\"a\":[[],\"x\"],\"ver\":\"1.0.3\"}", back.ToJson());
    }

    public static TheoryData<byte[], string> ValueBytes => new()
    {
        { [4, 0xFF, 0xFF, 0xFF, 0xFF], "-1" },
        { [4, 0x00, 0x00, 0x00, 0x80], "-2147483648" },
        { [6, 2], "true" },
        { [6, 0], "false" },
        { [5, .. BitConverter.GetBytes(0.1)], "0.1" },
        { [5, .. BitConverter.GetBytes(1e-300)], "1E-300" },
        { [7, .. BitConverter.GetBytes(0.1f)], "0.1" },
        { [7, .. BitConverter.GetBytes(1e-5f)], "0.00001" },
        { [7, .. BitConverter.GetBytes(float.NaN)], "NaN" },
        { [3, 0], "" },
        { [3, 2, 0xC3, 0x28], "\uFFFD(" },
    };

    [Theory]
    [MemberData(nameof(ValueBytes))]
    public void Every_value_tag_reads_as_its_text(byte[] data, string text)
    {
        Assert.Equal(System.Text.RegularExpressions.Regex.Unescape(text), JsonBinary.Deserialize(data).AsString);
    }

    [Fact]
    public void Bytes_after_the_node_are_ignored()
    {
        Assert.Equal(9, JsonBinary.Deserialize([4, 9, 0, 0, 0, 0xFF, 0xFF]).AsInt);
    }

    public static TheoryData<byte[], Type, string> BadBytes => new()
    {
        { [9], typeof(FormatException), "Error deserializing JSON. Unknown tag: 9" },
        { [0], typeof(FormatException), "Error deserializing JSON. Unknown tag: 0" },
        { [1, 1, 0, 0, 0, 200, 0], typeof(FormatException), "Error deserializing JSON. Unknown tag: 200" },
        { [], typeof(EndOfStreamException), "" },
        { [4, 1, 0], typeof(EndOfStreamException), "" },
        { [5, 1, 2, 3, 4, 5, 6, 7], typeof(EndOfStreamException), "" },
        { [7, 1, 2], typeof(EndOfStreamException), "" },
        { [6], typeof(EndOfStreamException), "" },
        { [3, 5, (byte)'a'], typeof(EndOfStreamException), "" },
        { [3, 0x80], typeof(EndOfStreamException), "" },
        { [3, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F], typeof(EndOfStreamException), "" },
        { [3, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01], typeof(FormatException), "" },
        { [3, 0x81, 0x80, 0x80, 0x80, 0x10, (byte)'a'], typeof(FormatException), "" },
        { [2, 1, 0, 0, 0], typeof(EndOfStreamException), "" },
        { [2, 1, 0, 0, 0, 1, (byte)'k'], typeof(EndOfStreamException), "" },
        { [1, 2, 0, 0, 0, 4, 1, 0, 0, 0], typeof(EndOfStreamException), "" },
        { [1, 0xFF, 0xFF, 0xFF, 0x7F], typeof(EndOfStreamException), "" },
        { [2, 0xFF, 0xFF, 0xFF, 0x7F, 0, 0, 0], typeof(EndOfStreamException), "" },
        { [1, 0xFF, 0xFF, 0xFF, 0xFF], typeof(FormatException), "Error deserializing JSON. Invalid count: -1" },
    };

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void Bad_bytes_fail_with_a_defined_error(byte[] data, Type error, string message)
    {
        var ex = Assert.Throws(error, () => JsonBinary.Deserialize(data));
        if (message.Length > 0)
        {
            Assert.Equal(message, ex.Message);
        }
    }

    [Theory]
    [InlineData(JsonBinary.MaxDepth, true)]
    [InlineData(JsonBinary.MaxDepth + 1, false)]
    [InlineData(200_000, false)]
    public void Nesting_is_capped_on_read(int depth, bool ok)
    {
        var data = new List<byte>();
        for (var i = 0; i < depth; i++)
        {
            data.AddRange([1, i == depth - 1 ? (byte)0 : (byte)1, 0, 0, 0]);
        }

        if (ok)
        {
            Assert.True(JsonBinary.Deserialize(data.ToArray()).IsArray);
        }
        else
        {
            Assert.Throws<FormatException>(() => JsonBinary.Deserialize(data.ToArray()));
        }
    }

    [Fact]
    public void Nesting_is_capped_on_write()
    {
        JsonDoc root = new JsonDocArray();
        var inner = root;
        for (var i = 1; i <= JsonBinary.MaxDepth; i++)
        {
            var next = new JsonDocArray();
            inner.Add(next);
            inner = next;
        }

        Assert.Throws<InvalidOperationException>(() => JsonBinary.Serialize(root));
        var cycle = new JsonDocArray();
        cycle.Add(cycle);
        Assert.Throws<InvalidOperationException>(() => JsonBinary.Serialize(cycle));
    }

    [Fact]
    public void Save_over_a_longer_file_reads_back_the_new_document()
    {
        var folder = Path.Combine(Path.GetTempPath(), "jsonbinary-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(folder, "config", "local.conf");
            var big = new JsonDocObject();
            for (var i = 0; i < 100; i++)
            {
                big["bundle" + i] = i;
            }

            JsonBinary.SaveToFile(big, path);
            var longLength = new FileInfo(path).Length;
            JsonBinary.SaveToFile(new JsonDocObject { { "only", "md5" } }, path);
            Assert.True(new FileInfo(path).Length < longLength);
            var back = JsonBinary.LoadFromFile(path);
            Assert.Equal(new[] { "only" }, back.Keys);
            Assert.Equal("md5", back["only"].AsString);
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static CultureInfo CommaCulture()
    {
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = ",";
        c.NumberFormat.NumberGroupSeparator = ".";
        return c;
    }
}
