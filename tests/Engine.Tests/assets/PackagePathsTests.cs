/*
 * Pins how package paths are built for each platform kind and resolved back to plain folder paths.
 * Fixed strings cover the resolving, and a real bundle is then opened through each form.
 * Platform.Kind is static, so setting it affects every later path lookup in the test.
 */
namespace Engine.Tests.Assets;

public sealed class PackagePathsTests : IDisposable
{
    private readonly HeadlessSession session = HeadlessSession.Start();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// The URL prefix is dropped and "!assets" or "!/assets" becomes "/assets". A path with neither
    /// passes through unchanged, as /data/force/x.9 shows.
    /// </summary>
    [Theory]
    [InlineData("/p/app!assets/x.9", "/p/app/assets/x.9")]
    [InlineData("jar:file:///p/app!/assets/en/x.9", "/p/app/assets/en/x.9")]
    [InlineData("file:///p/app/assets/x.9", "/p/app/assets/x.9")]
    [InlineData("/data/force/x.9", "/data/force/x.9")]
    [InlineData("jar:file:///p/other", "/p/other")]
    public void AndroidFormsResolveToThePackageAssetsFolder(string path, string expected) =>
        Assert.Equal(expected, PackagePaths.Resolve(path));

    [Fact]
    public void BuiltInFormsFollowThePlatformKind()
    {
        var package = Platform.PackageFolder;
        Assert.Equal(package + "/assets/", PackagePaths.BuiltInFolder);
        Assert.Equal("file://" + package + "/assets/", PackagePaths.BuiltInUrl);
        // The properties follow the current kind each time they are read, so no new session is
        // needed.
        Platform.Kind = PlatformKind.Android;
        Assert.Equal(package + "!assets/", PackagePaths.BuiltInFolder);
        Assert.Equal("jar:file://" + package + "!/assets/", PackagePaths.BuiltInUrl);
    }

    [Fact]
    public void BundlesOpenThroughEveryBuiltInForm()
    {
        var folder = Path.Combine(Platform.PackageFolder, "assets");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "c.pack"), new BundleWriter("c.9").AddText("t", "x").ToArray());
        Platform.Kind = PlatformKind.Android;
        foreach (var path in new[] { PackagePaths.BuiltInFolder + "c.pack", PackagePaths.BuiltInUrl + "c.pack", Path.Combine(folder, "c.pack") })
        {
            var bundle = Bundle.LoadFromFile(path);
            Assert.NotNull(bundle);
            // All three paths lead to the same file, and a bundle that is still loaded cannot be
            // loaded again, so each must go before the next turn.
            bundle.Unload(true);
        }
    }
}
