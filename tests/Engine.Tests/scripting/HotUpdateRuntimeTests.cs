using System.Reflection;
using System.Runtime.Loader;

namespace Engine.Tests.Scripting;

public sealed class HotUpdateRuntimeTests : IDisposable
{
    private readonly HeadlessSession session = HeadlessSession.Start();
    private readonly HotUpdateRuntime runtime = new();

    public enum Image
    {
        EngineFile,
        CoreLibraryFile,
        OtherEngineBuild,
        UnknownLibrary,
        ModuleOnly,
        Empty,
        Garbage,
    }

    public void Dispose() => session.Dispose();

    [Fact]
    public void A_game_assembly_loads_from_bytes_into_its_own_context_and_binds_to_the_host_types()
    {
        var assembly = runtime.LoadAssembly(EmittedAssembly.Game("GameLogicTest"));

        var context = AssemblyLoadContext.GetLoadContext(assembly)!;
        Assert.NotSame(AssemblyLoadContext.GetLoadContext(typeof(SceneObject).Assembly), context);
        Assert.StartsWith("hot-update GameLogicTest", context.Name);
        var manager = assembly.GetType("GameManager")!;
        Assert.Same(typeof(SceneObject), manager.GetMethod("HostType")!.Invoke(null, null));
        var boot = new SceneObject("boot");
        Assert.Same(boot, manager.GetMethod("Echo", BindingFlags.Public | BindingFlags.Static)!.Invoke(null, [boot]));
        Assert.Equal(new[] { assembly }, runtime.LoadedAssemblies);
    }

    [Fact]
    public void The_same_bytes_load_again_into_a_new_context()
    {
        var bytes = EmittedAssembly.Game("GameLogicTwice");

        var first = runtime.LoadAssembly(bytes);
        var second = runtime.LoadAssembly(bytes);

        Assert.NotSame(first, second);
        Assert.NotSame(AssemblyLoadContext.GetLoadContext(first), AssemblyLoadContext.GetLoadContext(second));
    }

    [Theory]
    [InlineData(new byte[0], "not an assembly image")]
    [InlineData(new byte[] { 0x4D, 0x5A, 1, 2, 3 }, "not an assembly image")]
    public void Bytes_that_are_no_assembly_are_refused(byte[] bytes, string reason)
    {
        var ex = Assert.Throws<BadImageFormatException>(() => runtime.LoadAssembly(bytes));

        Assert.Contains(reason, ex.Message);
        Assert.Empty(runtime.LoadedAssemblies);
    }

    [Fact]
    public void A_game_assembly_named_like_a_host_assembly_is_refused()
    {
        var ex = Assert.Throws<BadImageFormatException>(() => runtime.LoadAssembly(EmittedAssembly.Game("Engine")));

        Assert.Contains("\"Engine\" is already part of the host", ex.Message);
    }

    [Theory]
    [InlineData(Image.EngineFile, MetadataMode.Exact, MetadataLoadResult.Ok)]
    [InlineData(Image.EngineFile, MetadataMode.Superset, MetadataLoadResult.Ok)]
    [InlineData(Image.CoreLibraryFile, MetadataMode.Exact, MetadataLoadResult.Ok)]
    [InlineData(Image.OtherEngineBuild, MetadataMode.Exact, MetadataLoadResult.NotExact)]
    [InlineData(Image.OtherEngineBuild, MetadataMode.Superset, MetadataLoadResult.NotSuperset)]
    [InlineData(Image.UnknownLibrary, MetadataMode.Exact, MetadataLoadResult.UnknownAssembly)]
    [InlineData(Image.ModuleOnly, MetadataMode.Exact, MetadataLoadResult.NotAssembly)]
    [InlineData(Image.Empty, MetadataMode.Exact, MetadataLoadResult.BadImage)]
    [InlineData(Image.Garbage, MetadataMode.Superset, MetadataLoadResult.BadImage)]
    public void Supplementary_metadata_is_checked_against_the_host_library_of_its_name(Image image, MetadataMode mode, MetadataLoadResult expected)
    {
        var bytes = image switch
        {
            Image.EngineFile => File.ReadAllBytes(typeof(SceneObject).Assembly.Location),
            Image.CoreLibraryFile => File.ReadAllBytes(typeof(object).Assembly.Location),
            Image.OtherEngineBuild => EmittedAssembly.Game("Engine"),
            Image.UnknownLibrary => EmittedAssembly.Game("NoSuchLibraryAnywhere"),
            Image.ModuleOnly => EmittedAssembly.ModuleOnly(),
            Image.Empty => [],
            _ => [1, 2, 3, 4, 5, 6, 7, 8],
        };

        var result = runtime.LoadSupplementaryMetadata(bytes, mode);

        Assert.Equal(expected, result);
        Assert.Equal(expected == MetadataLoadResult.Ok, runtime.SuppliedMetadata.Count == 1);
    }

    [Fact]
    public void Supplying_the_same_library_twice_is_accepted()
    {
        var bytes = File.ReadAllBytes(typeof(SceneObject).Assembly.Location);

        Assert.Equal(MetadataLoadResult.Ok, runtime.LoadSupplementaryMetadata(bytes, MetadataMode.Exact));
        Assert.Equal(MetadataLoadResult.Ok, runtime.LoadSupplementaryMetadata(bytes, MetadataMode.Exact));
        Assert.Equal(new[] { "Engine" }, runtime.SuppliedMetadata);
    }
}
