using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Base;

/// <summary>
/// Finds and masks listed words in player text (names, chat), over UTF-16 units. Separator and symbol units of
/// <see cref="SkipList"/> inside a word are ignored, so spacing a word out does not hide it. Words and texts are
/// folded with the same A–Z-only lowering. Where listed words start at the same unit, the longest is taken.
/// <para>
/// One list per process. Every set-up (in the call or on a pool thread) works on a copy of the current tables and
/// publishes the result at once, one set-up at a time, so a later set-up adds to the earlier ones and detection, from
/// any thread, sees either the old or the new tables and never half-built ones. Before the first set-up nothing is
/// found.
/// </para>
/// </summary>
public static class IllegalWordDetection
{
    internal const string SetUpLogText = "敏感词初始化耗时:{0}ms, 有效数量:{1}";

    private const int unitCount = char.MaxValue + 1;
    private const int bitWords = unitCount / 64;
    private const int cappedLength = 8;
    private const int lastPositionBit = 7;

    private const byte typeInt = 0;
    private const byte typeLong = 1;
    private const byte typeString = 2;
    private const byte typeInt2 = 3;

    // Inclusive ranges of the units ignored inside a word: white space and ASCII punctuation, CJK and full-width
    // punctuation and brackets, Greek letters, Roman, circled and bracketed numerals, mathematical and technical
    // signs, arrows, geometric shapes and box-drawing lines.
    private static readonly ushort[] skipRanges =
    [
        0x0009, 0x000A, 0x000D, 0x000D, 0x0020, 0x002B, 0x002D, 0x002D, 0x003A, 0x003B, 0x003D, 0x003D,
        0x0040, 0x0040, 0x005E, 0x005F, 0x007B, 0x007E, 0x00A4, 0x00A4, 0x00A7, 0x00A8, 0x00B0, 0x00B1,
        0x00B7, 0x00B7, 0x00D7, 0x00D7, 0x00F7, 0x00F7, 0x02C9, 0x02C9, 0x0391, 0x03A1, 0x03A3, 0x03A9,
        0x03B1, 0x03C1, 0x03C3, 0x03C9, 0x2014, 0x2016, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2026,
        0x2030, 0x2030, 0x203B, 0x203B, 0x20AC, 0x20AC, 0x2103, 0x2103, 0x2116, 0x2116, 0x2160, 0x216B,
        0x2190, 0x2193, 0x2208, 0x2208, 0x220F, 0x220F, 0x2211, 0x2211, 0x221A, 0x221A, 0x221D, 0x221E,
        0x2220, 0x2220, 0x2225, 0x2225, 0x2227, 0x222B, 0x222E, 0x222E, 0x2234, 0x2237, 0x223D, 0x223D,
        0x2248, 0x2248, 0x224C, 0x224C, 0x2260, 0x2261, 0x2264, 0x2265, 0x226E, 0x226F, 0x2299, 0x2299,
        0x22A5, 0x22A5, 0x2312, 0x2312, 0x2460, 0x2469, 0x2474, 0x249B, 0x2500, 0x250E, 0x2510, 0x254B,
        0x25A0, 0x25A1, 0x25B2, 0x25B3, 0x25C6, 0x25C7, 0x25CB, 0x25CB, 0x25CE, 0x25CF, 0x2605, 0x2606,
        0x2640, 0x2640, 0x2642, 0x2642, 0x3001, 0x3003, 0x3005, 0x3005, 0x3008, 0x3011, 0x3013, 0x3017,
        0x3220, 0x3229, 0xFE3F, 0xFE3F, 0xFF01, 0xFF03, 0xFF06, 0xFF09, 0xFF0B, 0xFF0F, 0xFF1A, 0xFF20,
        0xFF3B, 0xFF3D, 0xFF3F, 0xFF40, 0xFF5B, 0xFF5E, 0xFFE3, 0xFFE3,
    ];

    private static readonly string defaultSkipList = BuildSkipList();

    // Serialises set-ups, so each one starts from the tables the previous one published.
    private static readonly object setUpGate = new();

    private static volatile Tables? tables;

    // The working array that collects a candidate word; one per thread, so detection needs no lock.
    [ThreadStatic]
    private static char[]? dectectedBuffer;

    /// <summary>The units ignored inside a word; read at each set-up.</summary>
    public static string SkipList = defaultSkipList;

    // Guards LastSetUp only; taken for a moment by the calling thread, never around a set-up.
    private static readonly object pendingGate = new();

    private static Task lastSetUp = Task.CompletedTask;

    /// <summary>Completes when every background set-up started so far is done; for callers (tests) that must wait.</summary>
    internal static Task LastSetUp
    {
        get
        {
            lock (pendingGate)
            {
                return lastSetUp;
            }
        }
    }

    /// <summary>Number of listed words.</summary>
    internal static int WordCount => tables?.WordsSet.Count ?? 0;

    /// <summary>
    /// Loads the words of a packaged table (int32 column count, the column types, the column names, then rows to the
    /// end), taking the word from column <paramref name="wordColumn"/>. Data missing or shorter than 4 bytes does
    /// nothing. A malformed table is logged; the words of the rows before the fault are kept.
    /// </summary>
    public static void Init(byte[]? data, int wordColumn, bool backThread)
    {
        if (data == null || data.Length < XBuffer.intSize)
        {
            return;
        }

        var own = backThread ? (byte[])data.Clone() : data;
        Run(backThread, builder => ReadTable(own, wordColumn, builder));
    }

    /// <summary>Loads the words of an array; a missing or empty array does nothing, empty words are skipped.</summary>
    public static void Init(string[]? words, bool backThread)
    {
        if (words == null || words.Length == 0)
        {
            return;
        }

        var own = backThread ? (string[])words.Clone() : words;
        Run(backThread, builder =>
        {
            foreach (var word in own)
            {
                builder.Add(word);
            }
        });
    }

    /// <summary>
    /// Fills <paramref name="result"/> with start index → length (in units, skipped units included) of each found
    /// word. Returns true only when <paramref name="returnWhenFindFirst"/> is set and a word was found (the scan then
    /// stops at it); otherwise false, and the map tells what was found.
    /// </summary>
    public static bool DetectIllegalWords(string? text, bool returnWhenFindFirst, out Dictionary<int, int> result)
    {
        result = new Dictionary<int, int>();
        char[]? unused = null;
        return Scan(text, returnWhenFindFirst, result, ref unused, false, '\0');
    }

    /// <summary>True when the text holds a listed word.</summary>
    public static bool HasBlockWords(string? text)
    {
        char[]? unused = null;
        return Scan(text, true, null, ref unused, false, '\0');
    }

    /// <summary>The text itself when nothing is found; otherwise a copy with every unit of every found span replaced by <paramref name="mask"/>.</summary>
    [return: NotNullIfNotNull(nameof(text))]
    public static string? Filter(string? text, char mask)
    {
        char[]? masked = null;
        Scan(text, false, null, ref masked, true, mask);
        return masked == null ? text : new string(masked);
    }

    /// <summary>The text with A–Z lowered; no other unit changes.</summary>
    public static string OriginalToLower(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!EnsuranceLower(text))
        {
            return text;
        }

        return string.Create(text.Length, text, static (span, source) =>
        {
            for (var i = 0; i < span.Length; i++)
            {
                span[i] = Fold(source[i]);
            }
        });
    }

    /// <summary>True when the text holds any unit A–Z.</summary>
    public static bool EnsuranceLower(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var c in text)
        {
            if (IsAsciiUpper(c))
            {
                return true;
            }
        }

        return false;
    }

    internal static void ResetForTests()
    {
        lock (setUpGate)
        {
            tables = null;
            SkipList = defaultSkipList;
        }

        lock (pendingGate)
        {
            lastSetUp = Task.CompletedTask;
        }
    }

    private static void Run(bool backThread, Action<Tables> fill)
    {
        if (backThread)
        {
            lock (pendingGate)
            {
                lastSetUp = Task.WhenAll(lastSetUp, Task.Run(() => SetUp(fill)));
            }
        }
        else
        {
            SetUp(fill);
        }
    }

    private static void SetUp(Action<Tables> fill)
    {
        try
        {
            var watch = Stopwatch.StartNew();
            int added;
            lock (setUpGate)
            {
                var builder = Tables.CopyOf(tables);
                try
                {
                    fill(builder);
                }
                finally
                {
                    // What was added before a fault stays, as with a table filled in place.
                    builder.SetSkipUnits(SkipList);
                    tables = builder;
                }

                added = builder.Added;
            }

            Debuger.Log(string.Format(SetUpLogText, watch.ElapsedMilliseconds, added));
        }
        catch (Exception ex)
        {
            Debuger.Err(ex.ToString());
        }
    }

    private static void ReadTable(byte[] data, int wordColumn, Tables builder)
    {
        var offset = 0;
        var columns = XBuffer.ReadInt(data, ref offset);
        if (columns < 0 || columns > data.Length - offset)
        {
            throw new XBufferOutOfIndexException();
        }

        var types = data.AsSpan(offset, columns).ToArray();
        offset += columns;
        for (var i = 0; i < columns; i++)
        {
            SkipString(data, ref offset);
        }

        while (offset < data.Length)
        {
            var rowStart = offset;
            string? word = null;
            for (var column = 0; column < columns; column++)
            {
                switch (types[column])
                {
                    case typeInt:
                    case typeInt2:
                        XBuffer.ReadInt(data, ref offset);
                        break;
                    case typeLong:
                        XBuffer.ReadLong(data, ref offset);
                        break;
                    case typeString when column == wordColumn:
                        word = XBuffer.ReadString(data, ref offset);
                        break;
                    case typeString:
                        SkipString(data, ref offset);
                        break;
                }
            }

            // A row of columns that take no bytes would never reach the end of the data.
            if (offset == rowStart)
            {
                return;
            }

            builder.Add(word);
        }
    }

    private static void SkipString(byte[] data, ref int offset)
    {
        int count = XBuffer.ReadShort(data, ref offset);
        if (count < 0 || count > data.Length - offset)
        {
            throw new XBufferOutOfIndexException();
        }

        offset += count;
    }

    /// <summary>
    /// The scan. Records each found span in <paramref name="map"/> when given, and masks it in a copy of the text
    /// (made on the first find) when <paramref name="wantMask"/> is set.
    /// </summary>
    private static bool Scan(string? text, bool stopAtFirst, Dictionary<int, int>? map, ref char[]? masked, bool wantMask, char mask)
    {
        var tb = tables;
        if (tb == null || string.IsNullOrEmpty(text) || tb.MaxWordLength == 0)
        {
            return false;
        }

        var fastCheck = tb.FastCheck;
        var fastLength = tb.FastLength;
        var startCache = tb.StartCache;
        var endCache = tb.EndCache;
        var skipBits = tb.SkipBits;
        var words = tb.Lookup;
        var maxLength = tb.MaxWordLength;
        var buffer = WorkBuffer(maxLength);
        var n = text.Length;

        var p = (fastCheck[Fold(text[0])] & 1) != 0 ? 0 : 1;
        while (p < n)
        {
            while ((fastCheck[Fold(text[p])] & 1) == 0 && p < n - 1)
            {
                p++;
            }

            var head = Fold(text[p]);
            if (startCache[head] != 0 && (fastLength[head] & 1) != 0)
            {
                Found(text, p, 1, map, ref masked, wantMask, mask);
                if (stopAtFirst)
                {
                    return true;
                }
            }

            buffer[0] = head;
            var length = 1;
            var skip = 0;
            var best = 0;
            var last = n - 1 - p;
            for (var i = 1; i <= last; i++)
            {
                var c = Fold(text[p + i]);
                if (IsSet(skipBits, c))
                {
                    skip++;
                    continue;
                }

                if ((fastCheck[c] >> Math.Min(i - skip, lastPositionBit)) == 0)
                {
                    break;
                }

                // A candidate longer than every listed word can never match, nor can any longer one.
                if (length == maxLength)
                {
                    break;
                }

                buffer[length++] = c;
                if ((fastLength[head] >> Math.Min(i - skip - 1, lastPositionBit)) != 0 && IsSet(endCache, c))
                {
                    if (words.Contains(buffer.AsSpan(0, length)))
                    {
                        if (stopAtFirst)
                        {
                            Found(text, p, i + 1, map, ref masked, wantMask, mask);
                            return true;
                        }

                        best = i;
                    }

                    continue;
                }

                if (startCache[head] < i - skip)
                {
                    break;
                }
            }

            if (best > 0)
            {
                Found(text, p, best + 1, map, ref masked, wantMask, mask);
                p += best;
            }

            p++;
        }

        return false;
    }

    private static void Found(string text, int start, int length, Dictionary<int, int>? map, ref char[]? masked, bool wantMask, char mask)
    {
        if (map != null)
        {
            map[start] = length;
        }

        if (wantMask)
        {
            masked ??= text.ToCharArray();
            masked.AsSpan(start, length).Fill(mask);
        }
    }

    private static char[] WorkBuffer(int length)
    {
        var buffer = dectectedBuffer;
        if (buffer == null || buffer.Length < length)
        {
            buffer = new char[Math.Max(length, (buffer?.Length ?? 0) * 2)];
            dectectedBuffer = buffer;
        }

        return buffer;
    }

    private static bool IsAsciiUpper(char c) => (uint)(c - 'A') <= 'Z' - 'A';

    private static char Fold(char c) => IsAsciiUpper(c) ? (char)(c | 0x20) : c;

    private static bool IsSet(ulong[] bits, char c) => ((bits[c >> 6] >> (c & 63)) & 1) != 0;

    private static void Set(ulong[] bits, char c) => bits[c >> 6] |= 1UL << (c & 63);

    private static string BuildSkipList()
    {
        var text = new StringBuilder();
        for (var i = 0; i < skipRanges.Length; i += 2)
        {
            for (int c = skipRanges[i]; c <= skipRanges[i + 1]; c++)
            {
                text.Append((char)c);
            }
        }

        return text.ToString();
    }

    /// <summary>One complete set of tables; built privately by one set-up, then only read.</summary>
    private sealed class Tables
    {
        private Tables(HashSet<string> wordsSet, byte[] fastCheck, byte[] fastLength, byte[] startCache, ulong[] endCache, ulong[] skipBits, int maxWordLength)
        {
            WordsSet = wordsSet;
            Lookup = wordsSet.GetAlternateLookup<ReadOnlySpan<char>>();
            FastCheck = fastCheck;
            FastLength = fastLength;
            StartCache = startCache;
            EndCache = endCache;
            SkipBits = skipBits;
            MaxWordLength = maxWordLength;
        }

        public HashSet<string> WordsSet { get; }

        public HashSet<string>.AlternateLookup<ReadOnlySpan<char>> Lookup { get; }

        /// <summary>Bit k: the unit occurs at position k of some word (bit 7: at 7 or later).</summary>
        public byte[] FastCheck { get; }

        /// <summary>Bit L − 1: some word of capped length L begins with the unit.</summary>
        public byte[] FastLength { get; }

        /// <summary>The largest capped length of the words beginning with the unit.</summary>
        public byte[] StartCache { get; }

        /// <summary>Set when the unit ends some word.</summary>
        public ulong[] EndCache { get; }

        /// <summary>Set for the units of every skip list read so far.</summary>
        public ulong[] SkipBits { get; }

        public int MaxWordLength { get; private set; }

        /// <summary>Words this set-up added.</summary>
        public int Added { get; private set; }

        public static Tables CopyOf(Tables? current)
        {
            if (current == null)
            {
                return new Tables(new HashSet<string>(StringComparer.Ordinal), new byte[unitCount], new byte[unitCount], new byte[unitCount], new ulong[bitWords], new ulong[bitWords], 0);
            }

            return new Tables(
                new HashSet<string>(current.WordsSet, StringComparer.Ordinal),
                (byte[])current.FastCheck.Clone(),
                (byte[])current.FastLength.Clone(),
                (byte[])current.StartCache.Clone(),
                (ulong[])current.EndCache.Clone(),
                (ulong[])current.SkipBits.Clone(),
                current.MaxWordLength);
        }

        public void Add(string? word)
        {
            if (string.IsNullOrEmpty(word))
            {
                return;
            }

            word = OriginalToLower(word);
            for (var k = 0; k < word.Length; k++)
            {
                FastCheck[word[k]] |= (byte)(1 << Math.Min(k, lastPositionBit));
            }

            var first = word[0];
            var capped = Math.Min(cappedLength, word.Length);
            FastLength[first] |= (byte)(1 << (capped - 1));
            if (StartCache[first] < capped)
            {
                StartCache[first] = (byte)capped;
            }

            Set(EndCache, word[^1]);
            MaxWordLength = Math.Max(MaxWordLength, word.Length);
            if (WordsSet.Add(word))
            {
                Added++;
            }
        }

        public void SetSkipUnits(string? skipList)
        {
            if (skipList == null)
            {
                return;
            }

            foreach (var c in skipList)
            {
                Set(SkipBits, c);
            }
        }
    }
}
