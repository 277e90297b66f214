/*
 * Checks the Debuger logging facade against the simulated engine: when it is on, what it queues,
 * what it echoes to the engine log and what it saves to disk. A line goes through Log, Wrn or Err
 * into the pending list, transferPending moves it to the kept list, and saveLogToDisk writes the
 * kept lines. The facade also listens to the engine's own messages through OnSystemLog, so several
 * tests check that its echoes do not come back as new lines. The state is static, so a fresh
 * FrameworkSession is started for every test and disposed after it.
 */
using System.Text.RegularExpressions;
using Base;
using Engine;

namespace Framework.Tests.Core.Log;

public sealed class DebugerFacadeTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();

    /// <summary>
    /// With this hook in place, a line the facade echoes to the engine can return through
    /// OnSystemLog. The echo tests rely on that loop being closed.
    /// </summary>
    public DebugerFacadeTests() => EngineLog.MessageReceived += Debuger.OnSystemLog;

    public void Dispose() => session.Dispose();

    private List<(LogKind Kind, string Text)> EngineLines => session.Engine.Log;

    /// <summary>
    /// Enabled has to be set first, because SetWorking on a disabled facade stores no setting and
    /// makes no console.
    /// </summary>
    private static void Working()
    {
        Debuger.Enabled = true;
        Debuger.SetWorking();
    }

    /// <summary>
    /// A null item is written as "Null", and items are joined without spaces. The lone null is
    /// wrapped in an array so that it arrives as one null item and not as a null item list.
    /// </summary>
    public static TheoryData<object?[], string> JoinCases => new()
    {
        { new object?[] { 1, null, "x" }, "1,Null,x" },
        { Array.Empty<object?>(), "" },
        { new object?[] { null }, "Null" },
        { new object?[] { "a", 2.5, true }, "a,2.5,True" },
    };

    [Theory]
    [MemberData(nameof(JoinCases))]
    public void ItemsAreJoinedWithCommasAndNull(object?[] items, string expected)
    {
        Working();
        Debuger.Log(items);
        // The newest pending line is read. For the empty array it must be an empty text, so a call
        // without items still queues a line.
        Assert.Equal(expected, Debuger.PendingTexts()[^1]);
    }

    [Fact]
    public void WhileOffLogAndWrnDoNothingAndErrGoesToTheEngineOnce()
    {
        // The item counts its ToString calls. Zero calls after Log and Wrn prove that they return
        // before joining their items, so logging that is off costs no formatting.
        var item = new CountingItem();
        Debuger.Log(item);
        Debuger.Wrn(item);
        Assert.Equal(0, item.Calls);
        Assert.Empty(Debuger.PendingTexts());
        Assert.False(Debuger.IsWorking());

        Debuger.Err("bad", 1);
        Assert.Empty(Debuger.PendingTexts());
        // Err still reaches the engine while the facade is off, but leaves nothing pending. The
        // prefix match allows for text after the joined items.
        Assert.Single(EngineLines, l => l.Kind == LogKind.Error && l.Text.StartsWith("bad,1"));
    }

    [Fact]
    public void DisabledFacadeStoresNothingOnSetWorking()
    {
        Debuger.Enabled = false;
        Debuger.SetWorking();
        Assert.False(Debuger.IsWorking());
        Assert.False(StoredSettings.HasKey("Debuger_doDebug"));
        Assert.Null(SceneObject.Find("Wyn_Debuger"));
    }

    [Fact]
    public void SetWorkingMakesTheKeptConsoleAndStoresTheSetting()
    {
        Working();
        var console = SceneObject.Find("Wyn_Debuger");
        Assert.NotNull(console);
        Assert.True(console!.IsKeptAcrossScenes);
        Assert.NotNull(console.GetComponent<Debuger>());
        Assert.Equal(1, StoredSettings.GetInt("Debuger_doDebug"));
        Assert.True(Debuger.IsWorking());
    }

    [Fact]
    public void StoredSettingMakesLoggingWorkWhenTheConsoleIsMade()
    {
        // The setting must be stored before the facade is enabled, since it is read when the
        // console is made. No SetWorking call is needed then.
        StoredSettings.SetInt("Debuger_doDebug", 1);
        Debuger.Enabled = true;
        Assert.True(Debuger.IsWorking());
        Debuger.Log("x");
        Assert.Equal(new[] { "x" }, Debuger.PendingTexts());
        // Logging switched on by the stored setting queues the line without echoing it to the
        // engine, unlike after SetWorking, where the echo is expected.
        Assert.DoesNotContain(EngineLines, l => l.Text == "x");
    }

    [Fact]
    public void AnEngineLineLoggedWhileTheConsoleIsMadeMakesNoSecondConsole()
    {
        // Turning the facade on and off again leaves no console, so the one counted at the end is
        // made by the last enable, while the settings file is damaged.
        Working();
        Debuger.Enabled = false;

        // Reading the damaged settings file logs a warning, which the hook feeds back while the console is being made.
        File.WriteAllText(Path.Combine(Platform.DataFolder, StoredSettings.FileName), "{ not json");
        // The reset comes after the write so that the next read of a setting goes to the damaged
        // file and logs the warning.
        StoredSettings.ResetForTests();
        Debuger.Enabled = true;

        Assert.Contains(EngineLines, l => l.Kind == LogKind.Warning && l.Text.Contains("damaged"));
        Assert.Single(Scene.AllObjects, o => o != null && o.Name == "Wyn_Debuger");
    }

    /// <summary>
    /// The link runs both ways: disabling removes the console object, and destroying that object
    /// from outside turns Enabled off.
    /// </summary>
    [Fact]
    public void DisablingDestroysTheConsoleAndDestroyingItDisablesTheFacade()
    {
        Working();
        Debuger.Enabled = false;
        Assert.Null(SceneObject.Find("Wyn_Debuger"));
        Debuger.Log("dropped");
        Assert.Empty(Debuger.PendingTexts());

        Debuger.Enabled = true;
        var console = SceneObject.Find("Wyn_Debuger");
        Assert.NotNull(console);
        SceneObject.DestroyNow(console);
        Assert.False(Debuger.Enabled);
    }

    [Fact]
    public void DuplicateTestComparesTextOnlyAcrossPendingAndKeptLines()
    {
        Working();
        Debuger.Wrn("same");
        Debuger.Wrn("same");
        // The repeated text is queued once, yet both calls are echoed to the engine: the duplicate
        // test guards the queue and not the echo.
        Assert.Equal(new[] { "same" }, Debuger.PendingTexts());
        Assert.Equal(2, EngineLines.Count(l => l.Kind == LogKind.Warning && l.Text == "same"));

        // A different level does not make the line new, because the text alone is compared.
        Debuger.Err("same");
        Assert.Single(Debuger.PendingTexts());

        // After the transfer the pending list is empty, but the text now sits among the kept lines
        // and still blocks a repeat. Once clearKept has run, the same text is accepted again.
        Debuger.transferPending();
        Debuger.Log("same");
        Assert.Empty(Debuger.PendingTexts());
        Debuger.clearKept();
        Debuger.Log("same");
        Assert.Equal(new[] { "same" }, Debuger.PendingTexts());
    }

    [Fact]
    public void EngineMessagesComeInWithoutEcho()
    {
        Working();
        var before = EngineLines.Count;
        // An exception adds its stack trace as a line of its own, while the plain error drops its
        // trace. Four messages therefore give five pending lines.
        Debuger.OnSystemLog("NullReferenceException: boom", "at A.B()", LogKind.Exception);
        Debuger.OnSystemLog("careful", "", LogKind.Warning);
        Debuger.OnSystemLog("plain error", "at C.D()", LogKind.Error);
        Debuger.OnSystemLog("info", "", LogKind.Log);

        Assert.Equal(new[] { "NullReferenceException: boom", "at A.B()", "careful", "plain error", "info" }, Debuger.PendingTexts());
        // An unchanged count shows that lines coming from the engine are not written back to it,
        // which would start a loop.
        Assert.Equal(before, EngineLines.Count);
    }

    [Fact]
    public void EchoedLinesAreNotFedBackThroughTheHook()
    {
        Working();
        Debuger.Log("once");
        Debuger.Err("err once");
        Assert.Equal(new[] { "once", "err once" }, Debuger.PendingTexts());
        Assert.Single(EngineLines, l => l.Text == "once");
    }

    /// <summary>
    /// ToString of the item logs to the engine in the middle of the join. That inner line stays in
    /// the engine log but must not be queued, so the echo guard has to cover the joining as well as
    /// the echo itself.
    /// </summary>
    [Fact]
    public void AnItemThatLogsWhileItIsJoinedIsNotTakenInThroughTheHook()
    {
        Working();
        Debuger.Log(new LoggingItem());
        Debuger.Wrn(new LoggingItem());
        // The second "item" is the duplicate of the first and is dropped.
        Assert.Equal(new[] { "item" }, Debuger.PendingTexts());
        Assert.Contains(EngineLines, l => l.Text == "said while joined");
    }

    [Fact]
    public void WithTheFacadeOffEngineMessagesAreDropped()
    {
        EngineLog.Error("engine error");
        Assert.Empty(Debuger.PendingTexts());
        Assert.Single(EngineLines, l => l.Text.StartsWith("engine error"));
    }

    [Fact]
    public void TheEchoGuardIsPerThread()
    {
        Working();
        // The sink runs during the echo of "main line" and waits there for another thread to log.
        // A guard shared by all threads would drop "other thread".
        EngineLog.Sink = (kind, text) =>
        {
            // The lock covers just the add and is released before the wait. Held longer, it would
            // block the other thread's own sink call until the ten seconds ran out.
            lock (EngineLines)
            {
                EngineLines.Add((kind, text));
            }

            if (text == "main line")
            {
                Task.Run(() => EngineLog.Warning("other thread")).Wait(TimeSpan.FromSeconds(10));
            }
        };

        Debuger.Log("main line");
        // "other thread" comes first because "main line" is echoed before it is queued.
        Assert.Equal(new[] { "other thread", "main line" }, Debuger.PendingTexts());
    }

    [Fact]
    public void LinesFromManyThreadsArriveExactlyOnce()
    {
        Working();
        // The empty sink discards the echoes, so the threads exercise the facade's own lists.
        EngineLog.Sink = (_, _) => { };
        const int threads = 8, each = 110; // stays under the kept-line limit, so no line is trimmed
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < each; i++)
            {
                if (i % 3 == 0)
                {
                    Debuger.Err("t" + t + "-" + i);
                }
                else
                {
                    Debuger.Log("t" + t + "-" + i);
                }
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        // These transfers run while the workers are still logging, so lines move between the two
        // lists under load.
        for (var i = 0; i < 50; i++)
        {
            Debuger.transferPending();
        }

        workers.ForEach(w => Assert.True(w.Join(TimeSpan.FromSeconds(30))));
        // Both lists are read after all workers have ended, as a line may have stopped in either.
        // The total of 8 * 110 = 880 shows that none was lost, and 880 distinct texts show that
        // none was doubled.
        var all = Debuger.KeptLines().Select(l => l.msg).Concat(Debuger.PendingTexts()).ToList();
        Assert.Equal(threads * each, all.Count);
        Assert.Equal(threads * each, all.Distinct().Count());
    }

    [Fact]
    public void PendingLinesAreBoundedKeepingTheNewest()
    {
        Working();
        EngineLog.Sink = (_, _) => { };
        // The numbers 0 to maxPendingLines + 99 are logged, 100 more than fit. The oldest, 0 to
        // 99, are dropped, so "100" becomes the first line left.
        for (var i = 0; i < Debuger.maxPendingLines + 100; i++)
        {
            Debuger.Log(i);
        }

        var pending = Debuger.PendingTexts();
        Assert.Equal(Debuger.maxPendingLines, pending.Count);
        Assert.Equal("100", pending[0]);
        Assert.Equal((Debuger.maxPendingLines + 99).ToString(), pending[^1]);
    }

    [Theory]
    [InlineData(PlatformKind.Desktop)]
    [InlineData(PlatformKind.Android)]
    public void SaveWritesTheKeptLinesWithTheirLevels(PlatformKind kind)
    {
        Platform.Kind = kind;
        Platform.Identifier = "com.test.app";
        Working();
        Debuger.Log("info line");
        Debuger.Wrn("warn line");
        Debuger.Err("错误");
        // Saving writes kept lines, so the pending ones have to be moved over first.
        Debuger.transferPending();

        Debuger.Instance!.saveLogToDisk();

        // Android saves into the data folder, the desktop into the application's own data path.
        var folder = kind == PlatformKind.Android ? Platform.DataFolder : Platform.OwnDataPath;
        var file = Assert.Single(Directory.GetFiles(folder, "log*.txt"));
        Assert.Matches(new Regex(@"^log\d+\.txt$"), Path.GetFileName(file));
        var text = File.ReadAllText(file);
        var lines = text.Split('\n');
        // The header is the identifier, a second line not checked here, and a blank line. The log
        // lines follow, each with its level in front.
        Assert.Equal("com.test.app", lines[0]);
        Assert.Equal("", lines[2]);
        Assert.EndsWith("log:>info line\nwarning:>warn line\nerror:>错误\n", text);
        // The save reports its path through the facade itself, so the message is the newest
        // pending line and is not part of the saved file.
        Assert.Equal("日志已保存到>" + folder + "/" + Path.GetFileName(file), Debuger.PendingTexts()[^1]);
    }

    [Fact]
    public void SaveWithNoKeptLinesWritesOnlyTheHeader()
    {
        Working();
        Debuger.Instance!.saveLogToDisk();
        var file = Assert.Single(Directory.GetFiles(Platform.OwnDataPath, "log*.txt"));
        var text = File.ReadAllText(file);
        Assert.StartsWith(Platform.Identifier + "\n", text);
        Assert.EndsWith("\n\n", text);
        // Three line breaks are the identifier line, the second header line and the blank one,
        // with nothing after them.
        Assert.Equal(3, text.Count(c => c == '\n'));
    }

    private sealed class LoggingItem
    {
        public override string ToString()
        {
            EngineLog.Info("said while joined");
            return "item";
        }
    }

    private sealed class CountingItem
    {
        public int Calls { get; private set; }

        public override string ToString()
        {
            Calls++;
            return "item";
        }
    }
}
