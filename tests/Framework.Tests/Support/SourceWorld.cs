using Base;
using Base.Resource;
using Base.StartUp;
using ContentBuilder;
using Engine;

namespace Framework.Tests;

/// <summary>
/// The bundle sources of one test: built-in container (with its list), review-mode section, update folder,
/// expansion file and version books, each bundle holding a text asset "t" that names its source; downloads are
/// faked and recorded. <see cref="Apply"/> writes them and makes the bundle manager read them.
/// </summary>
internal sealed class SourceWorld
{
    public readonly ContainerBuilder Container = new();
    public readonly Dictionary<string, string> Md5Only = new(StringComparer.Ordinal);
    public readonly List<(string Name, Action<string, string>? Ok, Action<string, string, Bundle?>? Failed)> Downloads = new();
    public ReviewSectionBuilder? Review;
    public ExpansionFileBuilder? Obb;

    /// <summary>A bundle of the key whose text asset "t" names its source.</summary>
    public static byte[] Bundle(string key, string source) => ResFixtures.TextBundle(key, source);

    /// <summary>The text asset "t" of a delivered bundle, or "none".</summary>
    public static string Source(Bundle? bundle) => bundle?.LoadAsset<TextAsset>("t")?.Text ?? "none";

    public SourceWorld BuiltIn(string name)
    {
        Container.Add(name + ".9", Bundle(name + ".9", "builtin"));
        return this;
    }

    /// <summary>A built-in bundle holding the template of its own name (root "name" with a child "Child" and an inactive "Hidden"), the text "t" and a texture "tex".</summary>
    public SourceWorld BuiltInTemplate(string name, byte[]? template = null)
    {
        Container.Add(name + ".9", new BundleWriter(name + ".9").AddTemplate(name, template ?? Template(name)).AddText("t", "builtin").AddTexture("tex", 1, 1, new byte[4]).ToArray());
        return this;
    }

    /// <summary>A template: the root of the name with a child "Child" and an inactive child "Hidden" under it.</summary>
    public static byte[] Template(string name)
    {
        var w = new TemplateWriter();
        var root = w.AddObject(name);
        var child = w.AddObject("Child", root);
        w.AddObject("Hidden", child, active: false);
        return w.ToArray();
    }

    /// <summary>Sets the dependency table.</summary>
    public static void Dependencies(params (string Name, string[] Deps)[] entries)
    {
        var dict = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (name, deps) in entries)
        {
            dict[name] = deps;
        }

        ResDepManager.Singleton.ReadDependencyPackage("test", DependencyPackages.Dependencies(dict));
    }

    public SourceWorld InReview(string name)
    {
        Review ??= new ReviewSectionBuilder();
        Review.AddBundle(name + ".9", Bundle(name + ".9", "review"));
        return this;
    }

    public SourceWorld InObb(string name, int version)
    {
        Obb ??= new ExpansionFileBuilder();
        Obb.Add(name + ".9", version, Bundle(name + ".9", "obb"));
        return this;
    }

    /// <summary>Writes the sources and makes the bundle manager read the built-in list (and the review section).</summary>
    public void Apply()
    {
        var section = Review?.Build(Container);
        ResFixtures.PackagedList(Container, section, Md5Only);
        if (Obb != null)
        {
            AndroidStandIn.Install();
            Platform.Kind = PlatformKind.Android;
            ObbManager.Singleton.ObbFilePath = ResFixtures.WriteFile(Path.Combine(Platform.DataFolder, "obb", "main.obb"), Obb.ToArray());
        }

        ABManager.EnsureCreated();
        if (Review != null)
        {
            AbcManager.Singleton.Init(true);
        }

        LocalConfig.Singleton.FullPackage = false;
        ABManager.Singleton.Download = (name, ok, failed, important) => Downloads.Add((name, ok, failed));
    }

    /// <summary>A bundle file in the background update folder (raw bytes when given, e.g. a damaged file).</summary>
    public static void InUpdateFolder(string name, byte[]? raw = null) =>
        ResFixtures.WriteFile(PathUtil.GetBackABPath(name)!, raw ?? Bundle(name + ".9", "update"));

    /// <summary>Sets the version books: the local version (moved from the server book), then the server version.</summary>
    public static void Versions(string name, int server, int local)
    {
        var books = ABManager.Singleton;
        if (local >= 0)
        {
            books.SetServerVersion(name, string.Empty, local);
            books.RemoveServerToLocal(name);
        }

        if (server >= 0)
        {
            books.SetServerVersion(name, string.Empty, server);
        }
    }
}
