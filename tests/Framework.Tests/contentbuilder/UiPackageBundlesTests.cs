using System.Text;
using Base.Resource;
using ContentBuilder;
using Engine;

namespace Framework.Tests.ContentBuilding;

/// <summary>The sample UI packages built into the container and read back as the start-up views will use them.</summary>
public sealed class UiPackageBundlesTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();

    public void Dispose() => session.Dispose();

    [Theory]
    [InlineData("Common", "ConfirmWindow", new[] { "closeBtn", "cancelBtn", "confirmBtn", "tipLabel", "centerYes", "txtTitle" })]
    [InlineData("Common", "SelectLanguageWindow", new[] { "closeBtn", "list" })]
    [InlineData("Loading", "LoadingWindow", new[] { "tipTxt", "progressBar", "backBar", "n16", "n17" })]
    public void The_sample_packages_hold_the_components_and_children_the_start_up_views_use(string packageName, string component, string[] children)
    {
        var offsets = PackageBuilder.Build(ContentFolder(), Platform.PackageFolder);
        BibManager.Singleton.Init(Path.Combine(Platform.PackageFolder, PackagePaths.DesktopFolderName, PackageBuilder.ContainerName), offsets);
        var bundle = BibManager.Singleton.LoadBundle(packageName.ToLowerInvariant());
        Assert.NotNull(bundle);
        UiResourceLoader loader = (string name, string extension, Type type, out UiDestroyMethod destroy) =>
        {
            destroy = UiDestroyMethod.None;
            return bundle.LoadAsset(name.ToLowerInvariant());
        };

        var package = UiPackage.AddPackage(packageName, loader);
        var ui = Assert.IsAssignableFrom<UiComponent>(package!.CreateObject(component));

        foreach (var child in children)
        {
            Assert.True(ui.GetChild(child) != null, component + " has no child " + child);
        }

        if (component == "LoadingWindow")
        {
            Assert.Equal(100, Assert.IsType<UiProgressBar>(ui.GetChild("progressBar")).Max);
        }

        if (component == "SelectLanguageWindow")
        {
            var list = Assert.IsType<UiList>(ui.GetChild("list"));
            list.NumItems = 2;
            var item = Assert.IsAssignableFrom<UiComponent>(list.GetChildAt(1));
            Assert.IsAssignableFrom<UiText>(item.GetChild("title"));
            Assert.IsType<UiButton>(item.GetChild("selectBtn"));
        }

        Assert.Empty(session.Engine.Logged(LogKind.Error));
    }

    [Fact]
    public void A_bad_package_source_names_its_file_and_the_fault()
    {
        var folder = Path.Combine(session.Engine.Root, "ui");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Broken.json"), "{\"package\":\"Broken\",\"components\":[{\"name\":\"A\",\"kind\":\"component\",\"widht\":3}]}");

        var ex = Assert.Throws<ArgumentException>(() => UiPackageBundles.Build(folder));

        Assert.Contains("Broken.json", ex.Message);
        Assert.Contains("no property \"widht\"", ex.Message);
    }

    [Fact]
    public void A_package_in_a_file_of_another_name_is_refused()
    {
        var ex = Assert.Throws<ArgumentException>(() => UiPackageBundles.Bundle("Common", Encoding.UTF8.GetBytes("{\"package\":\"Other\",\"components\":[]}"), "Common.json"));

        Assert.Contains("its file must be named Other.json", ex.Message);
    }

    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.sln")))
            {
                return Path.Combine(dir.FullName, "samples", "content");
            }
        }

        throw new InvalidOperationException("no GameClient.sln above " + AppContext.BaseDirectory);
    }
}
