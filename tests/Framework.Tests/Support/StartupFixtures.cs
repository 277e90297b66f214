using Base.StartUp;
using ContentBuilder;
using Engine;

namespace Framework.Tests;

/// <summary>The sample content's UI packages and loading background in the built-in container, and the prompt texts.</summary>
internal static class StartupFixtures
{
    public static string SampleContent => Path.Combine(PackageBuilderTestsRoot(), "samples", "content");

    /// <summary>Packages "Common", "Loading" and "Game" and the bundle "ui_loadingbg_01" into the built-in container and its list.</summary>
    public static void PackageViews()
    {
        var container = new ContainerBuilder();
        foreach (var (key, bundle) in UiPackageBundles.Build(Path.Combine(SampleContent, UiPackageBundles.FolderName)))
        {
            container.Add(key, bundle);
        }

        foreach (var (key, bundle) in PictureBuilder.Build(Path.Combine(SampleContent, PictureBuilder.FolderName)))
        {
            container.Add(key, bundle);
        }

        ResFixtures.PackagedList(container);
        LanguageConfig.titleStr = "Title";
        LanguageConfig.cancelBtn = "Cancel";
        LanguageConfig.centerBtn = "Centre";
        LanguageConfig.confirmBtn = "Confirm";
    }

    private static string PackageBuilderTestsRoot() => ContentBuilding.PackageBuilderTests.RepositoryRoot();
}
