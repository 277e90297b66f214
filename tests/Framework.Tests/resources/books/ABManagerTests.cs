/*
 * Tests the server and local version books, the saving of both to disk, and the digest lookup in
 * the force book. SetServerVersion enters a version in the server book, RemoveServerToLocal moves
 * it to the local book once the file is written, and the changes wait as records until they are
 * handed to the saver. Books() connects the singleton to the fake clock and the idle flag, so it
 * has to be called before the manager is used and again after ResetForTests. FinishSaves must run
 * before a test looks at the files.
 */
using System.Globalization;
using Base;
using Base.Resource;
using ContentBuilder;
using Engine;
using Microsoft.Extensions.Time.Testing;

namespace Framework.Tests.Resources.Books;

public sealed class ABManagerTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();
    /// <summary>
    /// Time stands still until a test advances it, which makes the 30 second rule and the time in
    /// the error file exact.
    /// </summary>
    private readonly FakeTimeProvider clock = new(new DateTimeOffset(2024, 1, 2, 3, 4, 5, TimeSpan.Zero));
    /// <summary>
    /// The manager reads this through a lambda, so a test can change it in mid-run. True means
    /// changes need not wait for a download to end.
    /// </summary>
    private bool idle = true;

    public ABManagerTests()
    {
        session.AddRoutineManager();
        ResFixtures.LogWorking();
    }

    public void Dispose() => session.Dispose();

    /// <summary>
    /// A folder and a name join into one key, so name a.9 with folder en equals name en/a.9 with no
    /// folder. The last three rows miss because the folder or the .9 suffix is on one side alone,
    /// and a miss reads as -1.
    /// </summary>
    [Theory]
    [InlineData("ui/a.9", "", "ui/a.9", "", 3)]
    [InlineData("a.9", "en", "a.9", "en", 3)]
    [InlineData("a.9", "en", "en/a.9", "", 3)]
    [InlineData("UI/A.9", "", "ui/a.9", "", 3)]
    [InlineData("ui/a.9", "EN", "UI/A.9", "en", 3)]
    [InlineData("a.9", "en", "a.9", "", -1)]
    [InlineData("a.9", "", "a.9", "en", -1)]
    [InlineData("a", "", "a.9", "", -1)]
    public void BookKeysAreFolderSlashNameInLowerCase(string setName, string setFolder, string getName, string getFolder, int expected)
    {
        var books = Books();
        books.SetServerVersion(setName, setFolder, 3);

        Assert.Equal(expected, books.GetServerVersion(getName, getFolder));
        Assert.Equal(-1, books.GetLocalVersion(getName, getFolder, false));

        // The move takes the whole key as one string, so the folder is joined by hand here, and
        // left off when empty to avoid a leading slash.
        books.RemoveServerToLocal(string.IsNullOrEmpty(setFolder) ? setName : setFolder + "/" + setName);
        Assert.Equal(expected, books.GetLocalVersion(getName, getFolder, false));
        Assert.Equal(-1, books.GetServerVersion(getName, getFolder));
    }

    [Fact]
    public void TheLocalVersionWithTheExpansionFileIsTheLargerOfBoth()
    {
        AndroidStandIn.Install();
        Platform.Kind = PlatformKind.Android;
        // The expansion file carries ui/a.9 at version 5, while both books start without it.
        ObbManager.Singleton.ObbFilePath = ResFixtures.WriteFile(
            Path.Combine(session.Engine.Root, "main.obb"),
            new ExpansionFileBuilder().Add("ui/a.9", 5, ResFixtures.TextBundle("ui/a.9")).ToArray());
        var books = Books();

        Assert.Equal(5, books.GetLocalVersion("ui/a.9", "", true));
        // With the flag off the expansion file is left out, so the same name is unknown.
        Assert.Equal(-1, books.GetLocalVersion("ui/a.9", "", false));
        Assert.Equal(-1, books.GetLocalVersion("ui/b.9", "", true));
        books.SetServerVersion("ui/a.9", "", 7);
        books.RemoveServerToLocal("ui/a");
        // The local book now holds 7 and the expansion file 5, so the larger, 7, is returned.
        Assert.Equal(7, books.GetLocalVersion("ui/a.9", "", true));
    }

    [Fact]
    public void AWrittenFileMovesItsServerVersionToTheLocalBookThroughTheDownloadersHook()
    {
        var books = Books();
        books.SetServerVersion("ui/login.9", "en", 4);
        books.SetServerVersion("x.bytes", "", 2);

        // The report has upper case letters and no suffix, yet it has to find en/ui/login.9. The
        // hook is already set at this point because Books() has created the manager.
        ABDownLoader.Singleton.OnWriteComplete!("EN/UI/Login");
        // Without a suffix the name is looked up with .9, so x.bytes is not matched and stays in
        // the server book. An unknown name changes nothing either.
        books.RemoveServerToLocal("X");
        books.RemoveServerToLocal("nothing");
        FinishSaves();

        Assert.Equal(4, books.GetLocalVersion("ui/login.9", "en", false));
        Assert.Equal(-1, books.GetServerVersion("ui/login.9", "en"));
        Assert.Equal(2, books.GetServerVersion("x.bytes", ""));
        Assert.Equal("{\"en/ui/login.9\":4}", Disk(PathUtil.BackLocalConfigPath));
        Assert.Equal("{\"x.bytes\":2}", Disk(PathUtil.BackServerConfigPath));
    }

    [Fact]
    public void RecordsWaitWhileTheDownloaderIsBusyUntilItIsIdleOr30SecondsHavePassed()
    {
        var books = Books();
        idle = false;
        books.SetServerVersion("a.9", "", 1);
        books.RemoveServerToLocal("a");
        // The first records go over at once although the downloader is busy, as no hand-over came
        // shortly before them.
        Assert.Equal(0, books.WaitingRecords);

        // Busy and less than 30 s since the last hand-over: the records wait, call or frame.
        clock.Advance(TimeSpan.FromSeconds(10));
        // The set and the move leave one record each, hence two waiting after five frames at 10
        // seconds.
        books.SetServerVersion("b.9", "", 2);
        books.RemoveServerToLocal("b");
        session.Step(5);
        Assert.Equal(2, books.WaitingRecords);

        // 30 s have passed: the next frame hands them over, without any call.
        clock.Advance(TimeSpan.FromSeconds(21));
        // 10 and 21 seconds make 31 since the last hand-over, which is past the limit, so a frame
        // is enough while the downloader is still busy.
        session.Step();
        Assert.Equal(0, books.WaitingRecords);

        // The downloader goes idle: the next frame hands them over.
        clock.Advance(TimeSpan.FromSeconds(1));
        books.SetServerVersion("c.9", "", 3);
        books.RemoveServerToLocal("c");
        // One second has passed since the last hand-over, so time cannot trigger it. The records
        // leave when idle turns true.
        session.Step(3);
        Assert.Equal(2, books.WaitingRecords);
        idle = true;
        session.Step();
        Assert.Equal(0, books.WaitingRecords);

        // 30 s have passed at the next call: handed over inside the call.
        idle = false;
        books.SetServerVersion("d.9", "", 4);
        books.RemoveServerToLocal("d");
        Assert.Equal(2, books.WaitingRecords);
        clock.Advance(TimeSpan.FromSeconds(31));
        // The name is unknown and moves nothing, but the call itself checks the elapsed 31 seconds
        // and hands over the records for d.
        books.RemoveServerToLocal("none");
        Assert.Equal(0, books.WaitingRecords);

        // An explicit save hands over at once, busy or not.
        books.SetServerVersion("e.9", "", 5);
        // The clock has not moved since the last hand-over and the downloader is busy, so neither
        // rule applies and the explicit save alone empties the queue.
        books.SaveVersionToDisk();
        Assert.Equal(0, books.WaitingRecords);

        FinishSaves();
        // The four moved names are in the local book. e.9 was set but not moved, so it stays in
        // the server book.
        Assert.Equal("{\"a.9\":1,\"b.9\":2,\"c.9\":3,\"d.9\":4}", Disk(PathUtil.BackLocalConfigPath));
        Assert.Equal("{\"e.9\":5}", Disk(PathUtil.BackServerConfigPath));
    }

    [Fact]
    public void SavedBooksReadBackTheSameThroughTheCompactBinaryForm()
    {
        var books = Books();
        books.SetServerVersion("ui/a.9", "", 1);
        books.SetServerVersion("ui/b.9", "ja", 2);
        books.SetServerVersion("c.bytes", "", 3);
        books.RemoveServerToLocal("ui/a");
        // The same key now sits in both books, 1 on disk as local and 6 as the newer server
        // version, and neither may overwrite the other.
        books.SetServerVersion("ui/a.9", "", 6);
        books.SaveVersionToDisk();
        FinishSaves();

        // The first byte shows that the file is in the binary form and not JSON text.
        Assert.Equal(JsonBinary.TagObject, File.ReadAllBytes(PathUtil.BackLocalConfigPath)[0]);
        // Dropping the instance forces the next Books() to read from disk; otherwise the checks
        // would read back the values in memory.
        ABManager.ResetForTests();
        var again = Books();

        Assert.NotSame(books, again);
        Assert.Equal(1, again.GetLocalVersion("ui/a.9", "", false));
        Assert.Equal(6, again.GetServerVersion("ui/a.9", ""));
        Assert.Equal(2, again.GetServerVersion("ui/b.9", "ja"));
        Assert.Equal(3, again.GetServerVersion("c.bytes", ""));
        Assert.Empty(Directory.GetFiles(PathUtil.GetConfigPath(), "*.tmp"));
        Assert.Empty(Debuger.PendingTexts());
    }

    [Fact]
    public void BooksStoredWithMixedCaseKeysAreReadInLowerCase()
    {
        JsonBinary.SaveToFile(Book(("UI/A.9", 3)), PathUtil.BackLocalConfigPath);
        JsonBinary.SaveToFile(Book(("EN/B.9", 4)), PathUtil.BackServerConfigPath);
        var books = Books();

        Assert.Equal(3, books.GetLocalVersion("ui/a.9", "", false));
        // The move finds the stored EN/B.9 under its lower case key, so the server book is
        // converted on reading as well.
        books.RemoveServerToLocal("en/b");
        Assert.Equal(4, books.GetLocalVersion("b.9", "en", false));
    }

    [Fact]
    public void ASaveInterruptedBetweenTheTemporaryWritesAndTheRenamesLeavesReadableBooks()
    {
        var books = Books();
        books.SetServerVersion("a.9", "", 1);
        books.SetServerVersion("b.9", "", 2);
        books.RemoveServerToLocal("a");
        // The disk now holds a.9 at 1 in the local book and b.9 at 2 in the server book, the old
        // state that the staged files would replace.
        FinishSaves();

        // The saver dies after writing both temporary files.
        var staged = VersionBookFiles.Stage(PathUtil.BackLocalConfigPath, Book(("a.9", 1), ("b.9", 2)), PathUtil.BackServerConfigPath, Book());
        ABManager.ResetForTests();
        var old = Books();
        // The staged files are ignored while they have not been renamed, so the old pair is read.
        Assert.Equal(1, old.GetLocalVersion("a.9", "", false));
        Assert.Equal(-1, old.GetLocalVersion("b.9", "", false));
        Assert.Equal(2, old.GetServerVersion("b.9", ""));

        // It dies between the two renames: a new local book beside the old server book.
        File.Move(staged.Local, PathUtil.BackLocalConfigPath, true);
        ABManager.ResetForTests();
        var mixed = Books();
        Assert.Equal(2, mixed.GetLocalVersion("b.9", "", false));
        Assert.Equal(2, mixed.GetServerVersion("b.9", ""));
        Assert.Empty(Debuger.PendingTexts());
    }

    [Fact]
    public void ASaveThatFailsDeletesBothBooksAndAddsOneEntryToTheErrorFile()
    {
        var books = Books();
        books.SetServerVersion("a.9", "", 1);
        books.SaveVersionToDisk();
        FinishSaves();
        Assert.True(File.Exists(PathUtil.BackServerConfigPath));

        File.Delete(PathUtil.BackLocalConfigPath);
        // A directory in the place of the local book makes the save fail at that path, on every
        // platform.
        Directory.CreateDirectory(PathUtil.BackLocalConfigPath);
        books.SetServerVersion("b.9", "", 2);
        books.SaveVersionToDisk();
        // This is the second stop of the saver in this test: it has to take new rounds after
        // having been stopped.
        FinishSaves();

        // The server book was valid on disk from the first save, yet it goes too, so that no half
        // of a failed pair is read later.
        Assert.False(File.Exists(PathUtil.BackServerConfigPath));
        Assert.False(File.Exists(PathUtil.BackLocalConfigPath));
        var errLog = File.ReadAllText(PathUtil.BackLocalConfigPath + "_errLog");
        // The error file writes the local time in the current culture, so the expected text has to
        // be formatted in the same way.
        var when = clock.GetLocalNow().DateTime.ToString(CultureInfo.CurrentCulture);
        Assert.StartsWith("时间:" + when + "\nab列表写入失败，已删除重新下载\nMessage:", errLog, StringComparison.Ordinal);
        Assert.EndsWith("\n\n", errLog, StringComparison.Ordinal);
        // Splitting at the phrase gives one part more than its occurrences, so a single part after
        // the first means one entry.
        Assert.Single(errLog.Split("ab列表写入失败").Skip(1));
        Assert.Empty(Directory.GetFiles(PathUtil.GetConfigPath(), "*.tmp"));
        Assert.Empty(Debuger.PendingTexts());
        // The failure removes files, not the versions in memory.
        Assert.Equal(2, books.GetServerVersion("b.9", ""));
    }

    [Fact]
    public void TheForceBookWinsOverTheBuiltInDigestsAndIsReadAgainOnRequest()
    {
        var container = new ContainerBuilder();
        var a = ResFixtures.TextBundle("ui/a.9");
        container.Add("ui/a.9", a);
        // ui/a.9 gets its digest from the bundle in the container, while ui/b.9 has a listed
        // digest and no bundle.
        ResFixtures.PackagedList(container, null, new Dictionary<string, string> { ["ui/b.9"] = "B" });
        JsonBinary.SaveToFile(Force(("ui/a.9", "F"), ("Mixed.9", "M")), PathUtil.ForceFileListOutPath);
        var books = Books();

        // The force book answers first, with or without the .9 suffix. ui/b is not in it and falls
        // back to the listed digest.
        Assert.Equal("F", books.GetForceFileMD5("ui/a"));
        Assert.Equal("F", books.GetForceFileMD5("ui/a.9"));
        Assert.Equal("B", books.GetForceFileMD5("ui/b"));
        Assert.Equal("M", books.GetForceFileMD5("mixed"));
        Assert.Null(books.GetForceFileMD5("ui/c"));

        JsonBinary.SaveToFile(Force(("ui/b.9", "F2")), PathUtil.ForceFileListOutPath);
        books.UpdateForceFile();
        // Reading again replaces the whole force book: ui/a is no longer in it, so the digest of
        // the built-in bundle shows through.
        Assert.Equal(PathUtil.GetMd5(a), books.GetForceFileMD5("ui/a"));
        Assert.Equal("F2", books.GetForceFileMD5("ui/b"));

        File.WriteAllBytes(PathUtil.ForceFileListOutPath, [99]);
        books.UpdateForceFile();
        File.Delete(PathUtil.ForceFileListOutPath);
        books.UpdateForceFile();
        // Neither a damaged nor a missing file wipes the book read before, and the two attempts
        // together log one entry.
        Assert.Equal("F2", books.GetForceFileMD5("ui/b"));
        Assert.Single(Debuger.PendingTexts());
    }

    [Fact]
    public void UnreadableBooksStartEmptyAndAreLogged()
    {
        ResFixtures.WriteFile(PathUtil.BackLocalConfigPath, [99, 1]);
        // This file is readable but holds an array where an object is expected. One log entry
        // covers the two bad books together.
        JsonBinary.SaveToFile(new JsonDocArray(), PathUtil.BackServerConfigPath);

        var books = Books();

        Assert.Equal(-1, books.GetLocalVersion("a.9", "", false));
        Assert.Single(Debuger.PendingTexts());
        books.SetServerVersion("a.9", "", 1);
        books.SaveVersionToDisk();
        FinishSaves();
        // The books stay usable after the bad start, and the next save overwrites both files with
        // valid ones.
        Assert.Equal("{}", Disk(PathUtil.BackLocalConfigPath));
        Assert.Equal("{\"a.9\":1}", Disk(PathUtil.BackServerConfigPath));
    }

    private static JsonDocObject Book(params (string Key, int Version)[] entries)
    {
        var book = new JsonDocObject();
        foreach (var (key, version) in entries)
        {
            book[key] = version;
        }

        return book;
    }

    /// <summary>
    /// A force entry is an object with an md5 field, unlike the version books, where the key leads
    /// straight to a number.
    /// </summary>
    private static JsonDocObject Force(params (string Key, string Md5)[] entries)
    {
        var book = new JsonDocObject();
        foreach (var (key, md5) in entries)
        {
            var entry = new JsonDocObject();
            entry["md5"] = md5;
            book[key] = entry;
        }

        return book;
    }

    /// <summary>
    /// Comparing the whole book as JSON text also catches keys that should not be there, which
    /// single version lookups would miss.
    /// </summary>
    private static string Disk(string path) => JsonBinary.LoadFromFile(path).ToJson();

    /// <summary>Runs every handed-over save round to its end.</summary>
    private static void FinishSaves() => ABManager.Singleton.Saver.Stop();

    private ABManager Books()
    {
        var books = ABManager.Singleton;
        books.Clock = clock;
        // The lambda reads the field at the time of the call, so a later change of idle takes
        // effect without wiring it again.
        books.DownloaderIdle = () => idle;
        return books;
    }
}
