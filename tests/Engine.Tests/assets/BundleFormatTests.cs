/*
 * Checks the bundle container from writing to loading: names, kinds, payloads, checksums, offsets,
 * file handles and lifetime. Tests build bytes with BundleWriter and load them from memory, a
 * stream or a file; a failed load returns null and logs an error, which the tests read from the
 * session. A bundle name can be loaded only once at a time, so tests unload before they load the
 * same name again. For broken input, Damaged alters a small sample bundle at known positions, and
 * OneWayStream feeds the bytes in short reads.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Engine.Tests.Assets;

public sealed class BundleFormatTests : IDisposable
{
    private readonly HeadlessSession session = HeadlessSession.Start();

    /// <summary>
    /// Names the ways in which Damaged can break the sample bundle; the theory below pairs each
    /// with the error text it must cause.
    /// </summary>
    public enum Damage
    {
        Empty,
        HeaderCut,
        LastByteCut,
        WrongMagic,
        NewerVersion,
        WrongHeaderLength,
        LengthBeyondSource,
        LengthBelowHeader,
        LengthHuge,
        LengthShorterThanContent,
        PayloadFlipped,
        AssetOutsideBundle,
        AssetIntoHeader,
        CountHuge,
        NameRunsPastTable,
        InvalidKind,
    }

    public void Dispose() => session.Dispose();

    [Fact]
    public void ChecksumIsTheZipCrc()
    {
        // This is the published check value of CRC-32 for these nine digits.
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
        Assert.Equal(0u, Crc32.Compute([]));
    }

    [Fact]
    public void ChecksumMatchesTheBitwiseCrcAtEveryLengthAndAlignment()
    {
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        var random = new Random(14);
        var bytes = new byte[100];
        random.NextBytes(bytes);
        // Eight starting offsets combined with each length that fits, zero included, reach the
        // head and tail handling of a checksum that works on several bytes at once.
        for (var start = 0; start < 8; start++)
        {
            for (var length = 0; start + length <= bytes.Length; length++)
            {
                var slice = bytes.AsSpan(start, length);
                Assert.Equal(BitwiseCrc(slice), Crc32.Compute(slice));
            }
        }
    }

    [Fact]
    public void RoundTripKeepsNamesKindsAndBytes()
    {
        // Two assets may share a name if their kinds differ, as "title" does here.
        var bytes = new BundleWriter("ui/login.9")
            .AddText("title", "登录")
            .AddTemplate("title", [1, 2, 3])
            .AddBytes("ds_pkg_tkq_.bytes", [0, 255, 7])
            .ToArray();

        var bundle = Bundle.LoadFromMemory(bytes);

        Assert.NotNull(bundle);
        Assert.Equal("ui/login.9", bundle.Name);
        Assert.Equal(bytes.Length, bundle.Length);
        // Names come back in the order they were added, and a shared name appears once per asset.
        Assert.Equal(new[] { "title", "title", "ds_pkg_tkq_.bytes" }, bundle.GetAllAssetNames());
        Assert.True(bundle.Contains("title"));
        Assert.False(bundle.Contains("Title"));
        // Without a type the first row of that name wins, here the text.
        var text = Assert.IsType<TextAsset>(bundle.LoadAsset("title"));
        Assert.Equal("登录", text.Text);
        // A repeated load returns the object already made rather than reading the bytes again into
        // a new one.
        Assert.Same(text, bundle.LoadAsset<TextAsset>("title"));
        var template = Assert.IsType<Template>(bundle.LoadAsset("title", typeof(Template)));
        Assert.Equal(new byte[] { 1, 2, 3 }, template.Description.ToArray());
        Assert.Equal(new byte[] { 0, 255, 7 }, bundle.LoadAsset<TextAsset>("ds_pkg_tkq_.bytes")!.Bytes);
        Assert.Null(bundle.LoadAsset("missing"));
        // The name exists, but only as text. Asking for another kind gives null and, as the last
        // check shows, logs no error.
        Assert.Null(bundle.LoadAsset("ds_pkg_tkq_.bytes", AssetKind.Template));
        Assert.Equal(3, bundle.LoadAllAssets().Length);
        Assert.Empty(session.Logged(LogKind.Error));
    }

    /// <summary>Small tables are searched row by row and larger ones through a map: both find the same rows.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(30)]
    public void NameLookupsFindTheFirstRowOfANameAndEachKindInTablesOfEverySize(int pairs)
    {
        // Each pair writes two rows under one name, so the tables have 2, 8, 10 and 60 rows.
        var writer = new BundleWriter("many.9");
        for (var i = 0; i < pairs; i++)
        {
            // The template comes first for odd rows, so "first of any kind" differs from "first added kind".
            if (i % 2 == 1)
            {
                writer.AddTemplate("n" + i, [(byte)i]);
            }

            writer.AddText("n" + i, "t" + i);
            if (i % 2 == 0)
            {
                writer.AddTemplate("n" + i, [(byte)i]);
            }
        }

        var bundle = Bundle.LoadFromMemory(writer.ToArray())!;
        for (var i = 0; i < pairs; i++)
        {
            Assert.True(bundle.Contains("n" + i));
            // A lookup by name alone must return what was written first: for i = 3 the template,
            // for i = 2 the text.
            Assert.Equal(i % 2 == 1 ? typeof(Template) : typeof(TextAsset), bundle.LoadAsset("n" + i)!.GetType());
            Assert.Equal("t" + i, bundle.LoadAsset<TextAsset>("n" + i)!.Text);
            Assert.Equal((byte)i, bundle.LoadAsset<Template>("n" + i)!.Description[0]);
        }

        // The written names end at pairs - 1, so this one is just past the last.
        Assert.False(bundle.Contains("n" + pairs));
        Assert.Null(bundle.LoadAsset("N0"));
        Assert.Equal(2 * pairs, bundle.LoadAllAssets().Length);
    }

    [Fact]
    public void TexturesAndSpritesRoundTripAndASpriteSharesItsTexture()
    {
        // Four by two pixels of four bytes each, 32 bytes in all.
        var rgba = new byte[4 * 2 * 4];
        // Byte 4 belongs to the second pixel; one value that is not zero lets the comparison
        // notice lost or shifted pixels.
        rgba[4] = 255;
        var bytes = new BundleWriter("icons.9")
            .AddTexture("atlas", 4, 2, rgba)
            .AddSprite("atlas", "atlas", new Rect(1, 0, 2, 2), new Vector2(0.5f, 1f))
            .AddSprite("star", "atlas", new Rect(0, 0, 1, 1), Vector2.Zero)
            .ToArray();

        var bundle = Bundle.LoadFromMemory(bytes)!;

        var texture = bundle.LoadAsset<Texture>("atlas")!;
        Assert.Equal((4, 2, "atlas", AssetKind.Texture), (texture.Width, texture.Height, texture.Name, texture.Kind));
        Assert.Equal(rgba, texture.Pixels.ToArray());
        // The sprite has the same name as its texture, so only the requested type tells them
        // apart.
        var sprite = Assert.IsType<Sprite>(bundle.LoadAsset("atlas", typeof(Sprite)));
        // The sprite finds its texture by name within the bundle and must get the instance loaded
        // above, not a second copy.
        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new Rect(1, 0, 2, 2), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 1f), sprite.Pivot);
        Assert.IsType<Texture>(bundle.LoadAsset("atlas"));
        Assert.Equal("star", bundle.LoadAsset<Sprite>("star")!.Name);
        Assert.Equal(3, bundle.LoadAllAssets().Length);

        bundle.Unload(true);
        // The variable still holds a reference; the comparison with null is true because unloading
        // with true destroyed the asset.
        Assert.True(texture == null);
        Assert.True(sprite == null);
        Assert.Empty(session.Logged(LogKind.Error));
    }

    [Theory]
    [InlineData("pixel count")]
    [InlineData("no size")]
    [InlineData("missing texture")]
    [InlineData("rectangle outside")]
    [InlineData("not finite")]
    [InlineData("sprite cut")]
    public void AssetBytesThatDoNotFitTheirKindGiveNoAsset(string damage)
    {
        // The valid 2 × 2 texture needs 16 bytes. It serves as the sprites' target and as the one
        // asset that must still load.
        var writer = new BundleWriter("bad.9").AddTexture("tex", 2, 2, new byte[16]);
        switch (damage)
        {
            case "pixel count":
                writer.Add("t2", AssetKind.Texture, [2, 0, 0, 0, 2, 0, 0, 0, 1, 2, 3]);
                break;
            case "no size":
                // Three bytes end before a width and height can be complete.
                writer.Add("t2", AssetKind.Texture, [2, 0, 0]);
                break;
            case "missing texture":
                writer.AddSprite("t2", "nothing", new Rect(0, 0, 1, 1), Vector2.Zero);
                break;
            case "rectangle outside":
                // The rectangle starts at 1 and is 2 wide, so it reaches 3 on a texture only 2
                // wide.
                writer.AddSprite("t2", "tex", new Rect(1, 1, 2, 2), Vector2.Zero);
                break;
            case "not finite":
                // Comparisons with NaN are false, so a plain "greater than" bounds check would let
                // this through.
                writer.AddSprite("t2", "tex", new Rect(0, 0, float.NaN, 1), Vector2.Zero);
                break;
            default:
                // The payload names an existing texture but stops two bytes later, before a whole
                // rectangle and pivot.
                writer.Add("t2", AssetKind.Sprite, [3, 0, (byte)'t', (byte)'e', (byte)'x', 0, 0]);
                break;
        }

        // The bundle itself loads, since its checksum covers the bytes as written; the damage
        // shows only when the asset is read.
        var bundle = Bundle.LoadFromMemory(writer.ToArray())!;

        Assert.Null(bundle.LoadAsset("t2"));
        Assert.Single(bundle.LoadAllAssets());
        Assert.Contains(session.Logged(LogKind.Error), e => e.Contains("asset \"t2\" is damaged"));
    }

    [Fact]
    public void TextAssetGivesCopiesAndDropsTheByteOrderMark()
    {
        // The first three bytes are the UTF-8 byte order mark: Text leaves it out, while Length
        // and Bytes keep it, so the length is 5 for "hi".
        var bundle = Bundle.LoadFromMemory(new BundleWriter("b").AddBytes("t", [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']).ToArray())!;
        var text = bundle.LoadAsset<TextAsset>("t")!;
        Assert.Equal("hi", text.Text);
        // Changes only the array returned by this call; the next read of Bytes must still show the
        // 'h'.
        text.Bytes[3] = 0;
        Assert.Equal(5, text.Length);
        Assert.Equal((byte)'h', text.Bytes[3]);
    }

    [Theory]
    [InlineData(Damage.Empty, "truncated header")]
    [InlineData(Damage.HeaderCut, "truncated header")]
    [InlineData(Damage.LastByteCut, "truncated")]
    [InlineData(Damage.WrongMagic, "wrong magic")]
    [InlineData(Damage.NewerVersion, "format version 2")]
    [InlineData(Damage.WrongHeaderLength, "header length")]
    [InlineData(Damage.LengthBeyondSource, "truncated")]
    [InlineData(Damage.LengthBelowHeader, "out of range")]
    [InlineData(Damage.LengthHuge, "out of range")]
    [InlineData(Damage.LengthShorterThanContent, "checksum")]
    [InlineData(Damage.PayloadFlipped, "checksum")]
    [InlineData(Damage.AssetOutsideBundle, "points outside")]
    [InlineData(Damage.AssetIntoHeader, "points outside")]
    [InlineData(Damage.CountHuge, "does not fit")]
    [InlineData(Damage.NameRunsPastTable, "name length")]
    [InlineData(Damage.InvalidKind, "invalid kind")]
    public void DamagedBytesGiveAClearErrorAndNoBundle(Damage damage, string expected)
    {
        var bytes = Damaged(damage);

        Assert.Null(Bundle.LoadFromMemory(bytes));
        // The same bytes go through a source that cannot seek or tell its length, so the loader
        // must find the damage while reading.
        using (var stream = new OneWayStream(bytes))
        {
            Assert.Null(Bundle.LoadFromStream(stream));
        }

        var path = Path.Combine(session.Root, "damaged.bin");
        // Five bytes of padding put the bundle at offset 5, so limits must be counted from the
        // offset and not from the start of the file.
        File.WriteAllBytes(path, [.. new byte[5], .. bytes]);
        Assert.Null(Bundle.LoadFromFile(path, 5));

        var errors = session.Logged(LogKind.Error);
        // One error for each of the three ways to load, with no follow-up errors.
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.Contains("damaged bundle", e));
        // The expected text must occur in all three messages, so the theory rows use a fragment
        // the loaders share.
        Assert.All(errors, e => Assert.Contains(expected, e));
        Assert.Equal(0, Bundle.LoadedCount);
    }

    [Fact]
    public void AHugeRecordedLengthOnAStreamAllocatesOnlyWhatArrives()
    {
        var bytes = Sample();
        // Offset 8 holds the total length. The largest permitted value passes the range check, so
        // the loader goes on to read and meets the early end of the stream.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), BundleFormat.MaxBundleLength);
        using var stream = new OneWayStream(bytes);

        // This counter covers only the current thread, so work on other threads does not disturb
        // the measurement.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(Bundle.LoadFromStream(stream));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The limit is 1 MiB; a buffer sized from the recorded length would exceed it.
        Assert.True(allocated < 1 << 20, "allocated " + allocated + " bytes");
        Assert.Contains(session.Logged(LogKind.Error), e => e.Contains("the stream ended"));
    }

    [Fact]
    public void BundlesBackToBackLoadAtTheirOffsets()
    {
        // Both bundles contain an asset "x" but have different names, so they can be loaded
        // together and the text tells which one was read.
        var a = new BundleWriter("a.9").AddText("x", "first").ToArray();
        var b = new BundleWriter("b.9").AddText("x", "second").ToArray();
        var path = Path.Combine(session.Root, "container.pack");
        File.WriteAllBytes(path, [.. a, .. b]);

        Assert.Equal("second", Bundle.LoadFromFile(path, a.Length)!.LoadAsset<TextAsset>("x")!.Text);
        // A payload of 20,000 bytes also tests reading at an offset with much more data than the
        // short texts.
        var big = new byte[20_000];
        new Random(5).NextBytes(big);
        File.WriteAllBytes(path + ".big", [.. a, .. new BundleWriter("big.9").AddBytes("x", big).ToArray()]);
        Assert.Equal(big, Bundle.LoadFromFile(path + ".big", a.Length)!.LoadAsset<TextAsset>("x")!.Bytes);
        Assert.Equal("first", Bundle.LoadFromFile(path)!.LoadAsset<TextAsset>("x")!.Text);
        // One byte past the end of the file, which gives the "outside the file" error.
        Assert.Null(Bundle.LoadFromFile(path, a.Length + b.Length + 1));
        // Offset 3 lies inside the first header, so the bytes there are not the magic.
        Assert.Null(Bundle.LoadFromFile(path, 3));
        Assert.Null(Bundle.LoadFromFile(Path.Combine(session.Root, "missing.pack")));

        var errors = session.Logged(LogKind.Error);
        Assert.Contains(errors, e => e.Contains("outside the file"));
        Assert.Contains(errors, e => e.Contains("wrong magic"));
        Assert.Contains(errors, e => e.Contains("bundle file not found"));

        // Both names are still loaded from the file, and the stream loads below would be refused
        // without this.
        Bundle.UnloadAll(false);
        using var stream = new MemoryStream([.. a, .. b]);
        Assert.Equal("a.9", Bundle.LoadFromStream(stream)!.Name);
        // Loading must stop exactly at the bundle's end, because the next call starts reading from
        // there.
        Assert.Equal(a.Length, stream.Position);
        Assert.Equal("b.9", Bundle.LoadFromStream(stream)!.Name);
    }

    [Fact]
    public void KeptFileHandlesNeverServeAReplacedOrDeletedFile()
    {
        var path = Path.Combine(session.Root, "container.pack");
        var first = new BundleWriter("a.9").AddText("x", "old").ToArray();
        File.WriteAllBytes(path, first);
        Bundle.LoadFromFile(path)!.Unload(false);
        // The file was written a moment ago, so its handle is not kept after the unload.
        Assert.Equal(0, BundleFileHandles.Count);

        // A file written long ago is kept open.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-1));
        Bundle.LoadFromFile(path)!.Unload(false);
        Assert.Equal(1, BundleFileHandles.Count);

        // Same length, new content, written through a temporary file and a rename, as downloads are (in the same frame:
        // the atomic write reports itself).
        var second = new BundleWriter("a.9").AddText("x", "new").ToArray();
        AtomicFile.WriteAllBytes(path, second);
        Assert.Equal("new", Bundle.LoadFromFile(path)!.LoadAsset<TextAsset>("x")!.Text);
        // The replacement is itself freshly written: the old handle is gone and the new one is not
        // kept.
        Assert.Equal(0, BundleFileHandles.Count);
        // The reloaded bundle must go first, since the next load uses the same name.
        Bundle.UnloadAll(false);

        // Kept again, then replaced by a longer file that carries the kept write time: the length gives it away.
        var settled = DateTime.UtcNow.AddMinutes(-1);
        File.SetLastWriteTimeUtc(path, settled);
        Bundle.LoadFromFile(path)!.Unload(false);
        Assert.Equal(1, BundleFileHandles.Count);
        File.WriteAllBytes(path + ".tmp", new BundleWriter("a.9").AddText("x", "longer").ToArray());
        // Gives the new file the kept file's write time, which the move carries over, so the time
        // cannot reveal the change.
        File.SetLastWriteTimeUtc(path + ".tmp", settled);
        File.Move(path + ".tmp", path, true);
        // A plain move reports nothing by itself, so the change is announced here to be noticed
        // within the same frame.
        FileChanges.Report();
        Assert.Equal("longer", Bundle.LoadFromFile(path)!.LoadAsset<TextAsset>("x")!.Text);
        Bundle.UnloadAll(false);

        // A delete that nobody reports is seen from the next frame on.
        File.Delete(path);
        // Starts a new frame, in which the kept handle is checked against the disk again.
        session.Step();
        Assert.Null(Bundle.LoadFromFile(path));
        Assert.Contains(session.Logged(LogKind.Error), e => e.Contains("bundle file not found"));
        Assert.Equal(0, BundleFileHandles.Count);

        // Opens three more files than may be kept. They share one bundle name, so each is unloaded
        // before the next loads, and each gets an old write time so that its handle qualifies.
        for (var i = 0; i < BundleFileHandles.Capacity + 3; i++)
        {
            var other = Path.Combine(session.Root, "c" + i + ".pack");
            File.WriteAllBytes(other, first);
            File.SetLastWriteTimeUtc(other, DateTime.UtcNow.AddMinutes(-1));
            Bundle.LoadFromFile(other)!.Unload(false);
        }

        Assert.Equal(BundleFileHandles.Capacity, BundleFileHandles.Count);
    }

    [Fact]
    public void ASecondLoadOfALoadedBundleFailsUntilItIsUnloaded()
    {
        var bytes = Sample();
        var first = Bundle.LoadFromMemory(bytes)!;
        var kept = first.LoadAsset<TextAsset>("t")!;

        Assert.Null(Bundle.LoadFromMemory(bytes));
        Assert.Contains(session.Logged(LogKind.Error), e => e.Contains("\"sample.9\"") && e.Contains("already loaded"));

        first.Unload(false);
        Assert.False(first.IsLoaded);
        // Unloading with false leaves loaded assets alive; the asset converts to true while it
        // exists.
        Assert.True(kept);
        // The closed bundle object gives null or an empty result and logs an error, but does not
        // throw.
        Assert.Null(first.LoadAsset("t"));
        Assert.Empty(first.LoadAllAssets());
        Assert.Contains(session.Logged(LogKind.Error), e => e.Contains("is unloaded"));

        var second = Bundle.LoadFromMemory(bytes)!;
        var fresh = second.LoadAsset<TextAsset>("t")!;
        // The new load makes its own assets and does not pick up the survivor of the first one.
        Assert.NotSame(kept, fresh);
        // Destroys only what this second bundle loaded, so the asset kept from the first stays
        // alive.
        second.Unload(true);
        Assert.True(fresh == null);
        Assert.True(kept != null);
        Assert.Equal(0, Bundle.LoadedCount);
    }

    [Fact]
    public void AKindWithoutAReaderLoadsAsNothing()
    {
        // The writer stores a kind number it has no special method for, and the bundle still
        // loads; the error comes only when that asset is requested.
        var bundle = Bundle.LoadFromMemory(new BundleWriter("b").Add("clip", (AssetKind)200, [1]).AddText("t", "x").ToArray())!;
        Assert.Null(bundle.LoadAsset("clip"));
        // An asset that cannot be read is left out, not returned as a null entry.
        Assert.Single(bundle.LoadAllAssets());
        Assert.Contains(session.Logged(LogKind.Error), e => e.Contains("no reader"));
        // A string is not an asset type, so no kind matches even though the name exists.
        Assert.Null(bundle.LoadAsset("t", typeof(string)));
    }

    [Fact]
    public void WriterRefusesBadNames()
    {
        Assert.Throws<ArgumentException>(() => new BundleWriter(""));
        // Each 'a' is one byte in UTF-8, so this name is exactly one byte over the limit.
        Assert.Throws<ArgumentException>(() => new BundleWriter(new string('a', BundleFormat.MaxNameBytes + 1)));
        var w = new BundleWriter("b").AddText("t", "1");
        // The same name is refused only when the kind is the same too.
        Assert.Throws<ArgumentException>(() => w.AddText("t", "2"));
        Assert.Throws<ArgumentException>(() => w.Add("u", AssetKind.None, []));
    }

    /// <summary>
    /// Damaged relies on this bundle's name, and on its first asset having the one-byte name "t"
    /// and a payload of 12 bytes.
    /// </summary>
    private static byte[] Sample() => new BundleWriter("sample.9").AddText("t", "payload text").AddTemplate("p", [9, 9]).ToArray();

    /// <summary>
    /// Returns a broken copy of the sample. Cases that return early keep the old checksum, because
    /// their error is raised before the checksum is compared or is the checksum error itself. Cases
    /// that break out of the switch are sealed again, so that the loader gets past the checksum to
    /// the table checks.
    /// </summary>
    private static byte[] Damaged(Damage damage)
    {
        var b = Sample();
        var span = b.AsSpan();
        // Offset 20 holds the table's length, counted from the end of the header and including the
        // bundle name.
        var tableEnd = BundleFormat.HeaderLength + (int)BinaryPrimitives.ReadUInt32LittleEndian(span[20..]);

        // The first table row starts after the bundle name "sample.9" (2 + 8 bytes).
        var row = BundleFormat.HeaderLength + 2 + Encoding.UTF8.GetByteCount("sample.9");
        // Skips the row's two-byte kind, the two-byte name length and the one-byte name "t" to
        // reach the asset's offset.
        var rowOffset = row + 2 + 2 + 1;
        switch (damage)
        {
            case Damage.Empty:
                return [];
            case Damage.HeaderCut:
                return b[..10];
            case Damage.LastByteCut:
                return b[..^1];
            case Damage.WrongMagic:
                b[0] = (byte)'X';
                return b;
            case Damage.NewerVersion:
                BinaryPrimitives.WriteUInt16LittleEndian(span[4..], 2);
                return b;
            case Damage.WrongHeaderLength:
                BinaryPrimitives.WriteUInt16LittleEndian(span[6..], 32);
                return b;
            case Damage.LengthBeyondSource:
                // Claims 100 bytes more than the source has.
                BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)b.Length + 100);
                return b;
            case Damage.LengthBelowHeader:
                // The header has fields up to byte 24, so a total of 10 cannot even hold the
                // header.
                BinaryPrimitives.WriteUInt32LittleEndian(span[8..], 10);
                return b;
            case Damage.LengthHuge:
                BinaryPrimitives.WriteUInt32LittleEndian(span[8..], uint.MaxValue);
                return b;
            case Damage.LengthShorterThanContent:
                // The source is long enough, but the last four bytes fall outside the checked
                // range and the checksum no longer matches.
                BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)b.Length - 4);
                return b;
            case Damage.PayloadFlipped:
                // Flips a single bit and leaves the lengths intact, so only the checksum can
                // notice.
                b[^1] ^= 0x40;
                return b;
            case Damage.AssetOutsideBundle:
                // Two bytes before the end, where the 12-byte payload would run 10 bytes past the
                // bundle.
                BinaryPrimitives.WriteUInt32LittleEndian(span[rowOffset..], (uint)b.Length - 2);
                break;
            case Damage.AssetIntoHeader:
                // Position 4 lies inside the header, where no payload may start.
                BinaryPrimitives.WriteUInt32LittleEndian(span[rowOffset..], 4);
                break;
            case Damage.CountHuge:
                // Offset 16 holds the number of assets; a million rows cannot fit into this small
                // table.
                BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 1_000_000);
                break;
            case Damage.NameRunsPastTable:
                // The name begins four bytes into the row, so a length equal to the rest of the
                // table ends four bytes past it.
                BinaryPrimitives.WriteUInt16LittleEndian(span[(row + 2)..], (ushort)(tableEnd - row));
                break;
            case Damage.InvalidKind:
                b[row] = 0;
                break;
        }

        // Makes the checksum match the altered bytes, or these cases would stop at the checksum
        // error.
        BundleWriter.Reseal(b);
        return b;
    }

    /// <summary>A stream that cannot seek and hands out at most 7 bytes a read, like a socket.</summary>
    private sealed class OneWayStream(byte[] bytes) : Stream
    {
        private int pos;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        /// <summary>
        /// A loader that asks for the length or position of the stream fails here at once.
        /// </summary>
        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            // Ten bytes arrive as 7, then 3, then 0, and 0 tells the reader that the stream has
            // ended. A loader must therefore repeat short reads.
            var n = Math.Min(Math.Min(count, 7), bytes.Length - pos);
            Array.Copy(bytes, pos, buffer, offset, n);
            pos += n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    // The textbook form, one bit at a time: what the table-driven checksum must equal.
    private static uint BitwiseCrc(ReadOnlySpan<byte> data)
    {
        // The register starts with all bits set and is inverted at the end, so empty input gives
        // 0.
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                // Shifts one bit out to the right and applies the reflected CRC-32 polynomial when
                // that bit was 1.
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        return ~crc;
    }
}
