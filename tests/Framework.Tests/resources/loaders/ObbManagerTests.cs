/*
 * Checks ObbManager, which serves bundles from an Android expansion file: finding the file,
 * checking its header, looking up versions and loading entries. ExpansionFileBuilder makes a valid
 * file, and the damage tests then break one detail of it. ObbManager reads the header at the first
 * lookup and builds an index from it, so each test has to set the platform, the path and the file
 * before asking for a name. Later lookups and loads use that index, and queued loads are driven by
 * stepping the session.
 */
using Base;
using Base.Resource;
using ContentBuilder;
using Engine;

namespace Framework.Tests.Resources.Loaders;

public sealed class ObbManagerTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();

    public ObbManagerTests()
    {
        session.AddRoutineManager();
        AndroidStandIn.Install();
        // The expansion file is read on Android alone, so every test starts there; the one about
        // other platforms switches back.
        Platform.Kind = PlatformKind.Android;
        ResFixtures.LogWorking();
    }

    /// <summary>
    /// The ways in which WriteDamaged can spoil a file, from a missing file over wrong lengths and
    /// digests to an index that contradicts its own header.
    /// </summary>
    public enum Damage
    {
        Missing,
        ShorterThanFour,
        ShorterThanItsLength,
        LengthBelowTheDigest,
        LengthNegative,
        LengthOverTheCap,
        DigestWithoutTheCheckText,
        DigestWithTheRealLength,
        DigestFlipped,
        EntryCountTooLarge,
        SkippedBlocksPastTheEnd,
    }

    public void Dispose() => session.Dispose();

    [Fact]
    public void OffAndroidTheFileIsNeverReadAndNothingIsLogged()
    {
        Platform.Kind = PlatformKind.Desktop;
        // The file is valid and its path is set, so the -1 below can come from nothing but the
        // platform.
        var path = WriteObb(new ExpansionFileBuilder().Add("a.9", 3, ResFixtures.TextBundle("a.9")).ToArray());
        ObbManager.Singleton.ObbFilePath = path;

        Assert.Equal(-1, ObbManager.Singleton.GetVersion("a"));
        Assert.Null(ObbManager.Singleton.LoadBundle("a", 0));
        Assert.Empty(Debuger.PendingTexts());
        Assert.Empty(session.Engine.Logged(LogKind.Error));
    }

    [Fact]
    public void TheFileIsFoundBesideThePackageOnMountedStorage()
    {
        AndroidStandIn.PackageName = "com.example.game";
        AndroidStandIn.VersionCode = 42;
        // The path is built from the storage folder, the package name and the version code:
        // main.42.com.example.game.obb for version 42.
        var expected = AndroidStandIn.StorageFolder + "/Android/obb/com.example.game/main.42.com.example.game.obb";
        ResFixtures.WriteFile(expected, new ExpansionFileBuilder().Add("a.9", 3, ResFixtures.TextBundle("a.9")).ToArray());
        // Counted before the lookup, which asks Java objects for the folder and the package; the
        // same count afterwards means that every handle was released.
        var handles = JavaBridge.OpenHandles;

        Assert.Equal(3, ObbManager.Singleton.GetVersion("a"));

        Assert.Equal(expected, ObbManager.Singleton.ObbFilePath);
        Assert.Contains("obbFilePath:" + expected, Debuger.PendingTexts());
        Assert.Equal(handles, JavaBridge.OpenHandles);
    }

    [Fact]
    public void WithoutMountedStorageThePathIsNoneAndTheIndexEmpty()
    {
        AndroidStandIn.StorageState = "removed";

        Assert.Equal(-1, ObbManager.Singleton.GetVersion("a"));

        Assert.Equal("none", ObbManager.Singleton.ObbFilePath);
        // The whole list is compared, so the storage state, the chosen path and the missing file
        // are each logged once and in this order.
        Assert.Equal(new[] { "obb getExternalStorageState>,removed", "obbFilePath:none", "obb file not exist" }, Debuger.PendingTexts());
    }

    [Theory]
    [InlineData(Damage.Missing, "obb file not exist")]
    [InlineData(Damage.ShorterThanFour, "obb文件异常，stream.Length < intLength")]
    [InlineData(Damage.ShorterThanItsLength, "obb文件异常，stream.Length < length")]
    [InlineData(Damage.LengthBelowTheDigest, "obb文件异常，校验失败")]
    [InlineData(Damage.LengthNegative, "obb文件异常，校验失败")]
    [InlineData(Damage.LengthOverTheCap, "obb文件异常，校验失败")]
    [InlineData(Damage.DigestWithoutTheCheckText, "obb文件异常，校验失败")]
    [InlineData(Damage.DigestWithTheRealLength, "obb文件异常，校验失败")]
    [InlineData(Damage.DigestFlipped, "obb文件异常，校验失败")]
    [InlineData(Damage.EntryCountTooLarge, "")]
    [InlineData(Damage.SkippedBlocksPastTheEnd, "run past the header")]
    public void ADamagedHeaderIsLoggedAndLeavesAnEmptyIndexAndAClosedFile(Damage damage, string message)
    {
        var path = Path.Combine(session.Engine.Root, "main.obb");
        WriteDamaged(path, damage);
        ObbManager.Singleton.ObbFilePath = path;

        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(-1, ObbManager.Singleton.GetVersion("a"));
        // 4 << 20 is 4,194,304 bytes. A header that claims a huge length must be rejected before a
        // buffer of that length is allocated.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 << 20);

        Assert.Null(ObbManager.Singleton.LoadBundle("a", 0));
        // A second lookup after the failure. The single error below shows that the broken file is
        // not read and reported again.
        Assert.Equal(-1, ObbManager.Singleton.GetVersion("b"));
        var errors = Debuger.PendingTexts().Where(t => !t.StartsWith("obbFilePath:")).ToList();
        Assert.Single(errors);
        Assert.Contains(message, errors[0]);
        Assert.Equal(0, Bundle.LoadedCount);
        if (File.Exists(path))
        {
            // Opening with FileShare.None fails while another handle is open, so a stream left
            // open by the rejected header would throw here. In the Missing case there is no file
            // to open.
            using var exclusive = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        }
    }

    [Fact]
    public void AnEntryServesItsVersionAndOlderOnes()
    {
        Use(new ExpansionFileBuilder().Add("a.9", 7, ResFixtures.TextBundle("a.9")));
        var obb = ObbManager.Singleton;

        // The number is the lowest version the caller accepts. The entry has 7, so 8 gets nothing,
        // while 7 and 0 are served.
        Assert.Null(obb.LoadBundle("a", 8));
        var answers = new List<string>();
        obb.LoadBundleAsync("a", 8, (n, b) => answers.Add(n + (b == null ? "=null" : "=loaded")), ResPriority.Slow);
        // The refusal is known from the index, so it is answered in the call even at Slow, without
        // loading anything.
        Assert.Equal(new[] { "a=null" }, answers);
        Assert.Equal(0, Bundle.LoadedCount);

        obb.LoadBundleAsync("a", 7, (n, b) => answers.Add(n + (b == null ? "=null" : "=loaded")), ResPriority.Slow);
        Assert.Single(answers);
        session.StepUntil(() => answers.Count == 2);
        Assert.Equal("a=loaded", answers[1]);
        // Unloads the first copy so that the direct load below does not meet a bundle of the same
        // name.
        Bundle.UnloadAll(false);
        Assert.Equal("a.9", obb.LoadBundle("a", 0)!.Name);
    }

    [Fact]
    public void KeysGetTheSuffixUnlessTheyEndInItAndTheLaterEntryWins()
    {
        // "a.9" is added twice. The later entry replaces the earlier one, so the version is 5 and
        // the text is "second".
        Use(new ExpansionFileBuilder()
            .Add("a.9", 1, ResFixtures.TextBundle("a.9", "first"))
            .Add("x.y.9", 2, ResFixtures.TextBundle("x.y.9"))
            .Add("en/ui.9", 3, ResFixtures.TextBundle("en/ui.9"))
            .Add("a.9", 5, ResFixtures.TextBundle("a2", "second")));
        ResFixtures.LanguageCopies("en", "ui");
        var obb = ObbManager.Singleton;

        Assert.Equal(5, obb.GetVersion("a"));
        Assert.Equal(5, obb.GetVersion("a.9"));
        Assert.Equal(2, obb.GetVersion("x.y"));
        // This name already ends in ".9", so it is looked up as it stands, and no such entry
        // exists.
        Assert.Equal(-1, obb.GetVersion("x.y.9.9"));
        Assert.Equal(3, obb.GetVersion("en/ui"));
        // GetVersion does not apply the language, so "ui" is unknown here, although LoadBundle
        // below turns the same name into "en/ui.9".
        Assert.Equal(-1, obb.GetVersion("ui"));
        Assert.Equal("second", obb.LoadBundle("a.9", 5)!.LoadAsset<TextAsset>("t")!.Text);
        Assert.Equal("en/ui.9", obb.LoadBundle("ui", 3)!.Name);
        Assert.Equal("x.y.9", obb.LoadBundle("x.y", 1)!.Name);
    }

    [Fact]
    public void ASyncRequestThatCannotUseALoadInFlightLeavesNoBundleBehind()
    {
        Use(new ExpansionFileBuilder().Add("a.9", 1, ResFixtures.TextBundle("a.9")));
        var obb = ObbManager.Singleton;
        var answers = new List<string>();
        obb.LoadBundleAsync("a", 1, (n, b) => answers.Add("queued=" + (b == null ? "null" : "loaded")), ResPriority.Async);

        // The load in flight is for version 1 and cannot serve a request for version 2. The new
        // request gets null, and the queued callback, taken over with it, gets null as well.
        obb.LoadBundleAsync("a", 2, (n, b) => answers.Add("sync=" + (b == null ? "null" : "loaded")), ResPriority.Sync);

        Assert.Equal(new[] { "sync=null", "queued=null" }, answers);
        session.StepUntil(() => obb.nowWorkerNum == 0);
        Assert.Equal(2, answers.Count);
        // The abandoned load must not leave a bundle that no one owns. The next line shows that
        // the entry itself can still be loaded.
        Assert.Equal(0, Bundle.LoadedCount);
        Assert.NotNull(obb.LoadBundle("a", 1));
    }

    /// <summary>
    /// The sync request comes after the engine finished the queued load and before its worker resumed: the finished
    /// bundle is of version 1, so a request for version 2 still gets nothing, and the bundle is not left loaded.
    /// </summary>
    [Fact]
    public void ASyncRequestForANewerVersionThanAFinishedLoadGetsNothing()
    {
        Use(new ExpansionFileBuilder().Add("a.9", 1, ResFixtures.TextBundle("a.9")));
        var obb = ObbManager.Singleton;
        var answers = new List<string>();

        // Routines resume in order of start: this one runs after the engine finished the load, before the worker.
        RoutineManager.Singleton.startRoutine(Then(() => obb.LoadBundleAsync("a", 2, (n, b) => answers.Add("sync=" + (b == null ? "null" : "loaded")), ResPriority.Slow)));
        obb.LoadBundleAsync("a", 1, (n, b) => answers.Add("queued=" + (b == null ? "null" : "loaded")), ResPriority.Async);
        // One frame covers both events: the engine finishes version 1, then the routine asks for
        // version 2 before the worker has handed out the result.
        session.Step();

        Assert.Equal(new[] { "sync=null", "queued=null" }, answers);
        session.StepUntil(() => obb.nowWorkerNum == 0);
        Assert.Equal(2, answers.Count);
        Assert.Equal(0, Bundle.LoadedCount);
        Assert.NotNull(obb.LoadBundle("a", 1));
    }

    /// <summary>
    /// Delays the action by one frame, so that it runs among the routines of the next step.
    /// </summary>
    private static System.Collections.IEnumerator Then(Action action)
    {
        yield return null;
        action();
    }

    private static string WriteObb(byte[] bytes) => ResFixtures.WriteFile(Path.Combine(Platform.DataFolder, "obb", "main.obb"), bytes);

    /// <summary>
    /// Sets the path by hand, which replaces the search through storage folder and package name.
    /// </summary>
    private static void Use(ExpansionFileBuilder builder) => ObbManager.Singleton.ObbFilePath = WriteObb(builder.ToArray());

    /// <summary>
    /// Starts from a valid file and spoils one thing. Cases that break out of the switch change the
    /// bytes in place and are written at the end; cases that return have written their own file or,
    /// for Missing, none.
    /// </summary>
    private static void WriteDamaged(string path, Damage damage)
    {
        var good = new ExpansionFileBuilder().Add("a.9", 1, ResFixtures.TextBundle("a.9")).ToArray();
        // The file begins with the header length as an int, and the cases below cut and patch
        // relative to it.
        var length = ReadLength(good);
        switch (damage)
        {
            case Damage.Missing:
                return;
            case Damage.ShorterThanFour:
                // Three bytes cannot hold the four-byte length.
                File.WriteAllBytes(path, good[..3]);
                return;
            case Damage.ShorterThanItsLength:
                // The length can be read, but the file ends one byte before the header does.
                File.WriteAllBytes(path, good[..(length - 1)]);
                return;
            case Damage.LengthBelowTheDigest:
                // 20 is less than the 32 digits of the digest alone, so such a header could not
                // contain it.
                SetLength(good, 20);
                break;
            case Damage.LengthNegative:
                SetLength(good, -5);
                break;
            case Damage.LengthOverTheCap:
                using (var f = new FileStream(path, FileMode.Create))
                {
                    // A sparse file longer than the cap, whose first bytes claim a header of all of it.
                    f.SetLength(ObbManager.MaxHeaderLength + 1024L);
                    var header = new byte[4];
                    var p = 0;
                    XBuffer.WriteInt(ObbManager.MaxHeaderLength + 1024, header, ref p);
                    f.Write(header);
                }

                return;
            case Damage.DigestWithoutTheCheckText:
            {
                // Works on a copy, so the file keeps its real length and nothing but its digest
                // changes. The digest is taken with the length set to 0 but with 32 zeros in the
                // digest's place instead of HeaderCheckText.
                var copy = good[..length];
                var p = 0;
                XBuffer.WriteInt(0, copy, ref p);
                p = ObbManager.DigestPosition;
                XBuffer.WriteString(new string('0', 32), copy, ref p);
                SetDigest(good, PathUtil.GetMd5(copy));
                break;
            }

            case Damage.DigestWithTheRealLength:
            {
                var copy = good[..length];
                var p = ObbManager.DigestPosition;
                // The reverse of the case above: the check text is in place, but the length is
                // left as it is instead of being set to 0.
                XBuffer.WriteString(ObbManager.HeaderCheckText, copy, ref p);
                SetDigest(good, PathUtil.GetMd5(copy));
                break;
            }

            case Damage.DigestFlipped:
                // Choosing between two letters guarantees a change, whatever the byte held before.
                good[10] = good[10] == (byte)'A' ? (byte)'B' : (byte)'A';
                break;
            case Damage.EntryCountTooLarge:
                // The one entry fills the last 2 + 3 + 4 + 4 = 13 bytes of the header, and the
                // four-byte count stands before it, so it begins 17 bytes before the end. For a
                // header of 100 bytes that is position 83. The count then claims 1000 entries
                // where there is one.
                Patch(good, length, countAt: length - (2 + 3 + 4 + 4) - 4, value: 1000);
                break;
            case Damage.SkippedBlocksPastTheEnd:
                // A block as long as the whole header, starting inside that header, must end
                // beyond it.
                Patch(good, length, countAt: ObbManager.IndexPosition, value: length);
                break;
        }

        File.WriteAllBytes(path, good);
    }

    private static int ReadLength(byte[] file)
    {
        // XBuffer moves the position forward as it reads; here it is needed for the one call and
        // then dropped.
        var p = 0;
        return XBuffer.ReadInt(file, ref p);
    }

    private static void SetLength(byte[] file, int length)
    {
        var p = 0;
        XBuffer.WriteInt(length, file, ref p);
    }

    private static void SetDigest(byte[] file, string digest)
    {
        // Overwrites the digest in place, so the new one must be as long as the old one, or the
        // bytes after it would be damaged.
        var p = ObbManager.DigestPosition;
        XBuffer.WriteString(digest, file, ref p);
    }

    /// <summary>Writes a number into the header and seals it again with a correct digest, so only the index is wrong.</summary>
    private static void Patch(byte[] file, int length, int countAt, int value)
    {
        var p = countAt;
        XBuffer.WriteInt(value, file, ref p);
        // Must follow the write above, since the digest covers the patched number. The range makes
        // a copy of the header, so computing the digest cannot alter the file's bytes.
        SetDigest(file, ObbManager.HeaderDigest(file[..length]));
    }
}
