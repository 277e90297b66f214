/*
 * Boots the client in this process on a headless session and checks what the game assembly reports
 * once it has taken over. The constructor clears framework state and starts the session, a test
 * builds the sample package and calls Boot, and a few stepped frames carry the hand-over through.
 * Results are read from the launcher and, by reflection, from the static properties of the loaded
 * game. The package, and any forced copy of the game, must be in place before Boot.
 */
using System.Runtime.Loader;
using Base;
using Base.Resource;
using Base.StartUp;
using Engine;

namespace EndToEnd.Tests;

/// <summary>The client's boot scene on the headless backend, over the sample package and the compiled sample game.</summary>
public sealed class ClientBootTests : IDisposable
{
    private readonly HeadlessSession session;

    public ClientBootTests()
    {
        FrameworkReset.All();
        session = HeadlessSession.Start();
    }

    public void Dispose()
    {
        FrameworkReset.All();
        session.Dispose();
    }

    [Fact]
    public void ADebugStartHandsOverToTheSampleGameLoadedFromBytesWithTheBootObject()
    {
        SampleBoot.BuildPackage();

        var launcher = Client.Program.Boot(debugMode: true);
        session.Step(2);

        Assert.Null(launcher.HandOverError);
        var game = HotUpdateApp.gameAss!;
        // An assembly resolved as an ordinary dependency would sit in the default load context, so
        // a different context shows that the client loaded this one itself.
        Assert.NotSame(AssemblyLoadContext.Default, AssemblyLoadContext.GetLoadContext(game));
        Assert.Same(launcher.SceneObject, SampleBoot.Game("BootObject"));
        Assert.Equal(true, SampleBoot.Game("DebugMode"));
        Assert.Equal(1, SampleBoot.Game("InitializeCount"));

        // The game took over: the start-up views are gone, its own status line shows.
        Assert.Null(StartupTip.popupView);
        Assert.Null(SceneObject.Find("loading"));
        var status = session.Host.Ui.Find("StatusWindow/status")!;
        Assert.Equal((string)SampleBoot.Game("Status")!, status.Text);
        Assert.Contains("\"GameLauncher\" (debug start)", status.Text, StringComparison.Ordinal);

        // The hero comes from its template in the bundle "game_hero", with the game's own component reading its fields.
        var hero = Assert.IsType<SceneObject>(SampleBoot.Game("Hero"));
        Assert.Equal("game_hero", hero.Name);
        var card = Assert.Single(hero.Components);
        Assert.Equal("HeroCard", card.GetType().Name);
        Assert.Equal("GameLogic", card.GetType().Assembly.GetName().Name);
        Assert.Equal("Wanderer", card.GetType().GetField("title")!.GetValue(card));

        // The packaged metadata images are the very libraries this process runs.
        var runtime = Assert.IsType<HotUpdateRuntime>(HotUpdateApp.Runtime);
        Assert.Equal(HotUpdateApp.AOTMetaAssemblyNames.Count, runtime.SuppliedMetadata.Count);
    }

    /// <summary>
    /// A null error means the boot must succeed; otherwise the text is the expected start of the
    /// hand-over error.
    /// </summary>
    [Theory]
    [InlineData(false, null)]
    [InlineData(true, HotUpdateApp.UnsignedText)]
    public void AForcedGameCopyLoadsOnlyWithTheSignatureTheBuilderWrote(bool tamper, string? error)
    {
        var zips = Path.Combine(session.Root, "zips");
        SampleBoot.BuildPackage(zips);
        PathUtil.InitPath();
        var forced = PathUtil.GetForceABPath(PathUtil.DllScriptBundleName)!;
        File.Copy(Path.Combine(zips, PathUtil.DllScriptBundleName), forced);
        var signature = File.ReadAllBytes(Path.Combine(zips, PathUtil.DllScriptBundleName + CodeSignature.Suffix));
        if (tamper)
        {
            // Flips the lowest bit of the eleventh byte, so 0x40 would become 0x41: the signature
            // keeps its length but no longer matches.
            signature[10] ^= 1;
        }

        File.WriteAllBytes(forced + CodeSignature.Suffix, signature);

        var launcher = Client.Program.Boot(debugMode: true);
        session.Step();

        if (error == null)
        {
            Assert.Null(launcher.HandOverError);
            Assert.Equal(1, SampleBoot.Game("InitializeCount"));
        }
        else
        {
            Assert.StartsWith(error, launcher.HandOverError, StringComparison.Ordinal);
            // The package folder still holds a game of its own, so null also shows that a refused
            // forced copy does not fall back to it.
            Assert.Null(HotUpdateApp.gameAss);
        }
    }
}
