/*
 * Checks which source ConfigManager takes a table from: the review section, a forced file or the
 * packaged bundle. Arrange writes the chosen sources to disk and initialises AbcManager, after
 * which the tests load tables and compare their text, which names the source it came from. The
 * manager keeps loaded tables between calls, so the results depend on whether a test clears,
 * reloads or only reapplies overlays.
 */
using System.Text;
using Base.Resource;
using Base.StartUp;
using ContentBuilder;
using Engine;

namespace Framework.Tests.StartUp;

public sealed class ConfigManagerTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly CodeSigning signing = new();

    public void Dispose()
    {
        signing.Dispose();
        session.Dispose();
    }

    /// <summary>
    /// Holds the sources present, the review flag and the expected winner. The row with a section
    /// but no review expects "packaged", since the section counts only under review.
    /// </summary>
    public static TheoryData<string[], bool, string?> Precedence => new()
    {
        { ["packaged"], false, "packaged" },
        { ["forced", "packaged"], false, "forced" },
        { ["section", "forced", "packaged"], true, "section" },
        { ["section", "forced"], true, "section" },
        { ["forced"], false, "forced" },
        { ["section", "packaged"], false, "packaged" },
        { [], false, null },
    };

    [Theory]
    [MemberData(nameof(Precedence))]
    public void TheSectionWinsOverTheForcedTableWhichWinsOverThePackagedOne(string[] present, bool review, string? expected)
    {
        Arrange(present, review);
        var tables = ConfigManager.Singleton;

        Assert.Equal(expected, Text(tables.LoadBean("t")));
        // LoadBean also stores what it found, so GetData returns it without a load of its own.
        Assert.Equal(expected, Text(tables.GetData("t")));

        // A full load stops without the packaged tables, overlays included.
        tables.Clear();
        tables.LoadBeans(true);
        // With only a forced file the result is null here, although LoadBean found "forced" above.
        Assert.Equal(present.Contains("packaged") || present.Contains("section") ? expected : null, Text(tables.GetData("t")));
    }

    [Fact]
    public void GetDataNeverLoads()
    {
        Arrange(["forced", "packaged"], false);

        // Both sources exist on disk, so null can only mean that nothing was loaded.
        Assert.Null(ConfigManager.Singleton.GetData("t"));
        Assert.Null(ConfigManager.Singleton.GetData("other"));
    }

    [Fact]
    public void LoadBeansWithoutReloadOnlyReappliesTheOverlays()
    {
        // Two tables are packed so that "u" can be overlaid while "t" shows that the others stay
        // as they were.
        ResFixtures.PackagedList(Container(("t", "packaged"), ("u", "packaged")));
        var tables = ConfigManager.Singleton;
        tables.LoadBeans(false);
        Assert.Equal("packaged", Text(tables.GetData("u")));

        var forced = signing.WriteForced("u" + PathUtil.UpdateBeanSuffix, Encoding.UTF8.GetBytes("forced"), sign: false);
        tables.LoadBeans(false);
        Assert.Equal("forced", Text(tables.GetData("u")));

        // With the overlay gone, only a reload brings the packaged table back.
        File.Delete(forced);
        // The deleted file has nothing to apply, and the value stored earlier is left in place.
        tables.LoadBeans(false);
        Assert.Equal("forced", Text(tables.GetData("u")));
        tables.LoadBeans(true);
        Assert.Equal("packaged", Text(tables.GetData("u")));
        Assert.Equal("packaged", Text(tables.GetData("t")));
    }

    [Fact]
    public void WithoutThePackagedTablesTheErrorIsLogged()
    {
        // An empty container stands for a package without the configuration bundle.
        ResFixtures.PackagedList(new ContainerBuilder());
        ResFixtures.LogWorking();

        ConfigManager.Singleton.LoadBeans(false);

        Assert.Contains(session.Engine.Logged(LogKind.Error), e => e.Contains(ConfigManager.NoTablesText, StringComparison.Ordinal));
    }

    private static string? Text(byte[]? bytes) => bytes == null ? null : Encoding.UTF8.GetString(bytes);

    /// <summary>
    /// All tables go into one bundle, stored under the name in ConfigBundleName.
    /// </summary>
    private static ContainerBuilder Container(params (string Name, string Text)[] tables)
    {
        var container = new ContainerBuilder();
        var writer = new BundleWriter(PathUtil.ConfigBundleName);
        foreach (var (name, text) in tables)
        {
            writer.AddText(name, text);
        }

        container.Add(PathUtil.ConfigBundleName, writer.ToArray());
        return container;
    }

    /// <summary>
    /// The section is built from the same container that is then packaged with it, and Init runs
    /// last, once every source is on disk.
    /// </summary>
    private void Arrange(string[] present, bool review)
    {
        var container = present.Contains("packaged") ? Container(("t", "packaged"), ("other", "x")) : new ContainerBuilder();
        byte[]? section = null;
        if (present.Contains("section"))
        {
            var builder = new ReviewSectionBuilder();
            builder.Tables["t"] = Encoding.UTF8.GetBytes("section");
            section = builder.Build(container);
        }

        ResFixtures.PackagedList(container, section);
        if (present.Contains("forced"))
        {
            // Tables are not code: they need no signature.
            signing.WriteForced("t" + PathUtil.UpdateBeanSuffix, Encoding.UTF8.GetBytes("forced"), sign: false);
        }

        AbcManager.Singleton.Init(review);
    }
}
