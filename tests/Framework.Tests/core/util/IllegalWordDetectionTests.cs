/*
 * Checks `IllegalWordDetection` from set-up to masking: words go in as a string list or as a
 * binary table, and the found spans, the masked text and the log are compared with expected
 * values. Small cases spell the result out, while a seeded random test compares it with
 * `LeftmostLongest`, a slow but simple search. The helpers at the end build table bytes through
 * `XBuffer` and turn a span map into text such as "1:2 3:2". The detector's word set is static and
 * set-ups add to it, so a test must call `Init` before it detects and depends on starting without
 * words from another test.
 */
using System.Text;
using Base;
using Engine;

namespace Framework.Tests.Core.Util;

public sealed class IllegalWordDetectionTests : IDisposable
{
    /// <summary>
    /// Limit for waiting on background work, so a set-up that never finishes fails the test instead
    /// of blocking it.
    /// </summary>
    private static readonly TimeSpan bound = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Started anew for each test. The exact `WordCount` values and the test that runs before any
    /// set-up need the static word set to be empty at that point.
    /// </summary>
    private readonly FrameworkSession session = FrameworkSession.Start();

    public void Dispose() => session.Dispose();

    /// <summary>Words, a text, the found spans as "start:length" in order, and the text masked with '*'.</summary>
    public static TheoryData<string[], string, string, string> Cases => new()
    {
        { ["ab"], "xaby", "1:2", "x**y" },
        { ["ab"], "a b", "0:3", "***" },
        { ["ab"], "xABy", "1:2", "x**y" },
        { ["AB"], "ab", "0:2", "**" },
        { ["x"], "axb", "1:1", "a*b" },
        { ["x"], "x", "0:1", "*" },
        { ["ab"], "aabab", "1:2 3:2", "a****" },
        { ["ab"], "ba", string.Empty, "ba" },
        { ["ab", "abc"], "abc", "0:3", "***" },
        { ["abc", "ab"], "abx", "0:2", "**x" },
        { ["ab", "abcd"], "abc", "0:2", "**c" },
        { ["a", "ab"], "ab", "0:2", "**" },
        { ["中文"], "说中，文字", "1:3", "说***字" },
        { ["中文"], "中\t—文", "0:4", "****" },
        { ["abcdefghi"], "-abcdefghi-", "1:9", "-*********-" },
        { ["Éa"], "Éa", "0:2", "**" },
        { ["Éa"], "éa", string.Empty, "éa" },

        // A text with an ASCII capital is folded A–Z only, like the list, so a non-ASCII capital still matches.
        { ["Éa"], "XÉa", "1:2", "X**" },
        { ["ab"], string.Empty, string.Empty, string.Empty },
    };

    /// <summary>
    /// Runs each case through the three entry points, which must agree. With "ab" and the text "a
    /// b", the space is skipped while matching but belongs to the span, giving 0:3 and three mask
    /// units.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Finds_and_masks(string[] words, string text, string spans, string filtered)
    {
        IllegalWordDetection.Init(words, false);

        // False even when words are found: without the first-only flag the result is in the map,
        // not in the return value.
        Assert.False(IllegalWordDetection.DetectIllegalWords(text, false, out var map));
        Assert.Equal(spans, Spans(map));
        Assert.Equal(spans.Length > 0, IllegalWordDetection.HasBlockWords(text));
        Assert.Equal(filtered, IllegalWordDetection.Filter(text, '*'));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Finds_the_leftmost_longest_words_of_the_text_without_its_separators(int seed)
    {
        // A small alphabet, so that words overlap, share beginnings and run into each other, and lengths up to the
        // capped eight; the text mixes in separators, capitals and a unit that is neither.
        const string letters = "abcAB中文";
        // The space, '，' and 'Ω' are separators that matching skips; '.' is not, so it breaks a
        // word apart.
        const string others = " ，Ω.";
        // A fixed seed makes a failing run repeatable.
        var random = new Random(seed);
        var words = new string[60];
        for (var w = 0; w < words.Length; w++)
        {
            var word = new StringBuilder();
            // The upper bound of `Next` is exclusive, so the words are 1 to 8 units long.
            for (var k = random.Next(1, 9); k > 0; k--)
            {
                word.Append(letters[random.Next(letters.Length)]);
            }

            words[w] = word.ToString();
        }

        var text = new StringBuilder();
        for (var i = 0; i < 3000; i++)
        {
            // About one unit in five comes from `others`, enough to put separators inside many
            // matches.
            text.Append(random.Next(5) == 0 ? others[random.Next(others.Length)] : letters[random.Next(letters.Length)]);
        }

        IllegalWordDetection.Init(words, false);
        var expected = LeftmostLongest(words, text.ToString(), IllegalWordDetection.SkipList);

        IllegalWordDetection.DetectIllegalWords(text.ToString(), false, out var map);
        Assert.Equal(Spans(expected), Spans(map));
        // Builds the expected masked text from the reference spans. Separators inside a span are
        // masked too, and the length stays the same.
        var masked = text.ToString().ToCharArray();
        foreach (var (start, length) in expected)
        {
            masked.AsSpan(start, length).Fill('*');
        }

        Assert.Equal(new string(masked), IllegalWordDetection.Filter(text.ToString(), '*'));
    }

    [Fact]
    public void Only_the_first_flag_makes_detection_return_true()
    {
        IllegalWordDetection.Init(["ab", "cd"], false);

        // A full search reports both words in the map and still returns false.
        Assert.False(IllegalWordDetection.DetectIllegalWords("ab cd", false, out var all));
        Assert.Equal("0:2 3:2", Spans(all));

        // With the flag set, the search ends at the first hit: it returns true and the map holds
        // just that span, though "cd" follows.
        Assert.True(IllegalWordDetection.DetectIllegalWords("ab cd", true, out var first));
        Assert.Equal("0:2", Spans(first));
        Assert.True(IllegalWordDetection.HasBlockWords("ab cd"));
    }

    [Fact]
    public void Filter_returns_the_same_text_when_nothing_is_found()
    {
        IllegalWordDetection.Init(["ab"], false);
        var text = "nothing here";
        // Checks the reference, not just the content: a text without hits comes back without a new
        // string being built.
        Assert.Same(text, IllegalWordDetection.Filter(text, '*'));
        Assert.Null(IllegalWordDetection.Filter(null, '*'));
    }

    [Fact]
    public void Any_mask_unit_is_used_even_the_zero_unit()
    {
        IllegalWordDetection.Init(["ab"], false);
        // Zero is an ordinary mask here; code that took it to mean "no mask" would leave "ab" in
        // place.
        Assert.Equal("x\0\0y", IllegalWordDetection.Filter("xaby", '\0'));
    }

    /// <summary>
    /// Covers calls made before `Init`: they must return empty results and not fail on a missing
    /// word set.
    /// </summary>
    [Fact]
    public void Before_any_set_up_nothing_is_found()
    {
        Assert.False(IllegalWordDetection.DetectIllegalWords("xaby", true, out var map));
        Assert.Empty(map);
        Assert.False(IllegalWordDetection.HasBlockWords("xaby"));
        var text = "xaby";
        Assert.Same(text, IllegalWordDetection.Filter(text, '*'));
    }

    [Fact]
    public void A_word_at_the_end_of_a_long_text_is_found()
    {
        IllegalWordDetection.Init(["ab"], false);
        var text = new string('q', 5000) + "ab";
        Assert.True(IllegalWordDetection.DetectIllegalWords(text, true, out var map));
        Assert.Equal("5000:2", Spans(map));

        // A longer text again on the same thread, after a short one.
        Assert.True(IllegalWordDetection.HasBlockWords("ab"));
        // The text lengths in this test go 5002, 2, 20003, so anything sized by an earlier text
        // has to grow again.
        Assert.True(IllegalWordDetection.HasBlockWords(new string('q', 20000) + "a b"));
    }

    [Fact]
    public void Set_ups_with_only_empty_words_terminate_and_find_nothing()
    {
        // An empty word would match at any place without moving forward, so empty and null entries
        // have to be left out of the set.
        IllegalWordDetection.Init(["", "", null!], false);
        Assert.Equal(0, IllegalWordDetection.WordCount);
        Assert.False(IllegalWordDetection.HasBlockWords("anything at all"));

        IllegalWordDetection.Init(Array.Empty<string>(), false);
        IllegalWordDetection.Init((string[]?)null, false);
        Assert.False(IllegalWordDetection.HasBlockWords("x"));
    }

    [Fact]
    public void A_second_set_up_adds_to_the_first()
    {
        // The first word comes from a one-column table and the second from a list, which shows
        // that both forms feed the same set.
        IllegalWordDetection.Init(Table([2], 0, [[Str("ab")]]), 0, false);
        IllegalWordDetection.Init(["cd"], false);
        Assert.Equal("0:2 3:2", Detect("ab cd"));
        Assert.Equal(2, IllegalWordDetection.WordCount);
    }

    [Fact]
    public void The_set_up_logs_its_time_and_the_count_of_new_words()
    {
        Debuger.SetWorking();
        IllegalWordDetection.Init(["ab", "cd", "ab", ""], false);
        IllegalWordDetection.Init(["cd", "ef"], false);

        var lines = Debuger.PendingTexts().FindAll(t => t.StartsWith("敏感词初始化耗时:", StringComparison.Ordinal));
        // One line per set-up, counting new words: "ab" and "cd" give 2, as the repeat and the
        // empty entry do not count; then "cd" is already known and "ef" gives 1.
        Assert.Equal(2, lines.Count);
        Assert.Matches(@"^敏感词初始化耗时:\d+ms, 有效数量:2$", lines[0]);
        Assert.Matches(@"^敏感词初始化耗时:\d+ms, 有效数量:1$", lines[1]);
    }

    [Fact]
    public void A_table_is_read_by_column_types_taking_the_word_column()
    {
        // Columns: int, long, string (not the word), int, unknown (no bytes), string (the word).
        byte[] types = [0, 1, 2, 3, 9, 2];
        // The unknown column still has a type byte and a name in the header but takes no bytes in
        // a row. If the reader skipped a wrong number of bytes there, the word after it would be
        // misread.
        var data = Table(types, 5,
        [
            [Int(1), Long(2), Str("notaword"), Int(3), [], Str("ab")],
            [Int(4), Long(5), Str("zz"), Int(6), [], Str(string.Empty)],
            [Int(7), Long(8), Str(string.Empty), Int(9), [], Str("中文")],
        ]);
        IllegalWordDetection.Init(data, 5, false);

        // Three rows but two words, since the second row's word is empty.
        Assert.Equal(2, IllegalWordDetection.WordCount);
        Assert.Equal("0:2", Detect("ab"));
        Assert.Equal("0:2", Detect("中文"));
        // These strings stand in the other string column: they must be read past but not listed.
        Assert.Equal(string.Empty, Detect("notaword zz"));
    }

    /// <summary>
    /// Rows of such tables take no bytes, so a loop that reads rows until the data ends would never
    /// move on. The second case declares one column of type 9 with an empty name and leaves three
    /// bytes over. None of this counts as an error.
    /// </summary>
    [Theory]
    [InlineData("no columns", new byte[] { 0, 0, 0, 0, 1, 2, 3 })]
    [InlineData("only unknown columns", new byte[] { 0, 0, 0, 1, 9, 0, 0, 1, 2, 3 })]
    [InlineData("fewer than 4 bytes", new byte[] { 0, 0, 1 })]
    public void Tables_whose_rows_take_no_bytes_terminate(string name, byte[] data)
    {
        _ = name;
        IllegalWordDetection.Init(data, 0, false);
        Assert.Equal(0, IllegalWordDetection.WordCount);
        Assert.Empty(session.Engine.Logged(LogKind.Error));
    }

    /// <summary>
    /// The first three tables hold a good row with "ab" and then a broken one: a negative length,
    /// an int with two of its four bytes, and a length of nine followed by one byte. The last two
    /// fail at the column count, before any row is read.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedTables => new()
    {
        { "negative count in a skipped string column", Concat(Table([2, 2], 1, [[Str("x"), Str("ab")]]), [0xFF, 0xF0, 0x00, 0x00]) },
        { "data ends inside a row", Concat(Table([2, 0], 0, [[Str("ab"), Int(1)]]), Str("cd"), [0x00, 0x00]) },
        { "word runs past the end", Concat(Table([2], 0, [[Str("ab")]]), [0x00, 0x09, 0x61]) },
        { "column count far beyond the data", Concat(Int(int.MaxValue), Str("ab")) },
        { "negative column count", Concat(Int(-3), Str("ab")) },
    };

    [Theory]
    [MemberData(nameof(MalformedTables))]
    public void A_malformed_table_is_logged_and_keeps_the_rows_before_the_fault(string name, byte[] data)
    {
        // In the negative count case the word is in the second column, so the fault lies in the
        // column that is skipped.
        IllegalWordDetection.Init(data, name.StartsWith("negative count", StringComparison.Ordinal) ? 1 : 0, false);

        var errors = session.Engine.Logged(LogKind.Error);
        // One fault gives one log entry: reading ends there and does not go on to report follow-up
        // errors.
        Assert.Single(errors);
        Assert.Contains(nameof(XBufferOutOfIndexException), errors[0], StringComparison.Ordinal);
        // Faults in the column count come before the first row, so "ab" is never read in those two
        // cases.
        var keepsAb = !name.StartsWith("column count", StringComparison.Ordinal) && !name.StartsWith("negative column", StringComparison.Ordinal);
        Assert.Equal(keepsAb, IllegalWordDetection.HasBlockWords("ab"));
        // In the table that ends inside a row, "cd" itself is complete but its row is not, so it
        // must not be listed.
        Assert.False(IllegalWordDetection.HasBlockWords("cd"));
    }

    [Fact]
    public void A_background_set_up_publishes_whole_tables_while_other_threads_detect()
    {
        // Set up in the foreground first, so the detector must find "ab" from its first call on,
        // whatever the background set-ups are doing.
        IllegalWordDetection.Init(["ab"], false);
        using var stop = new CancellationTokenSource();
        var failures = 0;
        var detector = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    // Looks for a missing word and for a wrong mask; a half-built table could show
                    // up as either, or as an exception, which is counted below.
                    if (!IllegalWordDetection.HasBlockWords("xaby") ||
                        IllegalWordDetection.Filter("--a b--", '#') != "--###--")
                    {
                        Interlocked.Increment(ref failures);
                    }
                }
                catch (Exception)
                {
                    Interlocked.Increment(ref failures);
                }
            }
        });

        var batches = new List<string>();
        for (var round = 0; round < 20; round++)
        {
            var words = new string[500];
            for (var i = 0; i < words.Length; i++)
            {
                // Round and index make each word unique, so the final count can be exact. The last
                // character is repeated 1 to 12 times, which also gives words longer than eight
                // units.
                words[i] = "w" + round + "x" + i + new string((char)('一' + i), 1 + (i % 12));
            }

            batches.Add(words[^1]);
            IllegalWordDetection.Init(words, true);
        }

        // Waiting on the last set-up has to cover the earlier ones as well, because the count
        // below includes all twenty batches.
        Assert.True(IllegalWordDetection.LastSetUp.Wait(bound));
        stop.Cancel();
        Assert.True(detector.Wait(bound));

        Assert.Equal(0, failures);
        // The first "ab" plus 20 batches of 500 words: 10001.
        Assert.Equal(1 + (20 * 500), IllegalWordDetection.WordCount);
        foreach (var word in batches)
        {
            Assert.True(IllegalWordDetection.HasBlockWords("<" + word + ">"), word);
        }
    }

    [Fact]
    public void A_background_table_set_up_reads_its_own_copy_of_the_bytes()
    {
        // If the background work read the caller's array after it is cleared, it would see a
        // column count of 0 and list no words.
        var table = Table([2], 0, [[Str("ab")], [Str("cd")]]);
        IllegalWordDetection.Init(table, 0, true);

        // The caller may reuse its buffer as soon as Init returns.
        Array.Clear(table);
        Assert.True(IllegalWordDetection.LastSetUp.Wait(bound));

        Assert.True(IllegalWordDetection.HasBlockWords("xaby"));
        Assert.True(IllegalWordDetection.HasBlockWords("xcdy"));
    }

    [Fact]
    public void Lowering_helpers_touch_only_A_to_Z()
    {
        Assert.Equal("abc-éÉ-xyz", IllegalWordDetection.OriginalToLower("ABC-éÉ-xYz"));
        Assert.True(IllegalWordDetection.EnsuranceLower("éÉZ"));
        // '@' and '[' stand directly before 'A' and after 'Z', so a range check that is off by one
        // at either end would return true here.
        Assert.False(IllegalWordDetection.EnsuranceLower("éÉ中[@"));
    }

    [Fact]
    public void The_skip_list_holds_the_339_separator_units()
    {
        var skip = IllegalWordDetection.SkipList;
        // Counts distinct units, so a repeated entry cannot hide a missing one. The random test
        // also relies on the membership checked below.
        Assert.Equal(339, skip.Distinct().Count());
        Assert.Contains(' ', skip);
        Assert.Contains('，', skip);
        Assert.Contains('Ω', skip);
        Assert.DoesNotContain('.', skip);
        Assert.DoesNotContain('a', skip);
    }

    /// <summary>
    /// Drops the return value, which is false for a full search; the spans carry the result.
    /// </summary>
    private static string Detect(string text)
    {
        IllegalWordDetection.DetectIllegalWords(text, false, out var map);
        return Spans(map);
    }

    /// <summary>
    /// The plain reading of what the filter finds: drop the separator units, fold A–Z, take at each place from the
    /// left the longest listed word and go on after it; spans are mapped back with the separators inside them.
    /// </summary>
    private static Dictionary<int, int> LeftmostLongest(string[] words, string text, string separators)
    {
        // The words are folded the same way as the text below, so the lookup can compare exactly.
        var listed = words.Select(IllegalWordDetection.OriginalToLower).ToHashSet(StringComparer.Ordinal);
        var longest = listed.Max(w => w.Length);
        // `origin[k]` is the index in `text` of the k-th kept unit, which is how a match is mapped
        // back to the full text.
        var origin = new List<int>();
        var kept = new StringBuilder();
        for (var i = 0; i < text.Length; i++)
        {
            if (!separators.Contains(text[i], StringComparison.Ordinal))
            {
                origin.Add(i);
                kept.Append(text[i]);
            }
        }

        // Folding keeps the length, so positions in `folded` still fit `origin`.
        var folded = IllegalWordDetection.OriginalToLower(kept.ToString());
        var found = new Dictionary<int, int>();
        var p = 0;
        while (p < folded.Length)
        {
            // Starts with the longest length that still fits and shrinks, so the first hit is the
            // longest word at this place; 0 means there is none.
            var length = Math.Min(longest, folded.Length - p);
            while (length > 0 && !listed.Contains(folded.Substring(p, length)))
            {
                length--;
            }

            if (length == 0)
            {
                p++;
                continue;
            }

            // For "a b" the kept units come from indexes 0 and 2, so a match of two units has
            // length 2 - 0 + 1 = 3 and includes the space.
            found[origin[p]] = origin[p + length - 1] - origin[p] + 1;
            // Going on after the match keeps spans from overlapping: with "a" and "ab" listed,
            // "ab" gives one span and not two.
            p += length;
        }

        return found;
    }

    /// <summary>
    /// Sorts by start because a dictionary promises no order; an empty map gives an empty string,
    /// as the cases expect.
    /// </summary>
    private static string Spans(Dictionary<int, int> map)
    {
        var keys = map.Keys.ToList();
        keys.Sort();
        return string.Join(" ", keys.Select(k => k + ":" + map[k]));
    }

    /// <summary>
    /// Lays out a table as the reader expects it: column count, one type byte per column, one name
    /// per column, then the row cells back to back. Cells must follow the order and types of the
    /// columns, since nothing in the data separates rows.
    /// </summary>
    private static byte[] Table(byte[] types, int wordColumn, byte[][][] rows)
    {
        _ = wordColumn;
        var parts = new List<byte[]> { Int(types.Length), types };
        for (var i = 0; i < types.Length; i++)
        {
            parts.Add(Str("col" + i));
        }

        foreach (var row in rows)
        {
            parts.AddRange(row);
        }

        return Concat([.. parts]);
    }

    /// <summary>
    /// Writes through `XBuffer`, so the test data has the byte order of the code that reads it.
    /// </summary>
    private static byte[] Int(int value)
    {
        var b = new byte[4];
        var o = 0;
        XBuffer.WriteInt(value, b, ref o);
        return b;
    }

    private static byte[] Long(long value)
    {
        var b = new byte[8];
        var o = 0;
        XBuffer.WriteLong(value, b, ref o);
        return b;
    }

    /// <summary>
    /// Two bytes of length and then the UTF-8 bytes, so the size goes by bytes and not characters:
    /// "中文" takes 2 + 6 = 8.
    /// </summary>
    private static byte[] Str(string value)
    {
        var b = new byte[2 + Encoding.UTF8.GetByteCount(value)];
        var o = 0;
        XBuffer.WriteString(value, b, ref o);
        return b;
    }

    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}
