using Base;
using Base.Resource;
using Base.StartUp;
using ContentBuilder;
using Engine;

namespace Framework.Tests.ContentBuilding;

/// <summary>What the content builder adds for start-up: the signing key, the background picture, tables, scripts and metadata assets.</summary>
public sealed class StartupContentTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();

    public void Dispose() => session.Dispose();

    private static string Content => Path.Combine(PackageBuilderTests.RepositoryRoot(), "samples", "content");

    [Fact]
    public void TheSigningKeyIsMadeOnceBesideThePackageAndItsPublicHalfIsABuildSetting()
    {
        var keyFile = SigningKey.DefaultFile(Platform.PackageFolder);
        Assert.False(File.Exists(keyFile));

        PackageBuilder.Build(Content, Platform.PackageFolder);
        var first = File.ReadAllText(keyFile);
        PackageBuilder.Build(Content, Platform.PackageFolder);

        Assert.Equal(first, File.ReadAllText(keyFile));
        Assert.False(keyFile.StartsWith(Path.GetFullPath(Platform.PackageFolder) + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(Platform.PackageFolder, "*.pem", SearchOption.AllDirectories));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        }

        LocalConfig.Singleton.Init();
        using var key = SigningKey.LoadOrCreate(keyFile);
        Assert.Equal(CodeSignature.PublicKeyText(key), LocalConfig.Singleton.GetSetting(CodeSignature.KeySetting));
        Assert.NotEqual(string.Empty, LocalConfig.Singleton.GetSetting("timestamp"));
    }

    [Theory]
    [InlineData("not a key")]
    [InlineData("-----BEGIN EC PRIVATE KEY-----\nAAAA\n-----END EC PRIVATE KEY-----\n")]
    [InlineData("public")]
    [InlineData("p384")]
    public void AKeyFileThatIsNoP256PrivateKeyStopsTheBuild(string text)
    {
        var keyFile = Path.Combine(session.Engine.Root, "key.pem");
        using (var other = System.Security.Cryptography.ECDsa.Create(text == "p384" ? System.Security.Cryptography.ECCurve.NamedCurves.nistP384 : System.Security.Cryptography.ECCurve.NamedCurves.nistP256))
        {
            text = text switch
            {
                "public" => other.ExportSubjectPublicKeyInfoPem(),
                "p384" => other.ExportECPrivateKeyPem(),
                _ => text,
            };
        }

        File.WriteAllText(keyFile, text);

        Assert.Throws<InvalidDataException>(() => PackageBuilder.Build(Content, Platform.PackageFolder, signingKeyFile: keyFile));
    }

    [Fact]
    public void TheBackgroundTablesScriptsAndMetadataAssetsAreServed()
    {
        session.AddRoutineManager();
        PackageBuilder.Build(Content, Platform.PackageFolder);

        var background = ResManager.Singleton.LoadObjSync<Texture>("ui_loadingbg_01");
        Assert.NotNull(background);
        Assert.Equal((1024, 576), (background!.Width, background.Height));

        ConfigManager.Singleton.LoadBeans(false);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Content, "tables", "hero.json")), ConfigManager.Singleton.GetData("hero"));

        LuaManager.Singleton.LoadScripts();
        var path = "scripts/main.lua.txt";
        Assert.Equal(File.ReadAllBytes(Path.Combine(Content, "scripts", "main.lua.txt")), LuaManager.Singleton.GetLuaBytes(ref path));

        var runtime = new HotUpdateRuntime();
        HotUpdateApp.Runtime = runtime;
        HotUpdateApp.LoadMetadataForAOTAssembly();
        Assert.Equal(HotUpdateApp.AOTMetaAssemblyNames.Count, runtime.SuppliedMetadata.Count);
        Assert.Empty(session.Engine.Logged(LogKind.Warning));
    }

    [Fact]
    public void ThePictureIsTheSameEveryBuildAndAShapelessDescriptionIsRefused()
    {
        var folder = Path.Combine(Content, PictureBuilder.FolderName);
        Assert.Equal(PictureBuilder.Build(folder)[0].Bundle, PictureBuilder.Build(folder)[0].Bundle);

        var bad = Path.Combine(session.Engine.Root, "pictures");
        ResFixtures.WriteFile(Path.Combine(bad, "x.json"), System.Text.Encoding.UTF8.GetBytes("{\"width\": 0, \"height\": 10}"));
        Assert.Throws<InvalidDataException>(() => PictureBuilder.Build(bad));
    }
}
