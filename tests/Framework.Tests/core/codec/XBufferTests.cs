/*
 * Pins the byte format and offset rules of `XBuffer` through its static write and read calls,
 * which share a caller-owned array and a `ref` offset. One table, `RoundTrips`, pairs a write with
 * its read, expected value and hex, and feeds four theories: exact bytes at an offset, a buffer
 * one byte short, truncated input and a negative offset. The asymmetry to keep in mind is that a
 * write without room changes no bytes yet still advances the offset, while a failed read throws
 * `XBufferOutOfIndexException`. The remaining tests fix the edges of counted strings and blocks:
 * UTF-8 length, bad counts, the 32767-byte limit and a null buffer.
 */
using System.Text;
using Base;

namespace Framework.Tests.Core.Codec;

public class XBufferTests
{
    /// <summary>
    /// A custom delegate is needed because `Action` cannot carry a `ref` parameter, and the moved
    /// offset is half of what the tests check.
    /// </summary>
    public delegate void Writer(byte[] buffer, ref int offset);

    /// <summary>
    /// Returns `object` so that one table can hold values of different types. The expected column
    /// is therefore cast to the type the read gives, as in `(short)-2` or `(byte)255`. Where plain
    /// equality would hide a difference, the table's read lambda returns raw bits instead: any two
    /// NaN values count as equal, and so do 0.0 and -0.0.
    /// </summary>
    public delegate object Reader(byte[] buffer, ref int offset);

    /// <summary>Each kind at its bounds: exact big-endian bytes, then the read gives the value back.</summary>
    public static TheoryData<string, Writer, Reader, object, string> RoundTrips => new()
    {
        { "int 258", (byte[] b, ref int o) => XBuffer.WriteInt(258, b, ref o), (byte[] b, ref int o) => XBuffer.ReadInt(b, ref o), 258, "00000102" },
        { "int -1", (byte[] b, ref int o) => XBuffer.WriteInt(-1, b, ref o), (byte[] b, ref int o) => XBuffer.ReadInt(b, ref o), -1, "FFFFFFFF" },
        { "int min", (byte[] b, ref int o) => XBuffer.WriteInt(int.MinValue, b, ref o), (byte[] b, ref int o) => XBuffer.ReadInt(b, ref o), int.MinValue, "80000000" },
        { "int max", (byte[] b, ref int o) => XBuffer.WriteInt(int.MaxValue, b, ref o), (byte[] b, ref int o) => XBuffer.ReadInt(b, ref o), int.MaxValue, "7FFFFFFF" },
        { "short -2", (byte[] b, ref int o) => XBuffer.WriteShort(-2, b, ref o), (byte[] b, ref int o) => XBuffer.ReadShort(b, ref o), (short)-2, "FFFE" },
        { "short min", (byte[] b, ref int o) => XBuffer.WriteShort(short.MinValue, b, ref o), (byte[] b, ref int o) => XBuffer.ReadShort(b, ref o), short.MinValue, "8000" },
        { "long min", (byte[] b, ref int o) => XBuffer.WriteLong(long.MinValue, b, ref o), (byte[] b, ref int o) => XBuffer.ReadLong(b, ref o), long.MinValue, "8000000000000000" },
        { "long 0x0102030405060708", (byte[] b, ref int o) => XBuffer.WriteLong(0x0102030405060708, b, ref o), (byte[] b, ref int o) => XBuffer.ReadLong(b, ref o), 0x0102030405060708L, "0102030405060708" },
        { "float 1", (byte[] b, ref int o) => XBuffer.WriteFloat(1f, b, ref o), (byte[] b, ref int o) => XBuffer.ReadFloat(b, ref o), 1f, "3F800000" },
        { "float -0", (byte[] b, ref int o) => XBuffer.WriteFloat(-0f, b, ref o), (byte[] b, ref int o) => XBuffer.ReadFloat(b, ref o), -0f, "80000000" },
        { "float +inf", (byte[] b, ref int o) => XBuffer.WriteFloat(float.PositiveInfinity, b, ref o), (byte[] b, ref int o) => XBuffer.ReadFloat(b, ref o), float.PositiveInfinity, "7F800000" },
        { "float -inf", (byte[] b, ref int o) => XBuffer.WriteFloat(float.NegativeInfinity, b, ref o), (byte[] b, ref int o) => XBuffer.ReadFloat(b, ref o), float.NegativeInfinity, "FF800000" },
        { "float NaN payload", (byte[] b, ref int o) => XBuffer.WriteFloat(BitConverter.Int32BitsToSingle(0x7FC00001), b, ref o), (byte[] b, ref int o) => BitConverter.SingleToInt32Bits(XBuffer.ReadFloat(b, ref o)), 0x7FC00001, "7FC00001" },
        { "double 1", (byte[] b, ref int o) => XBuffer.WriteDouble(1.0, b, ref o), (byte[] b, ref int o) => XBuffer.ReadDouble(b, ref o), 1.0, "3FF0000000000000" },
        { "double -0", (byte[] b, ref int o) => XBuffer.WriteDouble(-0.0, b, ref o), (byte[] b, ref int o) => BitConverter.DoubleToInt64Bits(XBuffer.ReadDouble(b, ref o)), unchecked((long)0x8000000000000000), "8000000000000000" },
        { "double NaN payload", (byte[] b, ref int o) => XBuffer.WriteDouble(BitConverter.Int64BitsToDouble(0x7FF8000000000123), b, ref o), (byte[] b, ref int o) => BitConverter.DoubleToInt64Bits(XBuffer.ReadDouble(b, ref o)), 0x7FF8000000000123L, "7FF8000000000123" },
        { "double -inf", (byte[] b, ref int o) => XBuffer.WriteDouble(double.NegativeInfinity, b, ref o), (byte[] b, ref int o) => XBuffer.ReadDouble(b, ref o), double.NegativeInfinity, "FFF0000000000000" },
        { "byte 255", (byte[] b, ref int o) => XBuffer.WriteByte(255, b, ref o), (byte[] b, ref int o) => XBuffer.ReadByte(b, ref o), (byte)255, "FF" },
        { "sbyte -1", (byte[] b, ref int o) => XBuffer.WriteSByte(-1, b, ref o), (byte[] b, ref int o) => XBuffer.ReadSByte(b, ref o), (sbyte)-1, "FF" },
        { "sbyte min", (byte[] b, ref int o) => XBuffer.WriteSByte(sbyte.MinValue, b, ref o), (byte[] b, ref int o) => XBuffer.ReadSByte(b, ref o), sbyte.MinValue, "80" },
        { "bool true", (byte[] b, ref int o) => XBuffer.WriteBool(true, b, ref o), (byte[] b, ref int o) => XBuffer.ReadBool(b, ref o), true, "01" },
        { "bool false", (byte[] b, ref int o) => XBuffer.WriteBool(false, b, ref o), (byte[] b, ref int o) => XBuffer.ReadBool(b, ref o), false, "00" },
        { "string abc", (byte[] b, ref int o) => XBuffer.WriteString("abc", b, ref o), (byte[] b, ref int o) => XBuffer.ReadString(b, ref o), "abc", "0003616263" },
        { "string counts bytes not units", (byte[] b, ref int o) => XBuffer.WriteString("中a", b, ref o), (byte[] b, ref int o) => XBuffer.ReadString(b, ref o), "中a", "0004E4B8AD61" },
        { "string empty", (byte[] b, ref int o) => XBuffer.WriteString(string.Empty, b, ref o), (byte[] b, ref int o) => XBuffer.ReadString(b, ref o), string.Empty, "0000" },
        { "string missing", (byte[] b, ref int o) => XBuffer.WriteString(null, b, ref o), (byte[] b, ref int o) => XBuffer.ReadString(b, ref o), string.Empty, "0000" },
        { "bytes", (byte[] b, ref int o) => XBuffer.WriteBytes([1, 2, 3], b, ref o), (byte[] b, ref int o) => Convert.ToHexString(XBuffer.ReadBytes(b, ref o)), "010203", "00000003010203" },
        { "bytes missing", (byte[] b, ref int o) => XBuffer.WriteBytes(null, b, ref o), (byte[] b, ref int o) => XBuffer.ReadBytes(b, ref o).Length, 0, "00000000" },
    };

    /// <summary>
    /// The hex column is the single source for both the content and the width. For "string abc",
    /// `0003616263` is 10 digits, so the width is 5, the buffer is 10 bytes long and the offset
    /// must go from 3 to 8.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Writes_exact_bytes_and_reads_them_back_at_an_offset(string name, Writer write, Reader read, object expected, string hex)
    {
        // The name only labels the case in test output; the discard marks the parameter as
        // deliberately unused.
        _ = name;
        var width = hex.Length / 2;

        // Written after a 3-byte prefix into a buffer with 2 spare bytes, which must stay untouched.
        var buffer = Enumerable.Repeat((byte)0xAA, 3 + width + 2).ToArray();
        var offset = 3;
        // The padding on both sides is compared along with the value, so a write that starts early
        // or runs over by one byte shows up as a changed `AA`.
        write(buffer, ref offset);
        Assert.Equal(3 + width, offset);
        Assert.Equal("AAAAAA" + hex + "AAAA", Convert.ToHexString(buffer));

        offset = 3;
        Assert.Equal(expected, read(buffer, ref offset));
        Assert.Equal(3 + width, offset);

        // The same position reads the same value again and the bytes stay as they were.
        offset = 3;
        Assert.Equal(expected, read(buffer, ref offset));
        Assert.Equal("AAAAAA" + hex + "AAAA", Convert.ToHexString(buffer));
    }

    /// <summary>
    /// The advance on a failed write is what lets a caller learn the needed size from a buffer that
    /// is too small, so it must equal the advance of a successful write.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void A_write_that_does_not_fit_writes_nothing_and_still_advances(string name, Writer write, Reader read, object expected, string hex)
    {
        _ = (name, read, expected);
        var width = hex.Length / 2;
        // One byte short of the need. An int starting at 2 ends at 6 while the buffer holds 5
        // bytes, so even the bytes that would have fitted must keep their `AA`.
        var buffer = Enumerable.Repeat((byte)0xAA, 2 + width - 1).ToArray();
        var offset = 2;
        write(buffer, ref offset);
        Assert.Equal(2 + width, offset);
        Assert.All(buffer, b => Assert.Equal(0xAA, b));
    }

    /// <summary>
    /// Relies on the case names: those starting with "string" have a 2-byte count and those
    /// starting with "bytes" a 4-byte one. A new counted kind needs its own prefix here, or its
    /// expected offset will be wrong.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void A_read_past_the_end_raises_and_keeps_the_offset(string name, Writer write, Reader read, object expected, string hex)
    {
        _ = (write, expected);
        var whole = Convert.FromHexString(hex);
        // `int.MaxValue` stands for "no count field": `keep` can never reach it, so a fixed-width
        // value is expected to leave the offset at 0. "byte 255" falls in that group, because
        // "byte" followed by a space does not match "bytes".
        var countWidth = name.StartsWith("string", StringComparison.Ordinal) ? 2 : name.StartsWith("bytes", StringComparison.Ordinal) ? 4 : int.MaxValue;

        // Every truncation of the encoded value. A cut inside a fixed-width value or a count field leaves the offset
        // where it was; a cut body leaves it just past the count field.
        for (var keep = 0; keep < whole.Length; keep++)
        {
            // For "string abc" the cuts at 0 and 1 bytes break the count, so the offset stays 0.
            // The cuts at 2, 3 and 4 bytes leave the count readable but the body short, so the
            // offset stops at 2.
            var buffer = whole.AsSpan(0, keep).ToArray();
            var offset = 0;
            var caught = Record.Exception(() => read(buffer, ref offset));
            Assert.IsType<XBufferOutOfIndexException>(caught);
            Assert.Equal(keep >= countWidth ? countWidth : 0, offset);
        }
    }

    /// <summary>
    /// The int needs bytes 6 to 9 and the buffer ends at 7. Two of its bytes would fit, but none is
    /// written, and the offset still becomes 6 + 4 = 10.
    /// </summary>
    [Fact]
    public void Int_at_offset_6_of_8_leaves_offset_10_and_the_buffer_untouched()
    {
        var buffer = new byte[8];
        var offset = 6;
        XBuffer.WriteInt(0x01020304, buffer, ref offset);
        Assert.Equal(10, offset);
        Assert.All(buffer, b => Assert.Equal(0, b));
    }

    /// <summary>
    /// Shows the two-pass use: run the writes once to learn the total, allocate exactly that much,
    /// reset the offset and run the same writes again. Both passes must make the same calls in the
    /// same order, or the size no longer matches.
    /// </summary>
    [Fact]
    public void A_run_of_writes_sizes_its_buffer_for_a_second_try()
    {
        var small = new byte[4];
        var offset = 0;
        XBuffer.WriteInt(7, small, ref offset);
        XBuffer.WriteString("héllo", small, ref offset);
        XBuffer.WriteLong(-9, small, ref offset);
        // The int fills the small buffer exactly and the later writes only count. The string takes
        // a 2-byte count plus 6 bytes, since é is two bytes in UTF-8, which gives 4 + 8 + 8 = 20.
        Assert.Equal(4 + 2 + 6 + 8, offset);

        var exact = new byte[offset];
        offset = 0;
        XBuffer.WriteInt(7, exact, ref offset);
        XBuffer.WriteString("héllo", exact, ref offset);
        XBuffer.WriteLong(-9, exact, ref offset);
        Assert.Equal(exact.Length, offset);

        offset = 0;
        Assert.Equal(7, XBuffer.ReadInt(exact, ref offset));
        Assert.Equal("héllo", XBuffer.ReadString(exact, ref offset));
        Assert.Equal(-9, XBuffer.ReadLong(exact, ref offset));
    }

    /// <summary>
    /// The space needed is 2 count bytes plus the UTF-8 length. "中文" has two chars but six bytes,
    /// so it needs 8, and a buffer of 7 is one short; counting chars would give 4 and wrongly
    /// accept it.
    /// </summary>
    [Theory]
    [InlineData("abc", 4, 5)]
    [InlineData("abc", 5, 5)]
    [InlineData("中文", 7, 8)]
    public void String_fit_follows_its_utf8_byte_count(string text, int bufferLength, int expectedOffset)
    {
        var buffer = new byte[bufferLength];
        var offset = 0;
        XBuffer.WriteString(text, buffer, ref offset);
        Assert.Equal(expectedOffset, offset);
        // An offset beyond the buffer length is the only sign of a write that did not fit, as no
        // exception is raised. Callers have to compare the two, as this branch does.
        if (expectedOffset > bufferLength)
        {
            Assert.All(buffer, b => Assert.Equal(0, b));
        }
        else
        {
            offset = 0;
            Assert.Equal(text, XBuffer.ReadString(buffer, ref offset));
        }
    }

    /// <summary>
    /// Writing true gives `01`, but reading is wider: the test is "not zero", so `02` is true as
    /// well.
    /// </summary>
    [Fact]
    public void Reading_a_bool_treats_any_non_zero_byte_as_true()
    {
        var offset = 0;
        Assert.True(XBuffer.ReadBool([0x02], ref offset));
    }

    /// <summary>
    /// `FF` can never occur in valid UTF-8. It becomes one U+FFFD instead of an exception, and the
    /// offset still moves by the stated count: 2 + 3 = 5.
    /// </summary>
    [Fact]
    public void Malformed_utf8_decodes_to_replacement_units()
    {
        byte[] buffer = [0x00, 0x03, 0x61, 0xFF, 0x62];
        var offset = 0;
        Assert.Equal("a\uFFFDb", XBuffer.ReadString(buffer, ref offset));
        Assert.Equal(5, offset);
    }

    /// <summary>
    /// 40000 is `9C40` in hex, above the 32767 limit that strings have, so it shows that a block's
    /// count really uses four bytes. The fixed seed keeps the content the same from run to run.
    /// </summary>
    [Fact]
    public void A_block_of_40000_bytes_writes_its_count_and_reads_back_whole()
    {
        var block = new byte[40000];
        new Random(5).NextBytes(block);
        var buffer = new byte[40004];
        var offset = 0;
        XBuffer.WriteBytes(block, buffer, ref offset);
        Assert.Equal("00009C40", Convert.ToHexString(buffer, 0, 4));
        offset = 0;
        Assert.Equal(block, XBuffer.ReadBytes(buffer, ref offset));
        Assert.Equal(40004, offset);
    }

    /// <summary>
    /// The counts are signed: `FFFE` is -2 as a short and `FFFFFFFF` is -1 as an int. In the last
    /// case, adding the count to offset 4 would overflow to a negative number, so a check of the
    /// form "offset + count &lt;= length" would let it through.
    /// </summary>
    public static TheoryData<string, byte[]> BadCounts => new()
    {
        { "string negative count", [0xFF, 0xFE, 0x61, 0x62] },
        { "string count past the end", [0x00, 0x05, 0x61, 0x62] },
        { "block negative count", [0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
        { "block count past the end", [0x00, 0x00, 0x00, 0x03, 0x01, 0x02] },
        { "block count int.MaxValue", [0x7F, 0xFF, 0xFF, 0xFF, 0x01] },
    };

    /// <summary>
    /// The count is consumed before it is judged, so the offset ends at 2 for a string and 4 for a
    /// block. The prefix of the case name picks which read runs.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadCounts))]
    public void A_bad_count_raises_with_the_offset_just_past_the_count_field(string name, byte[] buffer)
    {
        var isString = name.StartsWith("string", StringComparison.Ordinal);
        var offset = 0;
        if (isString)
        {
            Assert.Throws<XBufferOutOfIndexException>(() => XBuffer.ReadString(buffer, ref offset));
        }
        else
        {
            Assert.Throws<XBufferOutOfIndexException>(() => XBuffer.ReadBytes(buffer, ref offset));
        }

        Assert.Equal(isString ? 2 : 4, offset);
    }

    /// <summary>
    /// An int at -2 would end at 2, within the array, so checking only the end of the range is not
    /// enough. The write still advances, here to `width - 2`, while the read leaves -2 in place
    /// even for counted kinds, because the count field itself cannot be read.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void A_negative_offset_writes_nothing_and_reads_raise(string name, Writer write, Reader read, object expected, string hex)
    {
        _ = (name, expected);
        var width = hex.Length / 2;

        // The end of the value would land inside the buffer; the start does not.
        var buffer = Enumerable.Repeat((byte)0xAA, 16).ToArray();
        var offset = -2;
        write(buffer, ref offset);
        Assert.Equal(width - 2, offset);
        Assert.All(buffer, b => Assert.Equal(0xAA, b));

        offset = -2;
        Assert.Throws<XBufferOutOfIndexException>(() => read(buffer, ref offset));
        Assert.Equal(-2, offset);
    }

    [Fact]
    public void A_read_at_a_negative_offset_raises()
    {
        var offset = -1;
        Assert.Throws<XBufferOutOfIndexException>(() => XBuffer.ReadByte(new byte[4], ref offset));
        Assert.Equal(-1, offset);
    }

    /// <summary>
    /// The length limit is an argument error, unlike lack of room: it throws and leaves the offset
    /// alone instead of advancing it.
    /// </summary>
    [Fact]
    public void A_string_over_32767_utf8_bytes_is_refused_before_anything_moves()
    {
        var buffer = new byte[70000];
        var offset = 10;

        // 10923 three-byte units: the units alone would fit the count, the bytes would wrap it.
        var tooLong = new string('中', 10923);
        // 10923 × 3 = 32769 bytes, which as a signed 16-bit count would wrap to -32767. The
        // 70000-byte buffer has ample room, so only the limit can cause the refusal.
        var error = Assert.Throws<ArgumentException>(() => XBuffer.WriteString(tooLong, buffer, ref offset));
        Assert.Contains("32767", error.Message, StringComparison.Ordinal);
        Assert.Equal(10, offset);
        Assert.All(buffer, b => Assert.Equal(0, b));

        // Refused also where it would not have fitted, so a sizing pass fails as loudly as the real write.
        offset = 0;
        Assert.Throws<ArgumentException>(() => XBuffer.WriteString(new string('a', 32768), new byte[4], ref offset));
        Assert.Equal(0, offset);
    }

    /// <summary>
    /// The largest string allowed: 10922 × 3 + 1 = 32767 bytes, count `7FFF`, and 32769 bytes with
    /// the count field. Together with the refusal test it fixes the limit from both sides.
    /// </summary>
    [Fact]
    public void A_string_of_exactly_32767_utf8_bytes_round_trips()
    {
        var text = new string('中', 10922) + "a";
        Assert.Equal(32767, Encoding.UTF8.GetByteCount(text));
        var buffer = new byte[32769];
        var offset = 0;
        XBuffer.WriteString(text, buffer, ref offset);
        Assert.Equal(32769, offset);
        Assert.Equal("7FFF", Convert.ToHexString(buffer, 0, 2));
        offset = 0;
        Assert.Equal(text, XBuffer.ReadString(buffer, ref offset));
    }

    /// <summary>
    /// A null buffer is not treated as one with no room: a write throws instead of just advancing,
    /// so a sizing pass needs a real array, even if a short one.
    /// </summary>
    [Fact]
    public void A_missing_buffer_is_a_caller_error()
    {
        var offset = 0;
        Assert.Throws<ArgumentNullException>(() => XBuffer.WriteInt(1, null!, ref offset));
        Assert.Throws<ArgumentNullException>(() => XBuffer.ReadInt(null!, ref offset));
    }
}
