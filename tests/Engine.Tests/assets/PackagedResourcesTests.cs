/*
 * Checks how loose files in the packaged resources folder are found by path without extension,
 * refused or released. The constructor fills that folder before each test. A file that is not
 * found and a refused path both give null; only the refusal logs an error.
 */
namespace Engine.Tests.Assets;

public sealed class PackagedResourcesTests : IDisposable
{
    private readonly HeadlessSession session = HeadlessSession.Start();

    /// <summary>
    /// The session field is initialized before this body runs, so the folder is asked for only once
    /// a session exists. The two language files share a beginning on purpose, to catch matching by
    /// prefix.
    /// </summary>
    public PackagedResourcesTests()
    {
        var folder = PackagedResources.Folder;
        Directory.CreateDirectory(Path.Combine(folder, "ui"));
        File.WriteAllText(Path.Combine(folder, "language.json"), "{\"default\":\"English\"}");
        File.WriteAllText(Path.Combine(folder, "language.old.json"), "old");
        File.WriteAllBytes(Path.Combine(folder, "buildin_res_list.bytes"), [0, 0, 0, 0]);
        File.WriteAllText(Path.Combine(folder, "ui", "tips.txt"), "tip");
        File.WriteAllText(Path.Combine(folder, "plain"), "no extension");
    }

    public void Dispose() => session.Dispose();

    /// <summary>
    /// Only the last extension is dropped: "language" must find language.json and not
    /// language.old.json, and "lang" finds nothing.
    /// </summary>
    [Theory]
    [InlineData("language", "{\"default\":\"English\"}")]
    [InlineData("language.old", "old")]
    [InlineData("ui/tips", "tip")]
    [InlineData("plain", "no extension")]
    [InlineData("buildin_res_list", "\0\0\0\0")]
    [InlineData("missing", null)]
    [InlineData("ui/missing", null)]
    [InlineData("nofolder/x", null)]
    [InlineData("lang", null)]
    public void TextAssetsAreFoundByPathWithoutExtension(string path, string? expected)
    {
        var asset = PackagedResources.LoadText(path);
        Assert.Equal(expected, asset?.Text);
        if (asset != null)
        {
            // For "ui/tips" the slash is at 2, so the name is the text from 3, "tips". Without a
            // slash, -1 + 1 = 0 keeps the whole path.
            Assert.Equal(path[(path.LastIndexOf('/') + 1)..], asset.Name);
        }

        Assert.Empty(session.Logged(LogKind.Error));
    }

    /// <summary>
    /// The form of the path decides, not where it leads: ui/../language would end inside the folder
    /// and is refused all the same.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../language")]
    [InlineData("ui/../language")]
    [InlineData("/etc/passwd")]
    [InlineData("ui\\tips")]
    [InlineData("ui//tips")]
    [InlineData("./language")]
    [InlineData("lang*")]
    [InlineData("C:x")]
    public void UnsafePathsAreRefused(string path)
    {
        Assert.Null(PackagedResources.LoadText(path));
        Assert.Contains(session.Logged(LogKind.Error), e => e.Contains("refused"));
    }

    [Fact]
    public void UnloadReleasesTheAsset()
    {
        var asset = PackagedResources.Load<TextAsset>("language");
        Assert.True(asset != null);
        PackagedResources.Unload(asset);
        // The variable still holds its reference, so this relies on the asset's own == treating a
        // released asset as null; Assert.Null would fail here.
        Assert.True(asset == null);
        Assert.NotNull(PackagedResources.Load<Asset>("language"));
        // The file loads as a text asset, which satisfies the base type Asset but not Template.
        Assert.Null(PackagedResources.Load<Template>("language"));
    }
}
