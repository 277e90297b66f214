/*
 * Exercises ForceFileList from the version gate to the finished update: fetching the list,
 * comparing it with what is installed, downloading, verifying by MD5 and writing the books.
 * FileListFixture supplies the session, a scripted web and a recording popup, and its ForcedList
 * prepares the singleton for version 2. Tests prepare files on disk and web answers first, call
 * CheckUpdate, and then step frames until a callback, a prompt or a request count appears. State
 * lives both in the singleton and on disk, so a simulated restart can resume from the disk alone.
 */
using System.Globalization;
using Base;
using Base.Resource;
using Base.StartUp;
using Engine;

namespace Framework.Tests.StartUp;

public sealed class ForceFileListTests : IDisposable
{
    /// <summary>
    /// Name, version, size and level. The versions 2 and 3 end up in the download addresses, and
    /// one name carries a language folder.
    /// </summary>
    private static readonly (string, int, int, int)[] ThreeFiles = [("a.bbytes", 2, 100, 0), ("chinese/b.lgbytes", 3, 200, 0), ("c.9", 2, 300, 0)];

    private readonly FileListFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>(announced version, local version, stored language, forced-check version) → the list is fetched.</summary>
    [Theory]
    [InlineData(0, -1, "chinese", 0, false)]
    [InlineData(-3, 0, "english", -3, false)]
    [InlineData(2, 1, "chinese", 0, true)]
    [InlineData(2, 2, "english", 0, true)]
    [InlineData(2, 2, "chinese", 2, true)]
    [InlineData(2, 2, "chinese", 3, false)]
    [InlineData(2, 5, null, 0, false)]
    public void TheVersionGateFetchesOrCallsBackAtOnce(int announced, int local, string? storedLanguage, int forceCheck, bool fetched)
    {
        // Null leaves the setting absent. The last case shows that an absent language does not
        // count as a change when the local version is already higher.
        if (storedLanguage != null)
        {
            StoredSettings.SetString(ForceFileList.Updated_Language_Key, storedLanguage);
        }

        // The list holds no files, so a fetched list completes at once and the callback count is 1
        // in every case.
        fx.Web.Map("http://cdn/list/-1/demo/" + announced + ".json", FileListFixture.List(false));
        var list = FileListFixture.ForcedList();
        // ForcedList has already reset the singleton to version 2, so it is reset to the announced
        // version and given its list address again.
        list.Reset(announced);
        list.SetUrlList([FileListFixture.ListTemplate]);
        list.ForceCheckVersion = forceCheck;
        var calls = 0;
        list.CheckUpdate(local, () => calls++);
        fx.Step(5);

        Assert.Equal(1, calls);
        Assert.Equal(fetched ? 1 : 0, fx.Web.Requests.Count);
    }

    [Fact]
    public void TheComparisonKeepsThisLanguageAndSkipsWhatIsPresentRecordedOrRepeated()
    {
        // The book of installed files maps a name to an object with its MD5, while the resume
        // record maps it straight to the MD5. Both hold the MD5 the list will announce, so neither
        // file needs a download.
        JsonBinary.SaveToFile(Book(("same.bytes", FileListFixture.Md5("same.bytes"))), PathUtil.ForceFileListOutPath);
        JsonBinary.SaveToFile(Record(("resumed.bytes", FileListFixture.Md5("resumed.bytes"))), PathUtil.ForceFileTmpLoadedPath);
        // Of these, "packaged.bytes" has version 1, not above the local version 1, and the second
        // "new.bbytes" is a repeat. The last four have names that are refused. That leaves 100 +
        // 50 = 150 bytes.
        fx.Web.Map(FileListFixture.ForcedListUrl, FileListFixture.List(false,
            ("english/a.lgbytes", 2, 10, 0),
            ("packaged.bytes", 1, 10, 0),
            ("same.bytes", 2, 100, 0),
            ("new.bbytes", 2, 100, 0),
            ("new.bbytes", 3, 100, 0),
            ("resumed.bytes", 2, 100, 0),
            ("chinese/t.lgbytes", 2, 50, 0),
            ("../evil.bytes", 2, 7, 0),
            ("chinese/x/y.bytes", 2, 7, 0),
            ("/root.bytes", 2, 7, 0),
            ("back\\slash.bytes", 2, 7, 0)));
        // On carrier data the update stops at the prompt, which leaves the compared lists in place
        // for inspection.
        Platform.Reachability = NetworkReachability.ViaCarrierData;

        var list = FileListFixture.ForcedList();
        list.CheckUpdate(1, null);
        fx.StepUntil(() => fx.Popup.Tips.Count > 0);

        Assert.Equal(["new.bbytes", "chinese/t.lgbytes"], list.FileMap.Keys);
        Assert.Equal(150, list.TotalSize);
        // The new book also keeps the files that need no download, since it replaces the old one
        // as the record of what is installed.
        Assert.Equal(["packaged.bytes", "same.bytes", "new.bbytes", "resumed.bytes", "chinese/t.lgbytes"], list.NewJson.Keys);
        var log = string.Join("\n", Debuger.PendingTexts());
        Assert.Contains(ForceFileList.DuplicateText, log);
        foreach (var bad in new[] { "../evil.bytes", "chinese/x/y.bytes", "/root.bytes", "back\\slash.bytes" })
        {
            Assert.Contains(FileListName.RefusedText + bad, log);
        }

        Assert.Single(fx.Web.Requests);
    }

    [Fact]
    public void AnUpdateOverRealHttpWritesTheFilesAndTheBooksThenCallsBackOnce()
    {
        using var server = new LoopbackHttpServer();
        var list = ThreeFiles;
        server.Map("/list/-1/demo/2.json?2", new HttpRoute(FileListFixture.List(false, list)));
        foreach (var (res, ver, size, _) in list)
        {
            // A file is asked for with its MD5 as query, whereas the list above carries its
            // version.
            server.Map("/a/" + ver + "/" + res + "?" + FileListFixture.Md5(res, size), new HttpRoute(FileListFixture.Body(res, size)));
        }

        // The fixture has installed the scripted web, so the real fetcher must be put back before
        // the loopback server can be reached.
        WWWLoader.Singleton.Fetcher = EngineWWWFetch.Get;
        // Set up by hand instead of through ForcedList, which would turn off writing in the
        // background thread.
        var forced = ForceFileList.Singleton;
        forced.Reset(2);
        forced.SetUrlList([server.Url("/list/{0}/{1}/{2}.json")]);
        forced.SetDownloadUrl([server.Url("/a/{0}/"), server.Url("/b/{0}/")]);
        var calls = 0;
        forced.CheckUpdate(1, () => calls++);
        fx.RunUpdateUntil(() => calls > 0);
        // A second callback would show up in these extra frames.
        fx.Step(10);

        Assert.Equal(1, calls);
        // Both sides are sorted because the order of the requests is not part of the rule. No
        // request under "/b/" may appear, since the first prefix delivered everything.
        Assert.Equal(
            new[] { "GET /list/-1/demo/2.json?2" }.Concat(list.Select(f => "GET /a/" + f.Item2 + "/" + f.Item1 + "?" + FileListFixture.Md5(f.Item1, f.Item3))).Order(),
            server.Requests.Order());
        foreach (var (res, _, size, _) in list)
        {
            Assert.Equal(FileListFixture.Body(res, size), File.ReadAllBytes(PathUtil.GetForceABPath(res)!));
        }

        var book = JsonBinary.LoadFromFile(PathUtil.ForceFileListOutPath);
        Assert.Equal(list.Select(f => f.Item1), book.Keys);
        Assert.Equal(FileListFixture.Md5("c.9", 300), book["c.9"]["md5"].Value);
        // This index groups names by extension and stores them without it, but keeps the language
        // folder.
        var index = JsonBinary.LoadFromFile(PathUtil.UpdatedConfPath);
        Assert.Equal(["a"], index[".bbytes"].Children.Select(c => c.Value));
        Assert.Equal(["chinese/b"], index[".lgbytes"].Children.Select(c => c.Value));
        Assert.False(File.Exists(PathUtil.ForceFileTmpLoadedPath));
        Assert.Empty(Directory.GetFiles(PathUtil.abforcepath, "*.tmp*", SearchOption.AllDirectories));
        Assert.Equal(FileListFixture.Md5("a.bbytes", 100), ABManager.Singleton.GetForceFileMD5("a.bbytes"));
        Assert.Equal(FileListFixture.Language, StoredSettings.GetString(ForceFileList.Updated_Language_Key));

        // Completion drops the singleton, so the instance asked from here on is a new one.
        Assert.NotSame(forced, ForceFileList.Singleton);
        var language = ForceFileList.Singleton.GetToDownloadLanguageFileList(FileListFixture.Language);
        Assert.NotNull(language);
        // Only the name with the "chinese" folder belongs to the language; it is split into folder
        // and resName.
        var entry = Assert.Single(language);
        Assert.Equal(("chinese", "b.lgbytes", 3, FileListFixture.Md5("chinese/b.lgbytes", 200)), (entry.folder, entry.resName, entry.version, entry.md5));
    }

    [Fact]
    public void AFileThatNeverMatchesIsAskedTwicePerAttemptFourRestartsTakeTheNextPrefixThenThePromptShows()
    {
        fx.Web.Map(FileListFixture.ForcedListUrl, FileListFixture.List(false, ("a.bbytes", 2, 100, 0)));
        foreach (var prefix in new[] { "http://cdn/a/2/", "http://cdn/b/2/", "http://cdn/c/2/" })
        {
            // Each prefix answers with a page whose MD5 cannot match the list, so every attempt
            // fails on its content and not on the connection.
            fx.Web.Map(prefix + "a.bbytes", "<html>error page</html>"u8.ToArray());
        }

        var list = FileListFixture.ForcedList("http://cdn/a/{0}/", "http://cdn/b/{0}/", "http://cdn/c/{0}/");
        var calls = 0;
        list.CheckUpdate(1, () => calls++);
        // Bounds the wait at 80 rounds of ten 0.1 s frames, 80 simulated seconds, in case the
        // prompt never comes.
        for (var i = 0; i < 80 && fx.Popup.Tips.Count == 0; i++)
        {
            fx.Step(10, 0.1);
        }

        var files = fx.Web.Requests.Skip(1).ToList();
        // The first attempt and four restarts make five, each asking twice. The prefix moves on
        // with every restart and wraps: a, b, c, a, b.
        Assert.Equal(10, files.Count);
        var prefixes = files.Select(r => r[..r.IndexOf("/2/", StringComparison.Ordinal)]).ToList();
        Assert.Equal(["http://cdn/a", "http://cdn/a", "http://cdn/b", "http://cdn/b", "http://cdn/c", "http://cdn/c", "http://cdn/a", "http://cdn/a", "http://cdn/b", "http://cdn/b"], prefixes);
        // Within a pair the second address is the first with something appended, so the repeat is
        // never the identical address.
        for (var i = 0; i < files.Count; i += 2)
        {
            Assert.EndsWith("?" + FileListFixture.Md5("a.bbytes"), files[i]);
            Assert.NotEqual(files[i], files[i + 1]);
            Assert.StartsWith(files[i], files[i + 1]);
        }

        Assert.Equal(["NET"], fx.Popup.Tips);
        Assert.Equal(0, calls);
        Assert.False(File.Exists(PathUtil.GetForceABPath("a.bbytes")));
        Assert.Contains(ForceFileList.Md5FailedText, string.Join("\n", Debuger.PendingTexts()));
    }

    [Fact]
    public void TheResumeRecordIsWrittenOnlyAtMultiplesOfTenFiveSecondsApartAndANewRunSkipsWhatItRecords()
    {
        var files = Enumerable.Range(0, 25).Select(i => ("f" + i.ToString("D2", CultureInfo.InvariantCulture) + ".bytes", 2, 100, 0)).ToArray();
        fx.Web.Map(FileListFixture.ForcedListUrl, FileListFixture.List(false, files));
        fx.MapFiles(fx.Web, "http://cdn/a/{0}/", files);
        // Lets more than the five-second spacing pass on the clock, so that the write at a count
        // of zero is not held back.
        fx.Step(1, 6);
        var list = FileListFixture.ForcedList();
        // While Hold is set, answers arrive only through Release, which lets the test choose how
        // many files are complete.
        fx.Web.Hold = true;
        list.CheckUpdate(1, null);
        fx.StepUntil(() => fx.Web.HeldCount == 1);
        fx.Web.Release();
        fx.Step(3);

        // The first completion step runs right after the requests: nothing written yet.
        Assert.True(File.Exists(PathUtil.ForceFileTmpLoadedPath));
        Assert.Equal(0, Recorded());

        // Ten is a multiple of ten, but the frames run since the last write add up to only about a
        // second.
        Deliver(10);
        fx.Step(40);
        Assert.Equal(0, Recorded());

        // Now the time is long enough, but 15 is not a multiple of ten.
        Deliver(15);
        fx.Step(1, 6);
        fx.Step(2);
        Assert.Equal(0, Recorded());

        // At 20 both conditions hold, and the record is written with all 20 files.
        Deliver(20);
        fx.Step(40);
        Assert.Equal(20, Recorded());

        // Acts as a restart: the singletons are renewed while the files on disk stay, so routine
        // manager, configuration, language and web must be set up again.
        FrameworkReset.All();
        fx.Session.AddRoutineManager();
        LocalConfig.Singleton.Init();
        PathUtil.resLanguage = FileListFixture.Language;
        var web = new ScriptedWeb().Install();
        web.Map(FileListFixture.ForcedListUrl, FileListFixture.List(false, files));
        fx.MapFiles(web, "http://cdn/a/{0}/", files);
        var again = FileListFixture.ForcedList();
        Assert.Empty(again.FileMap);
        var done = false;
        again.CheckUpdate(1, () => done = true);
        // One request for the list and five for the 25 - 20 files that are not in the record.
        fx.StepUntil(() => web.Requests.Count == 6);
        Assert.Equal(5, again.FileMap.Count);
        fx.Step(60);
        Assert.True(done);
        Assert.False(File.Exists(PathUtil.ForceFileTmpLoadedPath));
        // The finished book covers the 20 resumed files as well as the 5 just fetched.
        Assert.Equal(25, JsonBinary.LoadFromFile(PathUtil.ForceFileListOutPath).Count);
    }

    [Fact]
    public void OnTheCarrierNetworkThePromptShowsTheSizeInKiBAndNothingIsRequestedBeforeTheUserAgrees()
    {
        fx.Web.Map(FileListFixture.ForcedListUrl, FileListFixture.List(false, ("big.bytes", 2, 5_000_000, 0)));
        Platform.Reachability = NetworkReachability.ViaCarrierData;
        var list = FileListFixture.ForcedList();
        list.CheckUpdate(1, null);
        fx.StepUntil(() => fx.Popup.Tips.Count > 0);
        // Gives an early download time to show itself; the single request counted below is the
        // list.
        fx.Step(10);

        // 5,000,000 bytes are cut to 4882 whole KiB, and 4882 / 1024 gives about 4.77. The text
        // comes from the list's tip, without its "chinese+" prefix.
        Assert.Equal([(4882 / 1024f).ToString(CultureInfo.InvariantCulture) + " MB"], fx.Popup.Tips);
        Assert.Single(fx.Web.Requests);
        fx.Popup.Yes!();
        fx.Step(3);
        Assert.Equal(2, fx.Web.Requests.Count);
    }

    [Fact]
    public void WhenEveryFileIsInTheResumeRecordTheCompletionStillRecordsThemAndDeletesTheRecord()
    {
        var files = ThreeFiles;
        // With everything recorded there is nothing to download, so no finished file can trigger
        // the completion.
        JsonBinary.SaveToFile(Record(files.Select(f => (f.Item1, FileListFixture.Md5(f.Item1, f.Item3))).ToArray()), PathUtil.ForceFileTmpLoadedPath);
        fx.Web.Map(FileListFixture.ForcedListUrl, FileListFixture.List(false, files));
        var calls = 0;
        FileListFixture.ForcedList().CheckUpdate(1, () => calls++);
        fx.StepUntil(() => calls > 0);

        Assert.Single(fx.Web.Requests);
        Assert.Equal(files.Select(f => f.Item1), JsonBinary.LoadFromFile(PathUtil.ForceFileListOutPath).Keys);
        Assert.Equal(["a"], JsonBinary.LoadFromFile(PathUtil.UpdatedConfPath)[".bbytes"].Children.Select(c => c.Value));
        Assert.False(File.Exists(PathUtil.ForceFileTmpLoadedPath));
    }

    [Fact]
    public void ANewLanguageIsStoredOnlyOnceItsUpdateCompleted()
    {
        StoredSettings.SetString(ForceFileList.Updated_Language_Key, "english");
        fx.Web.Map(FileListFixture.ForcedListUrl, FileListFixture.List(false, ("chinese/t.lgbytes", 2, 100, 0)));
        var calls = 0;
        // The local version equals the announced 2, so the changed language is the only reason to
        // fetch.
        FileListFixture.ForcedList().CheckUpdate(2, () => calls++);
        fx.StepUntil(() => fx.Web.Requests.Count == 2);
        fx.Step(30);

        // The file is missing on the server: the update is abandoned here, and the next start still sees the change.
        Assert.Equal(0, calls);
        Assert.Equal("english", StoredSettings.GetString(ForceFileList.Updated_Language_Key));

        // The file is now available, and the loop leaves up to 40 simulated seconds for the
        // running update to try again.
        fx.MapFiles(fx.Web, "http://cdn/a/{0}/", ("chinese/t.lgbytes", 2, 100, 0));
        for (var i = 0; i < 40 && calls == 0; i++)
        {
            fx.Step(10, 0.1);
        }

        Assert.Equal(1, calls);
        Assert.Equal("chinese", StoredSettings.GetString(ForceFileList.Updated_Language_Key));
    }

    [Fact]
    public void ARemoteNameWithBracesIsFetchedAndWrittenAsItStands()
    {
        // The version is filled into the prefix only. Formatting the joined address would also
        // treat the braces in the name as placeholders.
        fx.Web.Map(FileListFixture.ForcedListUrl, FileListFixture.List(false, ("x{1}{0}.bytes", 2, 100, 0)));
        fx.MapFiles(fx.Web, "http://cdn/a/{0}/", ("x{1}{0}.bytes", 2, 100, 0));
        var calls = 0;
        FileListFixture.ForcedList().CheckUpdate(1, () => calls++);
        fx.StepUntil(() => calls > 0);

        Assert.StartsWith("http://cdn/a/2/x{1}{0}.bytes?", fx.Web.Requests[1]);
        Assert.True(File.Exists(PathUtil.GetForceABPath("x{1}{0}.bytes")));
    }

    [Fact]
    public void AListThatIsNotAnObjectWithFilesPromptsAtOnce()
    {
        // "files" is an object here instead of an array. The list is not asked for again before
        // the prompt.
        fx.Web.Map(FileListFixture.ForcedListUrl, "{\"files\":{}}"u8.ToArray());
        FileListFixture.ForcedList().CheckUpdate(1, null);
        fx.StepUntil(() => fx.Popup.Tips.Count > 0);

        Assert.Single(fx.Web.Requests);
        Assert.Equal(["NET"], fx.Popup.Tips);
    }

    private static JsonDoc Book(params (string Key, string Md5)[] entries)
    {
        var doc = new JsonDocObject();
        foreach (var (key, md5) in entries)
        {
            var value = new JsonDocObject();
            value["md5"] = md5;
            doc[key] = value;
        }

        return doc;
    }

    /// <summary>Lets held files arrive one at a time until <paramref name="written"/> are in the force folder.</summary>
    private void Deliver(int written)
    {
        // Counts only the top level of the folder, which is enough because the names used have no
        // language folder. The exact check after the loop also catches too many files.
        for (var i = 0; i < 200 && Directory.GetFiles(PathUtil.abforcepath).Length < written; i++)
        {
            fx.Web.Release(1);
            fx.Step(2);
        }

        Assert.Equal(written, Directory.GetFiles(PathUtil.abforcepath).Length);
    }

    private static JsonDoc Record(params (string Key, string Md5)[] entries)
    {
        var doc = new JsonDocObject();
        foreach (var (key, md5) in entries)
        {
            doc[key] = md5;
        }

        return doc;
    }

    /// <summary>
    /// Returns 0 for a missing record as well as an empty one, so a test that needs the difference
    /// checks for the file itself.
    /// </summary>
    private static int Recorded() => File.Exists(PathUtil.ForceFileTmpLoadedPath) ? JsonBinary.LoadFromFile(PathUtil.ForceFileTmpLoadedPath).Count : 0;
}
