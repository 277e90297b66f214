using System.Text;
using Base.Resource;
using ContentBuilder;
using Engine;

namespace Framework.Tests.StartUp;

public sealed class LuaManagerTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly CodeSigning signing = new();

    public void Dispose()
    {
        signing.Dispose();
        session.Dispose();
    }

    [Theory]
    [InlineData("signed", "forced main")]
    [InlineData("unsigned", "packaged main")]
    [InlineData("tampered", "packaged main")]
    public void OnlyASignedForcedScriptReplacesThePackagedOne(string signature, string expected)
    {
        PackageScripts(("main.lua", "packaged main"), ("util.lua", "packaged util"));
        var forced = Encoding.UTF8.GetBytes("forced main");
        signing.WriteForced("main.lua" + PathUtil.UpdateLuaSuffix, forced, signature != "unsigned", signature == "tampered" ? Encoding.UTF8.GetBytes("other") : null);
        ResFixtures.LogWorking();

        LuaManager.Singleton.LoadScripts();

        var path = "scripts/main.lua.txt";
        Assert.Equal(expected, Text(LuaManager.Singleton.GetLuaBytes(ref path)));
        path = "util.lua.txt";
        Assert.Equal("packaged util", Text(LuaManager.Singleton.GetLuaBytes(ref path)));
        Assert.Equal(signature != "signed", session.Engine.Logged(LogKind.Error).Exists(e => e.Contains(LuaManager.UnsignedScriptText + "main.lua", StringComparison.Ordinal)));
    }

    [Fact]
    public void WithoutThePackagedBundleTheErrorIsLoggedAndNoOverlayIsApplied()
    {
        signing.WriteForced("main.lua" + PathUtil.UpdateLuaSuffix, Encoding.UTF8.GetBytes("forced"));
        ResFixtures.LogWorking();

        LuaManager.Singleton.LoadScripts();

        var path = "main.lua.txt";
        Assert.Null(LuaManager.Singleton.GetLuaBytes(ref path));
        Assert.Contains(session.Engine.Logged(LogKind.Error), e => e.Contains(LuaManager.NoScriptsText, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("ui/main.lua.txt", "main.lua")]
    [InlineData("main.lua", "main")]
    [InlineData("a/b/c", "c")]
    public void AScriptIsFoundByTheFileNameWithoutItsLastExtension(string path, string name)
    {
        PackageScripts((name, "found"));
        LuaManager.Singleton.LoadScripts();

        Assert.Equal("found", Text(LuaManager.Singleton.GetLuaBytes(ref path)));
    }

    [Fact]
    public void LoadScriptsStartsAfresh()
    {
        PackageScripts(("a", "1"));
        LuaManager.Singleton.LoadScripts();
        PackageScripts(("b", "2"));

        LuaManager.Singleton.LoadScripts();

        var a = "a";
        var b = "b";
        Assert.Null(LuaManager.Singleton.GetLuaBytes(ref a));
        Assert.Equal("2", Text(LuaManager.Singleton.GetLuaBytes(ref b)));
    }

    private static string? Text(byte[]? bytes) => bytes == null ? null : Encoding.UTF8.GetString(bytes);

    private static void PackageScripts(params (string Name, string Text)[] scripts)
    {
        var writer = new BundleWriter(PathUtil.LuaScriptsBundleName);
        foreach (var (name, text) in scripts)
        {
            writer.AddText(name, text);
        }

        ResFixtures.WriteFile(Path.Combine(Platform.PackageFolder, PackagePaths.DesktopFolderName, PathUtil.LuaScriptsBundleName), writer.ToArray());
    }
}
