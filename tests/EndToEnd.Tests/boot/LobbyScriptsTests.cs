/*
 * Runs the sample scripts through the interpreter inside the headless client and checks their
 * results from outside. One test boots fully, waits until the lobby board's lines are complete,
 * compares them with the frames the demo game server received, then replaces the lobby to run the
 * scripts a second time. The other skips the boot and loads the script assembly directly from a
 * forced copy, with its signature intact, altered and missing. The game's types are reached by
 * reflection, through the current LobbyScripts object.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using Base;
using Base.Resource;
using Base.StartUp;
using Client;
using DemoServices;
using Engine;
using Engine.Interpreter;

namespace EndToEnd.Tests;

/// <summary>
/// The sample hot-update scripts, interpreted in the headless client against the demo services in this process:
/// the lobby's board shows one line per script sample, the script message goes to the demo game server on loopback
/// and its answer is read by script code, and a downloaded script assembly without a valid signature is refused.
/// </summary>
public sealed class LobbyScriptsTests : IClassFixture<BuiltSamplePackage>, IDisposable
{
    private readonly HeadlessSession session;
    private readonly DemoServicesStart demo;
    private readonly BuiltSamplePackage package;
    public LobbyScriptsTests(BuiltSamplePackage package)
    {
        this.package = package;
        FrameworkReset.All();
        session = HeadlessSession.Start();
        Platform.PackageFolder = package.Folder;
        AndroidStandIn.Install();
        demo = DemoServicesStart.Apply(null, _ => { }) ?? throw new InvalidOperationException("the demo services did not start");
        // Stored before any boot so that the start does not stop at the language picker.
        StoredSettings.SetString(LanguageConfig.StoredKey, "english");
    }

    public void Dispose()
    {
        FrameworkReset.All();
        demo.Dispose();
        session.Dispose();
    }

    [Fact]
    public void The_scripts_run_interpreted_and_the_lobby_board_shows_each_result()
    {
        // A concurrent queue, since the server may raise its event on another thread while the
        // test reads. It is subscribed before Boot so that no frame is missed.
        var frames = new ConcurrentQueue<ClientFrame>();
        demo.Services.Game.FrameReceived += frames.Enqueue;
        Client.Program.Boot(debugMode: false);
        // Waits for marks of the finished text where a line may change as its sample goes on: a
        // quote for the answer, "ended" for the routine, "=" for the sum. The exact comparison
        // below would otherwise depend on timing.
        RunUntil(() => Line(6).Length > 0 && Line(1).Contains('"') && Line(2).Contains("ended", StringComparison.Ordinal) && Line(4).Contains('=') && Line(3).Length > 0, "every script line");

        Assert.Equal(
            [
                "widget: LobbyBoard from its layout, 7 lines",
                "message: 1010 \"answered: hello\" 42",
                "routine: counted 3 2 1 and ended",
                "component: created 1x, started, found",
                "async: 2 frames awaited, 20 + 22 = 42",
                "pool: Bo got Ann's card back, set up 2x",
                "sort: Cy 30 Ann 20 Bo 10",
            ],
            Lines());
        Assert.Equal(string.Empty, Scripts<string>("Failure"));

        // The question went to the demo game server over loopback with the script's body.
        var question = Assert.Single(frames, f => f.MsgId == DemoMessageIds.ScriptQuestion);
        // The body must be the encoded string followed by four bytes that, read high byte first,
        // make 21.
        Assert.Equal(ServerFrames.String("hello").Concat(new byte[] { 0, 0, 0, 21 }), question.Body);

        // The widget and the component are script instances behind their adaptors, run by the interpreter.
        var board = Assert.IsType<ILGComponentAdapter.Adaptor>(Scripts<UiComponent>("Board"));
        // To the host the object is an adaptor; the script's own class is known only to the
        // interpreter, so its name comes from Instance.Type.
        Assert.Equal("GameScripts.LobbyBoard", board.Instance.Type.FullName);
        // Searches the whole scene, so a second adaptor on any object would fail the test too.
        var link = Assert.Single(Scene.Roots().SelectMany(Descendants).SelectMany(o => o.Components).OfType<ILBehaviourAdapter.Adaptor>());
        Assert.Equal("GameScripts.ScriptLink", link.Instance.Type.FullName);
        Assert.Equal(1, link.Instance.GetField("Created"));

        // A new lobby runs the scripts again in the same domain, bound once; the script channel connects again.
        var domain = Static<ScriptDomain>("Domain");
        var lobby = Scene.Roots().Single(o => o.Name == "lobby");
        SceneObject.DestroyNow(lobby);
        // With Current null, Lines returns seven nulls, so the wait below cannot be met by text
        // left over from the first lobby.
        Assert.Null(HotUpdateApp.gameAss!.GetType("LobbyScripts")!.GetProperty("Current")!.GetValue(null));
        new SceneObject("lobby").AddComponent(HotUpdateApp.gameAss!.GetType("Lobby")!);
        RunUntil(() => Line(1).Contains('"') && Line(4).Contains('='), "the scripts in the second lobby");
        Assert.Same(domain, Static<ScriptDomain>("Domain"));
        Assert.Equal("message: 1010 \"answered: hello\" 42", Line(1));
        // The queue was not emptied in between, so two means one question from each lobby.
        Assert.Equal(2, frames.Count(f => f.MsgId == DemoMessageIds.ScriptQuestion));
        // Covers both lobbies: a second binding would log a second line.
        Assert.Single(session.Logged(LogKind.Log), l => l.StartsWith("Binding Wrap time > ", StringComparison.Ordinal));
    }

    /// <summary>
    /// For static properties, which need no running scripts object; Scripts reads those of the
    /// current instance.
    /// </summary>
    private static T Static<T>(string property) =>
        (T)HotUpdateApp.gameAss!.GetType("LobbyScripts")!.GetProperty(property, BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;

    [Fact]
    public void A_forced_update_copy_of_the_scripts_loads_with_its_signature_and_is_refused_without_a_valid_one()
    {
        // The builder's zipped copy and its signature, made with this package's key, as the forced update lays them down.
        var root = SampleBoot.RepositoryRoot();
        var other = Path.Combine(Path.GetTempPath(), "gameclient-scriptzips-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A second build into a folder of its own, signed with the fixture's key because the
            // client runs on the fixture's package. No game project is passed, as just the script
            // files are used.
            ContentBuilder.PackageBuilder.Build(
                Path.Combine(root, "samples", "content"),
                Path.Combine(other, "package"),
                zipFolder: Path.Combine(other, "zips"),
                signingKeyFile: package.Folder + ContentBuilder.SigningKey.DefaultSuffix,
                scriptProject: Path.Combine(root, "samples", "GameScripts", "GameScripts.csproj"));
            // Without a Boot, the test itself has to set up the channel and the local
            // configuration before it asks for the forced path.
            ChannelManager.Init();
            LocalConfig.Singleton.Init();
            var copy = PathUtil.GetForceABPath(ScriptAssemblyFile.Name)!;
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(Path.Combine(other, "zips", ScriptAssemblyFile.Name), copy);
            File.Copy(Path.Combine(other, "zips", ScriptAssemblyFile.Name + CodeSignature.Suffix), copy + CodeSignature.Suffix);
            var packaged = ContentBuilder.GameAssemblyBuilder.Build(Path.Combine(root, "samples", "GameScripts", "GameScripts.csproj"));
            // Compares byte for byte with a fresh compile, so it relies on the same project
            // compiling to the same bytes each time.
            Assert.Equal(packaged, ScriptAssemblyFile.Load());

            var signature = File.ReadAllBytes(copy + CodeSignature.Suffix);
            // Flips one bit of the sixth byte, 0x01 becoming 0x41 for example, so the file is
            // present and of full length but does not match.
            signature[5] ^= 0x40;
            File.WriteAllBytes(copy + CodeSignature.Suffix, signature);
            // The fixture's package holds the scripts as well, so the exception shows that a
            // refused forced copy is not passed over in favour of the packaged one.
            var refused = Assert.Throws<InvalidOperationException>(() => ScriptAssemblyFile.Load());
            Assert.Equal("script assembly refused, its signature is missing or does not match: " + copy, refused.Message);

            File.Delete(copy + CodeSignature.Suffix);
            Assert.Throws<InvalidOperationException>(() => ScriptAssemblyFile.Load());
        }
        finally
        {
            Directory.Delete(other, true);
        }
    }

    /// <summary>
    /// Yields the root itself and then each child's subtree, depth first: a root with children a
    /// and c, where a holds b, gives root, a, b, c.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject root)
    {
        yield return root;
        foreach (var child in root.Transform.Children)
        {
            foreach (var d in Descendants(child.SceneObject))
            {
                yield return d;
            }
        }
    }

    private static T Scripts<T>(string property)
    {
        var type = HotUpdateApp.gameAss!.GetType("LobbyScripts")!;
        var scripts = type.GetProperty("Current", BindingFlags.Public | BindingFlags.Static)!.GetValue(null)
            ?? throw new InvalidOperationException("no lobby scripts run");
        return (T)type.GetProperty(property)!.GetValue(scripts)!;
    }

    /// <summary>
    /// Seven nulls, the number of lines on the board, stand in until the scripts run, so Line can
    /// index 0 to 6 from the first frame.
    /// </summary>
    private static string[] Lines() =>
        HotUpdateApp.gameAss?.GetType("LobbyScripts")?.GetProperty("Current")?.GetValue(null) == null ? new string[7] : Scripts<string[]>("Lines");

    private static string Line(int index) => Lines()[index] ?? string.Empty;

    /// <summary>Runs frames (each 1/60 s of engine time) while the services answer, until the condition holds; fails after 60 real seconds.</summary>
    private void RunUntil(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            // The board's lines go into the failure text, which shows which script sample was
            // still unfinished.
            Assert.True(
                watch.Elapsed < TimeSpan.FromSeconds(60),
                "no " + what + " within 60 s; lines: " + string.Join(" | ", Lines()) + "; errors: " + string.Join(" | ", session.Logged(LogKind.Error).TakeLast(5)));
            session.Step(1, 1.0 / 60.0);
            Thread.Sleep(1);
        }
    }
}
