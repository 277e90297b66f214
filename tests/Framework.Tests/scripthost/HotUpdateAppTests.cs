using System.Text;
using Base;
using Base.Resource;
using ContentBuilder;
using Engine;

namespace Framework.Tests.ScriptHost;

public sealed class HotUpdateAppTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly CodeSigning signing = new();
    private readonly RecordingRuntime runtime = new();

    public HotUpdateAppTests()
    {
        HotUpdateApp.Runtime = runtime;
        WriteMetadataAssets();
    }

    public void Dispose()
    {
        signing.Dispose();
        session.Dispose();
    }

    public static TheoryData<string[], bool, string> Sources => new()
    {
        { ["data"], false, "data" },
        { ["review"], true, "review" },
        { ["forced"], false, "forced" },
        { ["packaged"], false, "packaged" },
        { ["data", "review", "forced", "packaged"], true, "data" },
        { ["review", "forced", "packaged"], true, "review" },
        { ["forced", "packaged"], false, "forced" },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void TheFirstSourceThatHasTheAssemblyIsLoaded(string[] present, bool review, string loaded)
    {
        var container = new ContainerBuilder();
        if (present.Contains("packaged"))
        {
            container.Add(PathUtil.DllScriptBundleName, ByteFiles.Bundle(PathUtil.DllScriptBundleName, Bytes("packaged")));
        }

        byte[]? section = null;
        if (present.Contains("review"))
        {
            section = new ReviewSectionBuilder { Assembly = Bytes("review") }.Build(container);
        }

        ResFixtures.PackagedList(container, section);
        if (present.Contains("data"))
        {
            signing.WriteSigned(Platform.DataFolder + HotUpdateApp.DataFileName, Bytes("data"));
        }

        if (present.Contains("forced"))
        {
            signing.WriteForced(PathUtil.DllScriptBundleName, Bytes("forced"));
        }

        ResourceSeams.IsUnderMarkHook = () => review;
        AbcManager.Singleton.Init(review);

        Assert.Equal(0, HotUpdateApp.Run());

        Assert.Equal(loaded, Encoding.UTF8.GetString(Assert.Single(runtime.Assemblies)));
        Assert.Same(typeof(RecordingRuntime).Assembly, HotUpdateApp.gameAss);
        Assert.Equal(loaded == "review", session.Engine.Logged(LogKind.Log).Contains("launchMono from abc"));
    }

    [Fact]
    public void InReviewModeWithASectionAssemblyThePackagedCopyIsNeverRead()
    {
        // A damaged forced copy would be logged the moment the packaged byte file is read.
        var container = new ContainerBuilder();
        var section = new ReviewSectionBuilder { Assembly = Bytes("review") }.Build(container);
        ResFixtures.PackagedList(container, section);
        ResFixtures.WriteFile(PathUtil.GetForceABPath(PathUtil.DllScriptBundleName)!, [1, 2, 3]);
        ResFixtures.LogWorking();
        AbcManager.Singleton.Init(true);

        HotUpdateApp.Run();

        Assert.Equal("review", Encoding.UTF8.GetString(Assert.Single(runtime.Assemblies)));
        Assert.DoesNotContain(session.Engine.Logged(LogKind.Error), e => e.Contains(PathUtil.DamagedForcedCopyText, StringComparison.Ordinal));
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "data", "unsigned" },
        { "data", "tampered" },
        { "data", "other key" },
        { "forced", "unsigned" },
        { "forced", "tampered" },
        { "forced", "other key" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void DownloadedBytesWithoutAValidSignatureAreNotLoaded(string source, string fault)
    {
        var container = new ContainerBuilder();
        container.Add(PathUtil.DllScriptBundleName, ByteFiles.Bundle(PathUtil.DllScriptBundleName, Bytes("packaged")));
        ResFixtures.PackagedList(container);
        var bytes = Bytes(source);
        using var other = new CodeSigning(packageTheKey: false);
        var signer = fault == "other key" ? other : signing;
        var signed = fault == "tampered" ? Bytes(source + "!") : bytes;
        var file = source == "data"
            ? signer.WriteSigned(Platform.DataFolder + HotUpdateApp.DataFileName, bytes, signed)
            : signer.WriteForced(PathUtil.DllScriptBundleName, bytes, fault != "unsigned", signed);
        if (fault == "unsigned" && source == "data")
        {
            File.Delete(file + CodeSignature.Suffix);
        }

        var error = Assert.Throws<InvalidOperationException>(() => HotUpdateApp.Run());

        Assert.Contains(HotUpdateApp.UnsignedText, error.Message, StringComparison.Ordinal);
        Assert.Empty(runtime.Assemblies);
        Assert.Null(HotUpdateApp.gameAss);
    }

    [Fact]
    public void WithoutAKeyInTheBuildSettingsNothingDownloadedIsTrusted()
    {
        CodeSigning.UseBuildKey(string.Empty);
        ResFixtures.PackagedList(new ContainerBuilder());
        signing.WriteSigned(Platform.DataFolder + HotUpdateApp.DataFileName, Bytes("data"));

        Assert.Throws<InvalidOperationException>(() => HotUpdateApp.Run());
        Assert.Empty(runtime.Assemblies);
    }

    [Fact]
    public void ThePackagedCopyIsNotChecked()
    {
        CodeSigning.UseBuildKey(string.Empty);
        var container = new ContainerBuilder();
        container.Add(PathUtil.DllScriptBundleName, ByteFiles.Bundle(PathUtil.DllScriptBundleName, Bytes("packaged")));
        ResFixtures.PackagedList(container);

        HotUpdateApp.Run();

        Assert.Equal("packaged", Encoding.UTF8.GetString(Assert.Single(runtime.Assemblies)));
    }

    [Fact]
    public void NoSourceAtAllFailsWithAClearError()
    {
        ResFixtures.PackagedList(new ContainerBuilder());

        var error = Assert.Throws<InvalidOperationException>(() => HotUpdateApp.Run());

        Assert.Equal(HotUpdateApp.NoAssemblyText, error.Message);
        Assert.Empty(runtime.Calls);
    }

    [Fact]
    public void TheSixMetadataAssetsFollowTheAssemblyInOrderInExactMode()
    {
        PackageAssembly();
        runtime.MetadataResult = MetadataLoadResult.NotExact;

        HotUpdateApp.Run();

        var expected = new List<string> { "assembly" };
        foreach (var name in HotUpdateApp.AOTMetaAssemblyNames)
        {
            expected.Add("metadata " + name);
        }

        Assert.Equal(expected, runtime.Calls);
        Assert.All(runtime.Metadata, m => Assert.Equal(MetadataMode.Exact, m.Mode));

        // A refused image is a warning with its code; the loop goes on.
        var warnings = session.Engine.Logged(LogKind.Warning);
        Assert.Equal(6, warnings.Count(w => w.StartsWith(HotUpdateApp.MetadataRefusedText, StringComparison.Ordinal) && w.EndsWith("NotExact (4)", StringComparison.Ordinal)));
    }

    [Fact]
    public void AMissingMetadataAssetStopsTheLoadAndTheLaterOnesAreNotSupplied()
    {
        PackageAssembly();
        File.Delete(Path.Combine(PackagedResources.Folder, "Code", HotUpdateApp.AOTMetaAssemblyNames[2] + ".bytes"));

        var error = Assert.Throws<InvalidOperationException>(() => HotUpdateApp.Run());

        Assert.Contains(HotUpdateApp.AOTMetaAssemblyNames[2], error.Message, StringComparison.Ordinal);
        Assert.Equal(["assembly", "metadata " + HotUpdateApp.AOTMetaAssemblyNames[0], "metadata " + HotUpdateApp.AOTMetaAssemblyNames[1]], runtime.Calls);
    }

    [Fact]
    public void TheNamesAreTheSixLibrariesInTheirOrder() =>
        Assert.Equal(
            ["System.Private.CoreLib.dll", "System.Runtime.dll", "System.Core.dll", "Engine.dll", "ICSharpCode.SharpZipLib.dll", "System.Threading.Tasks.Dataflow.dll"],
            HotUpdateApp.AOTMetaAssemblyNames);

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    private static void PackageAssembly()
    {
        var container = new ContainerBuilder();
        container.Add(PathUtil.DllScriptBundleName, ByteFiles.Bundle(PathUtil.DllScriptBundleName, Bytes("packaged")));
        ResFixtures.PackagedList(container);
    }

    private static void WriteMetadataAssets()
    {
        foreach (var name in HotUpdateApp.AOTMetaAssemblyNames)
        {
            ResFixtures.WriteFile(Path.Combine(PackagedResources.Folder, "Code", name + ".bytes"), Bytes(name));
        }
    }
}
