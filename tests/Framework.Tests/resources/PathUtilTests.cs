using System.Text;
using System.Text.RegularExpressions;
using Base.Resource;
using ContentBuilder;
using Engine;
using Microsoft.Extensions.Time.Testing;

namespace Framework.Tests.Resources;

public sealed class PathUtilTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();

    public enum Folder
    {
        Force,
        Back,
        BuildIn,
        BuildInUrl,
    }

    public enum Clear
    {
        Force,
        Back,
        All,
    }

    public void Dispose() => session.Dispose();

    [Theory]
    [InlineData(Folder.Back, "ui/login", false, "", "/data/ab/ui/login.9")]
    [InlineData(Folder.Force, "ds_pkg_tkq_.bytes", false, "", "/data/force/ds_pkg_tkq_.bytes")]
    [InlineData(Folder.Back, "ui/login", true, "en", "/data/ab/en/ui/login.9")]
    [InlineData(Folder.Back, "ui/login", true, "", "/data/ab/ui/login.9")]
    [InlineData(Folder.Back, "ui/login", false, "en", "/data/ab/ui/login.9")]
    [InlineData(Folder.Force, "a.9", true, "en", "/data/force/en/a.9")]
    [InlineData(Folder.Force, "", true, "en", "/data/force/")]
    [InlineData(Folder.Force, null, false, "", "/data/force/")]
    [InlineData(Folder.BuildIn, "x", false, "", "/package/assets/x.9")]
    [InlineData(Folder.BuildInUrl, "x", true, "ja", "file:///package/assets/ja/x.9")]
    [InlineData(Folder.Back, "a//b", false, "", "/data/ab/a//b.9")]
    public void BundleNamesBecomeFileNames(Folder folder, string? name, bool languageCopy, string language, string expected)
    {
        if (languageCopy && name != null)
        {
            ResFixtures.LanguageCopies(language, name);
        }

        PathUtil.resLanguage = language;

        Assert.Equal(Rooted(expected), Build(folder, name));
    }

    [Fact]
    public void A_base_bundle_and_its_language_copy_keep_their_own_forced_files()
    {
        // The language table names bundles plainly, as the content builder writes it; forced-list keys carry ".9".
        ResFixtures.LanguageCopies("chinese", "demo");

        Assert.Equal(Rooted("/data/force/demo.9"), PathUtil.GetForceABPath("demo.9"));
        Assert.Equal(Rooted("/data/force/chinese/demo.9"), PathUtil.GetForceABPath("chinese/demo.9"));

        // A load by the bundle's name takes the language copy.
        Assert.Equal(Rooted("/data/force/chinese/demo.9"), PathUtil.GetForceABPath("demo"));
    }

    [Fact]
    public void AndroidFormsOfTheBuiltInFolder()
    {
        Platform.Kind = PlatformKind.Android;
        PathUtil.ResetForTests();
        var package = Platform.PackageFolder;
        Assert.Equal(package + "!assets/", PathUtil.abBuildinPath);
        Assert.Equal(package + "!assets/a/b.9", PathUtil.GetABBuildinPath("a/b"));
        Assert.Equal("jar:file://" + package + "!/assets/a/b.9", PathUtil.GetWWWABBuildInPath("a/b"));
    }

    [Theory]
    [InlineData("../x", "")]
    [InlineData("a/../../x", "")]
    [InlineData("..", "")]
    [InlineData("/etc/passwd", "")]
    [InlineData("a\\..\\b", "")]
    [InlineData("C:x", "")]
    [InlineData("x\0y", "")]
    [InlineData("ui/login", "../..")]
    [InlineData("ui/login", "en\\x")]
    [InlineData("ui/login", "en/x")]
    public void NamesAndLanguagesThatLeaveTheFolderAreRefused(string name, string language)
    {
        ResFixtures.LanguageCopies(language, name);

        foreach (var folder in Enum.GetValues<Folder>())
        {
            Assert.Null(Build(folder, name));
        }

        Assert.Null(PathUtil.GetABPath(name, false));
        Assert.False(PathUtil.IsInUpdateFolder(name));
        Assert.Contains(session.Engine.Logged(LogKind.Error), e => e.StartsWith(PathUtil.UnsafeNameText));
    }

    [Theory]
    [InlineData("http://h/res/", "ui/login", "http://h/res/ui/login.9")]
    [InlineData("http://h/res/", "en/ui/login.9", "http://h/res/en/ui/login.9")]
    [InlineData("http://h/res/", "ds_pkg_tkq_.bytes", "http://h/res/ds_pkg_tkq_.bytes")]
    [InlineData("http://h/res/", "../secret", null)]
    public void ServerPathsAddTheSuffixOnceAndNoLanguage(string url, string name, string? expected)
    {
        ResFixtures.LanguageCopies("en", name);
        Assert.Equal(expected, PathUtil.GetServerPath(url, name));
    }

    [Theory]
    [InlineData(true, true, false, Folder.Force)]
    [InlineData(true, false, false, Folder.Force)]
    [InlineData(false, true, false, Folder.Back)]
    [InlineData(false, false, false, Folder.BuildIn)]
    [InlineData(true, true, true, Folder.Force)]
    [InlineData(false, true, true, Folder.Back)]
    [InlineData(false, false, true, Folder.BuildInUrl)]
    public void TheForcedCopyWinsOverTheBackgroundCopyOverTheBuiltInOne(bool forced, bool background, bool www, Folder expected)
    {
        if (forced)
        {
            ResFixtures.WriteFile(PathUtil.GetForceABPath("ui/a")!, [1]);
        }

        if (background)
        {
            ResFixtures.WriteFile(PathUtil.GetBackABPath("ui/a")!, [2]);
        }

        Assert.Equal(Build(expected, "ui/a"), PathUtil.GetABPath("ui/a", www));
        Assert.Equal(forced || background, PathUtil.IsInUpdateFolder("ui/a"));
    }

    public enum Writer
    {
        AtomicWrite,
        UnreportedWriteThenFrame,
        ClearBack,
        UnreportedDeleteThenFrame,
    }

    /// <summary>
    /// The update folders are looked at once per frame: a file that the process's writers add or remove between two
    /// requests is seen by the second, one that an unreporting writer adds or removes from the next frame on, both in a
    /// new folder and in a settled one whose listing is kept.
    /// </summary>
    [Theory]
    [InlineData(Writer.AtomicWrite, false)]
    [InlineData(Writer.AtomicWrite, true)]
    [InlineData(Writer.UnreportedWriteThenFrame, false)]
    [InlineData(Writer.UnreportedWriteThenFrame, true)]
    [InlineData(Writer.ClearBack, false)]
    [InlineData(Writer.ClearBack, true)]
    [InlineData(Writer.UnreportedDeleteThenFrame, true)]
    public void TheUpdateFoldersSeeEveryChangeBetweenTwoRequests(Writer writer, bool settled)
    {
        var path = PathUtil.GetBackABPath("ui/a")!;
        var adds = writer is Writer.AtomicWrite or Writer.UnreportedWriteThenFrame;
        ResFixtures.WriteFile(PathUtil.GetBackABPath(adds ? "ui/other" : "ui/a")!, [1]);
        if (settled)
        {
            Directory.SetLastWriteTimeUtc(Path.GetDirectoryName(path)!, DateTime.UtcNow.AddMinutes(-1));
            session.Step();
        }

        Assert.Equal(!adds, PathUtil.IsInUpdateFolder("ui/a"));
        Assert.Equal(settled ? 1 : 0, UpdateFolderIndex.ListedCount);
        switch (writer)
        {
            case Writer.AtomicWrite:
                AtomicFile.WriteAllBytes(path, [2], false);
                break;
            case Writer.UnreportedWriteThenFrame:
                File.WriteAllBytes(path, [2]);
                session.Step();
                break;
            case Writer.ClearBack:
                PathUtil.ClearBack();
                break;
            default:
                File.Delete(path);
                session.Step();
                break;
        }

        Assert.Equal(adds, PathUtil.IsInUpdateFolder("ui/a"));
        Assert.Equal(adds ? path : Build(Folder.BuildIn, "ui/a"), PathUtil.GetABPath("ui/a", false));
    }

    [Theory]
    [InlineData("ui/a", true)]
    [InlineData("ui/a.9", false)]
    [InlineData("ui/b", false)]
    public void TheUpdateFoldersAreAskedUnderTheLanguageFolderAndSuffixOfTheName(string name, bool found)
    {
        ResFixtures.LanguageCopies("en", "ui/a", "ui/b");
        PathUtil.resLanguage = "en";
        ResFixtures.WriteFile(PathUtil.GetBackABPath("ui/a")!, [1]);
        ResFixtures.WriteFile(PathUtil.abBackPath + "ui/b.9", [1]);

        Assert.EndsWith("/ab/en/ui/a.9", PathUtil.GetBackABPath("ui/a"));
        Assert.Equal(found, PathUtil.IsInUpdateFolder(name));
    }

    [Fact]
    public void DigestsAndDecoyKeys()
    {
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", PathUtil.GetMd5("abc"));
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", PathUtil.GetMd5(Encoding.UTF8.GetBytes("abc")));
        var key = PathUtil.DecoyKey(1234);
        Assert.Matches(new Regex("^[0-9A-F]{8}-[0-9A-F]{4}-[0-9A-F]{4}-[0-9A-F]{4}-[0-9A-F]{12}$"), key);
        Assert.Equal(PathUtil.GetMd5("undermarkLocalFileDic1234"), key.Replace("-", string.Empty));
        Assert.NotEqual(key, PathUtil.DecoyKey(1235));
    }

    [Fact]
    public void InitPathMakesTheLayoutAndTheDecoyFoldersOnce()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2024, 1, 2, 3, 4, 5, TimeSpan.Zero));
        Base.TimeUtils.Provider = clock;
        EngineRandom.SetSeed(7);
        var count = new Random(7).Next(5, 15);

        PathUtil.InitPath();

        var data = Platform.DataFolder;
        Assert.True(Directory.Exists(PathUtil.GetConfigPath()) && Directory.Exists(PathUtil.abBackPath) && Directory.Exists(PathUtil.abforcepath));
        var key = PathUtil.DecoyKey(Base.TimeUtils.currentMilliseconds(false, false));
        var decoys = Directory.GetDirectories(data).Select(Path.GetFileName).Where(n => n!.Length == 36).ToList();
        Assert.Equal(new[] { key }, decoys);
        var logged = session.Engine.Logged(LogKind.Error).Where(e => e.StartsWith(data + "/" + key + "/")).ToList();
        Assert.Equal(count, logged.Count);
        Assert.Equal(1, StoredSettings.GetInt("undermarkLocalFileDic"));
        StoredSettings.ResetForTests();
        Assert.Equal(1, StoredSettings.GetInt("undermarkLocalFileDic"));

        Directory.Delete(PathUtil.GetConfigPath());
        Directory.Delete(Path.Combine(data, key));
        clock.Advance(TimeSpan.FromSeconds(1));
        PathUtil.InitPath();

        Assert.True(Directory.Exists(PathUtil.GetConfigPath()));
        Assert.DoesNotContain(Directory.GetDirectories(data), d => Path.GetFileName(d).Length == 36);
        Assert.Equal(count, session.Engine.Logged(LogKind.Error).Count);
    }

    [Theory]
    [InlineData(Clear.Force, "config/local.conf config/server.conf config/keep.txt ab/x.9 ab/sub/y.9")]
    [InlineData(Clear.Back, "config/important.json config/force.conf config/tmpLoaded.conf config/keep.txt force/a.9 force/sub/b.9 force/sub/deeper/c")]
    [InlineData(Clear.All, "")]
    public void ClearsEmptyTheirFoldersAndKeepTheFoldersThemselves(Clear clear, string remaining)
    {
        var data = Platform.DataFolder;
        var files = "config/important.json config/force.conf config/tmpLoaded.conf config/local.conf config/server.conf config/keep.txt "
            + "force/a.9 force/sub/b.9 force/sub/deeper/c ab/x.9 ab/sub/y.9";
        foreach (var f in files.Split(' '))
        {
            ResFixtures.WriteFile(Path.Combine(data, f), [1]);
        }

        switch (clear)
        {
            case Clear.Force:
                PathUtil.ClearForce();
                break;
            case Clear.Back:
                PathUtil.ClearBack();
                break;
            default:
                PathUtil.ClearConfigAndForceAndBack();
                break;
        }

        var left = Directory.GetFiles(data, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(data, p).Replace('\\', '/'))
            .Where(p => !p.StartsWith("settings"))
            .Order(StringComparer.Ordinal);
        Assert.Equal(remaining.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal), left);
        Assert.True(Directory.Exists(PathUtil.GetConfigPath()) && Directory.Exists(PathUtil.abBackPath) && Directory.Exists(PathUtil.abforcepath));
        if (clear != Clear.Back)
        {
            Assert.Empty(Directory.GetFileSystemEntries(PathUtil.abforcepath));
        }
    }

    [Fact]
    public void ClearingFollowsNoLinkOutOfTheFolder()
    {
        var outside = ResFixtures.WriteFile(Path.Combine(session.Engine.Root, "outside", "precious.txt"), [1]);
        Directory.CreateDirectory(PathUtil.abforcepath);
        Directory.CreateSymbolicLink(Path.Combine(PathUtil.abforcepath, "link"), Path.GetDirectoryName(outside)!);

        PathUtil.ClearForce();

        Assert.True(File.Exists(outside));
        Assert.Empty(Directory.GetFileSystemEntries(PathUtil.abforcepath));
    }

    [Theory]
    [InlineData(Clear.Force)]
    [InlineData(Clear.All)]
    public void ClearingAForcedUpdateFolderThatIsALinkUnlinksItAndLeavesItsTargetAlone(Clear clear)
    {
        var outside = ResFixtures.WriteFile(Path.Combine(session.Engine.Root, "outside", "precious.txt"), [1]);
        var force = Path.TrimEndingDirectorySeparator(PathUtil.abforcepath);
        Directory.CreateDirectory(Path.GetDirectoryName(force)!);
        Directory.CreateSymbolicLink(force, Path.GetDirectoryName(outside)!);

        if (clear == Clear.Force)
        {
            PathUtil.ClearForce();
        }
        else
        {
            PathUtil.ClearConfigAndForceAndBack();
        }

        Assert.True(File.Exists(outside));
        Assert.Null(new DirectoryInfo(force).LinkTarget);
        Assert.Empty(Directory.GetFileSystemEntries(force));
    }

    [Fact]
    public void ByteFilesComeFromTheForcedCopyFirst()
    {
        var name = PathUtil.DllScriptBundleName;
        ResFixtures.BuiltInContainer((name, ByteFiles.Bundle(name, [1, 1, 1])));
        Assert.Equal(new byte[] { 1, 1, 1 }, PathUtil.LoadBytes(name));
        Assert.Equal(0, Bundle.LoadedCount);

        ResFixtures.WriteFile(PathUtil.GetForceABPath(name)!, ByteFiles.Zip([2, 2], PathUtil.ByteCode));
        Assert.Equal(new byte[] { 2, 2 }, PathUtil.LoadBytes(name));

        PathUtil.ByteCode = "s3cret";
        ResFixtures.WriteFile(PathUtil.GetForceABPath(name)!, ByteFiles.Zip([3], "s3cret"));
        Assert.Equal(new byte[] { 3 }, PathUtil.LoadBytes(name));

        Assert.Null(PathUtil.LoadBytes(PathUtil.ConfigBundleName));
        Assert.Empty(session.Engine.Logged(LogKind.Error));
    }

    [Theory]
    [InlineData("wrong password")]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("no entry")]
    [InlineData("huge declared size")]
    public void ADamagedForcedCopyGivesNothingAndNeverTheContainerCopy(string damage)
    {
        var name = PathUtil.BuildinDepConfName;
        ResFixtures.BuiltInContainer((name, ByteFiles.Bundle(name, [1, 2, 3])));
        var good = ByteFiles.Zip(new byte[5000], PathUtil.ByteCode);
        byte[] copy = damage switch
        {
            "wrong password" => ByteFiles.Zip([9, 9], "other"),
            "garbage" => Encoding.ASCII.GetBytes("not a zip at all"),
            "truncated" => good[..(good.Length / 2)],
            "no entry" => EmptyZip(),
            _ => WithDeclaredSize(good, 300 << 20),
        };
        ResFixtures.WriteFile(PathUtil.GetForceABPath(name)!, copy);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(PathUtil.LoadBytes(name));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 << 20);

        Assert.Contains(session.Engine.Logged(LogKind.Error), e => e.StartsWith(PathUtil.DamagedForcedCopyText));
        Assert.Equal(0, Bundle.LoadedCount);
        Assert.Empty(Bundle.GetAllLoaded());
    }

    [Fact]
    public void UnzipReadsTheFirstEntryToItsEnd()
    {
        Assert.Null(PathUtil.Unzip(null));
        var big = new byte[200_000];
        new Random(3).NextBytes(big);
        Assert.Equal(big, PathUtil.Unzip(ByteFiles.Zip(big, PathUtil.ByteCode)));
        Assert.Equal(Array.Empty<byte>(), PathUtil.Unzip(ByteFiles.Zip([], PathUtil.ByteCode)));
        Assert.Equal(new byte[] { 4 }, PathUtil.Unzip(ByteFiles.Zip([4], string.Empty)));
        Assert.Equal("0462", PathUtil.DefaultByteCode);
    }

    [Fact]
    public void UnzipOfAnEntryOfItsDeclaredSizeMakesOneArray()
    {
        var body = new byte[4 << 20];
        new Random(5).NextBytes(body);
        var zipped = ByteFiles.Zip(body, PathUtil.ByteCode);
        PathUtil.Unzip(zipped);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var result = PathUtil.Unzip(zipped);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(body, result);
        Assert.True(allocated < body.Length + (1 << 20), allocated + " bytes allocated for a " + body.Length + "-byte entry");
    }

    [Theory]
    [InlineData(3, 256 << 20, 1 << 20)]
    [InlineData(32 << 20, 1000, 1 << 20)]
    [InlineData(32 << 20, (32 << 20) - 1, (32 << 20) + (1 << 20))]
    public void UnzipAllocatesOnlyWhatTheDataCanHoldAndStopsOneBytePastTheDeclaredSize(int realSize, int declared, long mostAllocated)
    {
        // Zeros pack into a few tens of KiB, so the archive is small whatever the entry's real size.
        var zipped = WithDeclaredSize(ByteFiles.Zip(new byte[realSize], PathUtil.ByteCode), declared);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.ThrowsAny<Exception>(() => PathUtil.Unzip(zipped));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated < mostAllocated, allocated + " bytes allocated for an entry of " + realSize + " bytes declaring " + declared);
    }

    private static string Rooted(string expected) => expected
        .Replace("/data/", Platform.DataFolder + "/")
        .Replace("/package/", Platform.PackageFolder + "/");

    private static string? Build(Folder folder, string? name) => folder switch
    {
        Folder.Force => PathUtil.GetForceABPath(name),
        Folder.Back => PathUtil.GetBackABPath(name),
        Folder.BuildIn => PathUtil.GetABBuildinPath(name),
        _ => PathUtil.GetWWWABBuildInPath(name),
    };

    private static byte[] EmptyZip()
    {
        using var buffer = new MemoryStream();
        using (var zip = new ICSharpCode.SharpZipLib.Zip.ZipOutputStream(buffer) { IsStreamOwner = false })
        {
            zip.Finish();
        }

        return buffer.ToArray();
    }

    /// <summary>Patches the uncompressed size of the first local header.</summary>
    private static byte[] WithDeclaredSize(byte[] zip, int size)
    {
        var copy = (byte[])zip.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(22), size);
        return copy;
    }
}
