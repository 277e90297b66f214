/*
 * Tests fetching the files of one further language through LanguageFileList. ReadLists must run
 * first: it completes a forced update and reads the background list, after which the English files
 * are known but not yet present. Download then requests what is missing, checks and writes it, and
 * reports through the Complete and Progress callbacks, which append to the shared calls list. Web
 * answers are scripted by the fixture, and time moves on only when it is stepped.
 */
using Base;
using Base.Resource;
using Base.StartUp;
using Engine;

namespace Framework.Tests.StartUp;

public sealed class LanguageFileListTests : IDisposable
{
    private const string ForcePrefix = "http://cdn/a/{0}/";
    private const string BackPrefix = "http://cdn/back/{0}/";
    private const string BackListUrl = "http://cdn/backlist";

    /// <summary>
    /// The first two numbers of a tuple are the version and the size in bytes; the sizes are what
    /// ServerLanguageResSize adds up.
    /// </summary>
    private static readonly (string, int, int, int)[] Forced =
        [("chinese/c.lgbytes", 2, 100, 0), ("english/t.lgbytes", 3, 120, 0), ("english/u.bbytes", 3, 130, 0)];

    private static readonly (string, int, int, int)[] Back =
        [("english/hall", 5, 300, 1), ("chinese/hall", 5, 310, 1), ("shared", 4, 50, 0)];

    private readonly FileListFixture fx = new();
    private readonly List<string> calls = new();

    public LanguageFileListTests()
    {
        VersionConfig.Singleton.ForceDownloadUrlList.Add(ForcePrefix);
        VersionConfig.Singleton.BackDownloadUrlList.Add(BackPrefix);
    }

    public void Dispose() => fx.Dispose();

    [Fact]
    public void WithoutAForcedPrefixNothingStartsEvenWithBackgroundFiles()
    {
        ReadLists();
        // Cleared only after the lists are read, so files are waiting and the missing prefix is
        // the one reason to refuse. The background prefix stays, and must not be enough on its
        // own.
        VersionConfig.Singleton.ForceDownloadUrlList.Clear();

        Assert.False(LanguageFileList.Singleton.Download("english", Complete, Progress, true));
        Assert.Empty(calls);
    }

    [Fact]
    public void ForcedAndBackgroundFilesAreFetchedCheckedWrittenAndTheLanguageRecordedOnFullSuccess()
    {
        ReadLists();
        // ReadLists has made requests of its own; this count lets the assertions skip them.
        var before = fx.Web.Requests.Count;
        fx.MapFiles(fx.Web, "http://cdn/a/{0}/", Forced);
        fx.MapFiles(fx.Web, "http://cdn/back/{0}/", Back);
        // Two forced files of 120 and 130 bytes and the background file of 300 make 550. Without
        // background files the sum is 250. The Chinese files and "shared" are not counted.
        Assert.Equal(120 + 130 + 300, LanguageFileList.Singleton.ServerLanguageResSize("english", true));
        Assert.Equal(250, LanguageFileList.Singleton.ServerLanguageResSize("english", false));

        Assert.True(LanguageFileList.Singleton.Download("english", Complete, Progress, true));
        fx.StepUntil(() => calls.Contains("complete True"));

        Assert.Equal(
            ["http://cdn/a/3/english/t.lgbytes?" + FileListFixture.Md5("english/t.lgbytes", 120),
             "http://cdn/a/3/english/u.bbytes?" + FileListFixture.Md5("english/u.bbytes", 130),
             "http://cdn/back/5/english/hall.9?5"],
            fx.Web.Requests.Skip(before).Order());
        Assert.Equal(FileListFixture.Body("english/t.lgbytes", 120), File.ReadAllBytes(Path.Combine(PathUtil.abforcepath, "english", "t.lgbytes")));
        Assert.Equal(FileListFixture.Body("english/hall", 300), File.ReadAllBytes(Path.Combine(PathUtil.abBackPath, "english", "hall.9")));
        Assert.Equal(5, ABManager.Singleton.GetLocalVersion("hall", "english", false));
        Assert.Contains("english", ForceManager.Singleton.LoadLanguageList());
        var index = JsonBinary.LoadFromFile(PathUtil.UpdatedConfPath);
        Assert.Contains("english/t", index[".lgbytes"].Children.Select(c => c.Value));
        Assert.Contains("english/u", index[".bbytes"].Children.Select(c => c.Value));
        Assert.Equal(["progress", "progress", "progress", "complete True"], calls.Select(c => c.StartsWith("progress", StringComparison.Ordinal) ? "progress" : c));
        // Three files give three reports, and the last one must reach the full total before
        // completion is announced.
        Assert.Equal("progress 550/550", calls[2]);

        // The forced files are in the force book now, so nothing is left to fetch, now or at a later call.
        Assert.Equal(FileListFixture.Md5("english/t.lgbytes", 120), ABManager.Singleton.GetForceFileMD5("english/t.lgbytes"));
        Assert.Equal(FileListFixture.Md5("english/u.bbytes", 130), JsonBinary.LoadFromFile(PathUtil.ForceFileListOutPath)["english/u.bbytes"]["md5"].Value);
        Assert.Equal(0, LanguageFileList.Singleton.ServerLanguageResSize("english", true));
        var requests = fx.Web.Requests.Count;
        calls.Clear();
        // With nothing left to fetch, Download still returns true and completes inside the call,
        // without progress reports or requests.
        Assert.True(LanguageFileList.Singleton.Download("english", Complete, Progress, true));
        Assert.Equal(["complete True"], calls);
        Assert.Equal(requests, fx.Web.Requests.Count);
    }

    [Fact]
    public void WhenEveryFileIsPresentItCompletesBeforeDownloadReturnsWithoutRequests()
    {
        ReadLists();
        // Enters both English files in the force book with the MD5 values the server list has.
        // UpdateForceFile then makes ABManager take up the saved book; no files are written, so
        // the book alone decides what counts as present.
        JsonBinary.SaveToFile(JsonDoc.Parse("{\"english/t.lgbytes\":{\"md5\":\"" + FileListFixture.Md5("english/t.lgbytes", 120) + "\"},\"english/u.bbytes\":{\"md5\":\"" + FileListFixture.Md5("english/u.bbytes", 130) + "\"}}"), PathUtil.ForceFileListOutPath);
        ABManager.Singleton.UpdateForceFile();
        var before = fx.Web.Requests.Count;

        var started = LanguageFileList.Singleton.Download("english", Complete, Progress, false);

        Assert.True(started);
        // Checked without stepping, which proves that the callback ran before Download returned.
        Assert.Equal(["complete True"], calls);
        Assert.Equal(before, fx.Web.Requests.Count);
        Assert.Equal(0, LanguageFileList.Singleton.ServerLanguageResSize("english", false));
    }

    [Fact]
    public void AnErrorPageAnsweredWithStatus200IsNeverWrittenAndTheLanguageIsNotRecorded()
    {
        ReadLists();
        fx.MapFiles(fx.Web, "http://cdn/a/{0}/", Forced);
        // Replaces the good answer mapped just above. The body does not match the listed MD5, so
        // this file fails although the request succeeds, and one failure is enough to keep the
        // language from being recorded.
        fx.Web.Map("http://cdn/a/3/english/u.bbytes", "<html>503</html>"u8.ToArray());

        Assert.True(LanguageFileList.Singleton.Download("english", Complete, Progress, false));
        fx.StepUntil(() => calls.Contains("complete False"));

        Assert.False(File.Exists(Path.Combine(PathUtil.abforcepath, "english", "u.bbytes")));
        Assert.DoesNotContain("english", ForceManager.Singleton.LoadLanguageList());
        Assert.Contains(LanguageFileList.Md5FailedText, string.Join("\n", Debuger.PendingTexts()));
        // A failed run must free the list again, or later downloads would be refused.
        Assert.False(LanguageFileList.Singleton.IsBusy);
    }

    [Fact]
    public void ASecondDownloadWhileOneRunsIsRefusedAndTheFirstStillCompletes()
    {
        ReadLists();
        fx.MapFiles(fx.Web, "http://cdn/a/{0}/", Forced);
        // Holding the answers keeps the first download running while the second is attempted.
        fx.Web.Hold = true;
        Assert.True(LanguageFileList.Singleton.Download("english", Complete, Progress, false));

        Assert.False(LanguageFileList.Singleton.Download("chinese", b => calls.Add("second " + b), null, false));
        fx.Web.Release();
        fx.Web.Hold = false;
        fx.StepUntil(() => calls.Contains("complete True"));
        // Extra steps after completion leave room for a late or repeated callback, which the two
        // assertions below would catch.
        fx.Step(5);
        Assert.DoesNotContain(calls, c => c.StartsWith("second", StringComparison.Ordinal));
        Assert.Single(calls, c => c.StartsWith("complete", StringComparison.Ordinal));
    }

    /// <summary>Runs a forced update to its end (its current-language file) and reads the background list.</summary>
    private void ReadLists()
    {
        fx.Web.Map(FileListFixture.ForcedListUrl, FileListFixture.List(false, Forced));
        // Only the first forced file, the Chinese one, is mapped and fetched here, so both English
        // files remain for the tests to download.
        fx.MapFiles(fx.Web, "http://cdn/a/{0}/", Forced[0]);
        var done = false;
        FileListFixture.ForcedList(ForcePrefix).CheckUpdate(1, () => done = true);
        fx.StepUntil(() => done);

        fx.Web.Map(BackListUrl, FileListFixture.List(true, Back));
        var back = BackFileList.Singleton;
        back.SetUrlList([BackListUrl]);
        var listed = false;
        // Stepping until the callback has run ensures the background list is in place before a
        // test asks for sizes or starts a download.
        back.CheckUpdate(() => listed = true, false);
        fx.StepUntil(() => listed);
    }

    /// <summary>
    /// Both callbacks write to one list, so tests can check the order of progress and completion as
    /// well as their values.
    /// </summary>
    private void Complete(bool ok) => calls.Add("complete " + ok);

    private void Progress(long loaded, long total) => calls.Add("progress " + loaded + "/" + total);
}
